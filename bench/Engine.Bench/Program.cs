using System.Diagnostics;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Scenes;

// Frame cost of the runtime itself, of the UI-heavy showcase, and of the end-of-frame prefs save. Targets: the runtime's frame under
// 0.5 ms, and 0 bytes allocated a frame once warm, headless and with the frame's draw
// description collected as the window does every frame. Exits 1 when a target is missed.
Log.ConsoleEnabled = false;
bool ok = RuntimeBench.Run();
ok &= UiBench.Run(drawn: false);
ok &= UiBench.Run(drawn: true);
ok &= PrefsBench.Run();
return ok ? 0 : 1;

static class Measure
{
    /// <summary>Runs frame warmup times, then measured times; prints and returns time and bytes per frame.</summary>
    public static (double ms, double bytes) Frames(string what, int warmup, int measured, Action<int> frame)
    {
        for (int i = 0; i < warmup; i++) frame(i);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) frame(warmup + i);
        watch.Stop();
        double ms = watch.Elapsed.TotalMilliseconds / measured;
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / measured;
        Console.WriteLine($"{what}: {ms:F4} ms a frame, {bytes:F1} bytes allocated a frame (target 0)");
        return (ms, bytes);
    }
}

/// <summary>2,000 live objects whose behaviours do trivial work in every step.</summary>
static class RuntimeBench
{
    const int Objects = 2000;

    public static bool Run()
    {
        using var rt = new Runtime(new ManualClock());
        var parent = new SceneObject("root");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i, i % 4 == 0 ? null : parent.Transform);
            o.AddComponent<Spinner>();
        }
        var (ms, bytes) = Measure.Frames($"runtime, {Objects} objects (target < 0.5 ms)", 2000, 5000, _ => rt.Step(1f / 60f));
        return ms < 0.5 && bytes < 1;
    }

    sealed class Spinner : Behaviour
    {
        public float Angle;
        public int Ticks;
        protected override void Update() => Angle += Runtime.Time.DeltaTime * 90f;
        protected override void PhysicsStep() => Ticks++;
        protected override void AfterAnimation() => Angle %= 360f;
    }
}

/// <summary>
/// The platform showcase (its HUD: a title, a slider, a scroll list of twelve rows of an image
/// and two texts; and its world), with a grid of icons and a pulsing label, laid out again every
/// frame, on a second canvas.
/// </summary>
static class UiBench
{
    public static bool Run(bool drawn)
    {
        using var rt = new Runtime(new ManualClock(), new ScriptedInput());
        rt.Scenes.Register(0, "Showcase", r =>
        {
            ShowcaseScene.Build(r);
            BuildExtras(out _pulse);
        });
        rt.Scenes.LoadSceneNow(0);
        var pulse = _pulse!;
        var frame = new RenderFrame();
        var (_, bytes) = Measure.Frames(drawn ? "showcase UI, drawn" : "showcase UI, headless", 600, 3000, i =>
        {
            pulse.Transform.LocalScale = new Vector3(1f + 0.05f * MathF.Sin(i * 0.1f));
            rt.Step(1f / 60f);
            if (drawn) rt.Render.Collect(frame);
        });
        return bytes < 1;
    }

    static Text? _pulse;

    static void BuildExtras(out Text? pulse)
    {
        var canvas = UIFactory.CreateCanvas("Extras", 1);
        var icons = new SceneObject("Icons", canvas.Transform);
        var iconsRect = icons.AddComponent<RectTransform>();
        iconsRect.AnchorMin = new Vector2(0.06f, 0.35f);
        iconsRect.AnchorMax = new Vector2(0.94f, 0.5f);
        iconsRect.SizeDelta = Vector2.Zero;
        icons.AddComponent<GridLayoutGroup>().CellSize = new Vector2(80f, 80f);
        for (int i = 0; i < 10; i++) UIFactory.CreateImage(icons, Color.White, new Vector2(80f, 80f), $"Icon {i}");

        pulse = UIFactory.CreateText(canvas, "<b>TAP</b> TO START", 60f, "Tap to start");
        pulse.RichText = true;
        pulse.HorizontalOverflow = HorizontalWrapMode.Wrap;
    }
}
