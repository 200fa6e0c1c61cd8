/*
 * Steps the gadget track frame by frame in an in-process window and checks the runner's position,
 * the portal's state and one pixel of the arena's sky. Settings.Current and the static state are
 * shared by the whole process, so they are set before the window opens and put back in Dispose.
 * The stages depend on each other: the height in the ring is recorded on the way to the portal,
 * the picture is taken inside the arena, and only then is the return awaited.
 */
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Scenes;
using Knockforge.TestKit;

namespace Knockforge.Smoke.Tests;

/// <summary>
/// The gadget track's last stretch in a real window with exact frame times: the runner climbs
/// through the boxing ring, takes the boss portal into its arena, drawn under the arena's own sky,
/// and comes back to the track behind the spent gate.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class GadgetTrackSmokeTests : IDisposable
{
    readonly string _shot = Path.Combine(Path.GetTempPath(), "kf-gadgets-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose()
    {
        try { File.Delete(_shot); } catch (IOException) { }
        Settings.Current = Settings.FromJson("{}", static _ => null);
        StaticResets.ResetAll();
    }

    [Fact]
    public void The_runner_climbs_through_the_ring_and_the_portal_takes_him_to_an_arena_under_its_own_sky_and_back()
    {
        StaticResets.ResetAll();
        // Starts at 200, a little before the stretch from 209 to 221 that is measured as the ring
        // below.
        Settings.Current = Settings.FromJson("""{"dev_start_z":200}""", static _ => null);
        using var run = InProcessWindow.Run.Open();
        var (runtime, renderer) = (run.Runtime, run.Renderer);
        Assert.True(DevScenes.Load(runtime, GadgetTrackScene.Name));
        var player = PlayerBehaviour.Instance!;
        var portal = runtime.FindAll<PortalBehaviour>().Single();

        float highestInRing = 0f;
        int frame = 0;
        bool Run(Func<bool> until, int frames)
        {
            for (int i = 0; i < frames && !until(); i++, frame++)
            {
                runtime.Step(1f / 60f);
                var at = player.Transform.Position;
                // The limit on X leaves out the arena, which lies beyond X 100, so heights reached
                // there do not count as climbing the ring.
                if (at.Z is > 209f and < 221f && MathF.Abs(at.X) < 50f) highestInRing = MathF.Max(highestInRing, at.Y);
            }
            // Asked again after the loop, so a condition met by the very last frame still counts.
            return until();
        }

        Assert.True(Run(() => player.Transform.Position.X > 100f, 60 * 15), "the portal did not take the runner to its arena");
        Assert.True(highestInRing > 0.9f, $"the runner did not climb into the ring (highest {highestInRing:0.0} m)");
        // The condition is never true, so this runs exactly 30 frames, half a second of game time,
        // before the picture.
        Run(() => false, 30);
        Assert.True(renderer.SaveScreenshot(_shot));
        var png = PngImage.Read(_shot);
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
        var sky = png.Rgb(png.Width / 2, png.Height / 4);
        var skies = new[] { PortalTemplates.LavaSky, PortalTemplates.NightSky, PortalTemplates.CandySky };
        Assert.True(skies.Any(c => Near(c, sky)), $"the arena's sky is {sky}, no arena's colour");

        Assert.True(Run(() => !portal.isInPortal, 60 * 20), "the runner did not come back from the arena");
        Assert.InRange(player.Transform.Position.X, -3f, 3f);
        Assert.True(player.Transform.Position.Z > portal.Transform.Position.Z - 1f);
        Assert.False(portal.portal!.ActiveSelf);
    }

    /// <summary>
    /// Scales the colour's 0 to 1 channels to the pixel's 0 to 255 and allows each to be less than
    /// 40 off: 0.5 becomes 127.5 and accepts 88 to 167.
    /// </summary>
    static bool Near(Color c, (byte R, byte G, byte B) px) =>
        Math.Abs(c.R * 255f - px.R) < 40f && Math.Abs(c.G * 255f - px.G) < 40f && Math.Abs(c.B * 255f - px.B) < 40f;
}
