using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine;
using Knockforge.Game.Player;
using Knockforge.Game.Scenes;

namespace Knockforge.Smoke.Tests;

/// <summary>
/// Runs the fighter's test track in a real window with exact frame times, the mouse dragging to
/// the right: the fighter runs, follows the drag, punches the pads with stretching arms while
/// the camera shakes, and the frame drawn is a full scene.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class FighterTrackSmokeTests : IDisposable
{
    readonly string _shot = Path.Combine(Path.GetTempPath(), "kf-fighter-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose()
    {
        try { File.Delete(_shot); } catch (IOException) { }
    }

    [Fact]
    public void The_fighter_runs_the_test_track_following_the_mouse_and_punching()
    {
        using var run = InProcessWindow.Run.Open();
        var (input, runtime, renderer) = (run.Input, run.Runtime, run.Renderer);
        Assert.True(DevScenes.Load(runtime, FighterTrackScene.Name));
        var player = PlayerBehaviour.Instance!;
        var shakes = 0;
        float reach = 0f;

        input.PointerDownAt(new Vector2(270f, 300f));
        for (int i = 0; i < 240; i++)
        {
            if (i < 40) input.PointerMoveTo(new Vector2(270f + i * 2f, 300f));
            runtime.Step(1f / 60f);
            if (CameraHandler.instance?._perlin?.AmplitudeGain > 0f) shakes++;
            reach = MathF.Max(reach, player.rightArm!.Fist!.Position.Z - player.Transform.Position.Z);
        }

        Assert.True(player.Transform.Position.Z > 25f, "the fighter did not run");
        Assert.True(player.movementHandler!.PlayerPos.X > 0.5f, "the fighter did not follow the drag");
        Assert.True(reach > 5f, $"the arms never stretched ({reach:0.0} m)");
        Assert.True(shakes > 0, "no punch shook the camera");

        Assert.True(renderer.SaveScreenshot(_shot));
        var png = PngImage.Read(_shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
    }
}
