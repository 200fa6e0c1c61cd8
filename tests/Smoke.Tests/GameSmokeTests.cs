using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Player;

namespace Knockforge.Smoke.Tests;

/// <summary>
/// The game as the App runs it, in a real window with exact frame times and scripted input: the
/// loader, the first shipped level, a tap to start and a drag. The frame then shows the road, the
/// fighter and the level's first gate: taking each away changes a good part of the picture.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class GameSmokeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kf-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        Settings.Current = Settings.FromJson("{}", static _ => null);
        StaticResets.ResetAll();
    }

    [Fact]
    public void The_first_level_in_the_window_shows_the_road_the_fighter_and_a_gate()
    {
        StaticResets.ResetAll();
        Settings.Current = Settings.FromJson("""{"desktop_consent_answer":"accept_all","ads_sim_fill_rate":0}""", static _ => null);
        using var run = InProcessWindow.Run.Open();
        var (input, runtime, renderer) = (run.Input, run.Runtime, run.Renderer);
        Game.GameSetup.Register(runtime);
        runtime.Scenes.LoadSceneNow(0);

        bool Run(Func<bool> until, int frames)
        {
            for (int i = 0; i < frames && !until(); i++) runtime.Step(1f / 60f);
            return until();
        }
        Assert.True(Run(() => runtime.Scenes.ActiveIndex == 1 && InGameUI.instance != null, 600), "the game scene did not open");
        // Taps until the run begins (the opening transition takes the first ones): a popup in
        // front is closed first, then the "TAP TO START" hint is tapped.
        Assert.True(Run(() =>
        {
            var close = runtime.FindAll<Button>().FirstOrDefault(b => b.Name == "Close" && b.SceneObject.ActiveInHierarchy && b.IsInteractable);
            var hint = runtime.FindAll<Text>().FirstOrDefault(t => t.Content == "TAP TO START" && t.SceneObject.ActiveInHierarchy);
            var at = close?.GetComponent<RectTransform>() ?? hint?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            input.PointerDownAt(at?.ScreenRect.Center ?? new Vector2(270f, 480f));
            runtime.Step(1f / 60f);
            input.PointerUp();
            runtime.Step(1f / 60f);
            return InGameUI.instance!.levelStarted;
        }, 300), "the tap did not start the run");

        var player = PlayerBehaviour.Instance!;
        var gate = runtime.FindAll<DoorBehaviour>().MinBy(d => d.Transform.Position.Z)!;
        input.PointerDownAt(new Vector2(270f, 300f));
        for (int i = 0; i < 20; i++)
        {
            input.PointerMoveTo(new Vector2(270f + (i < 10 ? i : 20 - i) * 4f, 300f));
            runtime.Step(1f / 60f);
        }
        Assert.True(Run(() => gate.Transform.Position.Z - player.Transform.Position.Z < 18f, 600), "the fighter did not run to the first gate");
        input.PointerUp();

        var full = Shot(runtime, renderer, "full");
        Assert.Equal((540, 960), (full.Width, full.Height));
        Assert.True(full.DistinctColours() > 200, $"only {full.DistinctColours()} colours");
        AssertShows(full, Without(runtime, renderer, "no-gate", gate.SceneObject), "the gate");
        AssertShows(full, Without(runtime, renderer, "no-fighter", player.movementHandler!.player!.SceneObject), "the fighter");
        var road = runtime.FindFirst<GroundSetter>()!.SceneObject;
        AssertShows(full, Without(runtime, renderer, "no-road", road), "the road");
    }

    PngImage Shot(Runtime runtime, RaylibRenderer renderer, string name)
    {
        // A frame of no time: the scene is drawn as it stands.
        runtime.Step(0f);
        var path = Path.Combine(_dir, name + ".png");
        Assert.True(renderer.SaveScreenshot(path));
        return PngImage.Read(path);
    }

    PngImage Without(Runtime runtime, RaylibRenderer renderer, string name, SceneObject hidden)
    {
        hidden.SetActive(false);
        try { return Shot(runtime, renderer, name); }
        finally { hidden.SetActive(true); }
    }

    /// <summary>The object shows when taking it away changes at least 0.5 % of the pixels.</summary>
    static void AssertShows(PngImage with, PngImage without, string what)
    {
        int changed = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var (r1, g1, b1) = with.Rgb(x, y);
                var (r2, g2, b2) = without.Rgb(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) changed++;
            }
        Assert.True(changed > with.Width * with.Height / 200, $"{what} changes only {changed} pixels of the frame");
    }
}
