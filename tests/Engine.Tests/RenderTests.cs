using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Tests;

public class RenderTests
{
    [Fact]
    public void Camera_projects_the_left_handed_world_the_way_a_player_sees_it()
    {
        using var t = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent(new Camera { FieldOfView = 90 });
        var screen = new Vector2(200, 100);
        // Looking along +Z: +X is right, +Y is up, and a point on the axis is the centre.
        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10), screen));
        var right = cam.WorldToScreenPoint(new Vector3(10, 0, 10), screen);
        // Vertical fov 90 at 2:1: x / (z * tan45 * aspect) = 0.5 of the half-width, right of centre.
        Assert.Equal(150, right.X, 3);
        Assert.Equal(50, right.Y, 3);
        var up = cam.WorldToScreenPoint(new Vector3(0, 5, 10), screen);
        Assert.Equal(75, up.Y, 3); // y up: above the centre
    }

    [Fact]
    public void Screen_ray_round_trips_through_world_to_screen()
    {
        using var t = new HeadlessHost();
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 6, -8);
        camObj.Transform.LookAt(new Vector3(0, 0, 10));
        var cam = camObj.AddComponent(new Camera { FieldOfView = 60 });
        var screen = new Vector2(540, 960);
        var world = new Vector3(2, 0.5f, 7);
        var p = cam.WorldToScreenPoint(world, screen);
        Assert.True(p.X > 270, "a point right of the road's centre shows right of the screen centre");
        var back = cam.ScreenToWorldPoint(new Vector2(p.X, p.Y), p.Z, screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
    }

    [Fact]
    public void Collect_takes_visible_meshes_the_winning_camera_and_the_light()
    {
        using var t = new HeadlessHost();
        var a = new SceneObject("a").AddComponent(new Camera { Priority = 0 });
        var b = new SceneObject("b").AddComponent(new Camera { Priority = 0, FieldOfView = 40 });
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Rotations.Euler(90, 0, 0);
        sun.AddComponent(new Light { Color = new Color(1, 0.5f, 0.5f), Intensity = 2 });
        var shown = new SceneObject("shown");
        shown.Transform.Position = new Vector3(1, 2, 3);
        shown.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere });
        var hidden = new SceneObject("hidden");
        hidden.AddComponent(new MeshRenderer());
        hidden.SetActive(false);
        new SceneObject("off").AddComponent(new MeshRenderer { Enabled = false });

        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        Assert.Single(frame.Items);
        Assert.Equal(PrimitiveShape.Sphere, frame.Items[0].Shape);
        Assert.Equal(new Vector3(1, 2, 3), frame.Items[0].World.Translation);
        Assert.Equal(40, frame.Camera.FieldOfView); // the later of two equal cameras wins
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), frame.LightDirection) < 1e-5f);
        Assert.Equal(new Color(2, 1, 1), frame.LightColor);

        // Re-enabling the first camera makes it the latest; a higher priority beats both.
        a.Enabled = false;
        a.Enabled = true;
        t.Rt.Render.Collect(frame);
        Assert.Equal(a.FieldOfView, frame.Camera.FieldOfView);
        b.Priority = 5;
        t.Rt.Render.Collect(frame);
        Assert.Equal(40, frame.Camera.FieldOfView);

        t.Rt.DestroyNow(b.SceneObject);
        t.Rt.Render.Collect(frame);
        Assert.Equal(60, frame.Camera.FieldOfView);
    }

    [Fact]
    public void Renderers_are_gathered_in_the_order_they_came_through_many_removals_after_their_preparers_ran()
    {
        using var t = new HeadlessHost();
        var live = new List<MeshRenderer>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("r" + i);
            o.Transform.Position = new Vector3(i, 0f, 0f);
            live.Add(o.AddComponent(new MeshRenderer()));
        }
        var mover = new Mover(live[0].Transform);
        t.Rt.Render.AddPreparer(mover);
        t.Rt.Render.AddPreparer(mover);
        var frame = new RenderFrame();
        for (int round = 0; round < 4; round++)
        {
            // Whole objects and lone renderers go, a new one comes at the end.
            for (int i = round + 1; i < live.Count; i += 3)
            {
                if (i % 2 == 0) t.Rt.DestroyNow(live[i].SceneObject);
                else t.Rt.DestroyNow(live[i]);
            }
            live.RemoveAll(r => !r.IsAlive);
            var extra = new SceneObject("extra" + round);
            extra.Transform.Position = new Vector3(100 + round, 0f, 0f);
            live.Add(extra.AddComponent(new MeshRenderer()));
            t.Rt.Render.Collect(frame);
            Assert.Equal(live.Count, t.Rt.Render.RendererCount);
            Assert.Equal(live.Select(r => r.Transform.Position.X), frame.Items.Select(x => x.World.Translation.X));
            Assert.Equal(round + 1, frame.Items[0].World.Translation.Y, 4); // moved before it was read
        }
        Assert.Equal(4, mover.Runs);
        t.Rt.Render.RemovePreparer(mover);
        t.Rt.Render.Collect(frame);
        Assert.Equal(4, mover.Runs);
    }

    /// <summary>Lifts a transform each time a frame is gathered (before the meshes are read).</summary>
    sealed class Mover(Transform moved) : IDrawPreparer
    {
        public int Runs;

        public void PrepareDraw()
        {
            Runs++;
            moved.Position += new Vector3(0f, 1f, 0f);
        }
    }

    [Theory]
    // In front, near: drawn.
    [InlineData(0f, 0f, 10f, 1f, true, true)]
    // Behind the camera: only what reaches past its plane.
    [InlineData(0f, 0f, -3f, 1f, true, false)]
    [InlineData(0f, 0f, -3f, 4f, true, true)]
    // Past the fog's end (80 m) when the fog fades to the clear colour; a big one that reaches back is kept.
    [InlineData(0f, 0f, 90f, 1f, true, false)]
    [InlineData(0f, 0f, 90f, 20f, true, true)]
    [InlineData(60f, 0f, 60f, 1f, true, false)]
    // Fog of another colour than the sky leaves fogged shapes visible: only the far plane (500) counts.
    [InlineData(0f, 0f, 90f, 1f, false, true)]
    [InlineData(0f, 0f, 600f, 1f, false, false)]
    public void Collect_leaves_out_meshes_behind_the_camera_or_beyond_the_fog_that_matches_the_sky(float x, float y, float z, float scale, bool skyFog, bool drawn)
    {
        using var t = new HeadlessHost();
        var sky = new Color(0.6f, 0.8f, 0.95f);
        new SceneObject("cam").AddComponent(new Camera { ClearColor = sky, Far = 500f });
        t.Rt.Render.Settings.FogEnd = 80f;
        t.Rt.Render.Settings.FogColor = skyFog ? sky : Color.White;
        var mesh = new SceneObject("mesh");
        mesh.Transform.Position = new Vector3(x, y, z);
        mesh.Transform.LocalScale = new Vector3(scale);
        mesh.AddComponent(new MeshRenderer());

        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        Assert.Equal(drawn ? 1 : 0, frame.Items.Count);
    }
}
