using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Scenes;
using Raylib_cs;
using EColor = Knockforge.Engine.Rendering.Color;

namespace Knockforge.Smoke.Tests;

/// <summary>raylib has one window per process: the tests that open it in-process take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "In-process window";

    /// <summary>A game in the real window: a runtime on exact frame times with scripted input, drawn by raylib.</summary>
    public sealed class Run : IDisposable
    {
        readonly DesktopWindow _window;

        public ScriptedInput Input { get; } = new();
        public Runtime Runtime { get; }
        public RaylibRenderer Renderer { get; }

        Run(DesktopWindow window)
        {
            _window = window;
            Runtime = new Runtime(new ManualClock(), Input);
            Renderer = new RaylibRenderer();
            Runtime.Renderer = Renderer;
        }

        /// <summary>Opens the window (failing the test without a display) and the runtime that draws into it.</summary>
        public static Run Open()
        {
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Assert.Fail("DISPLAY is not set: run under xvfb-run -a (./run-tests does)");
            Log.ConsoleEnabled = false;
            var window = DesktopWindow.Open(msaa: false);
            Assert.NotNull(window);
            return new Run(window);
        }

        public void Dispose()
        {
            Runtime.Renderer = null;
            Renderer.Dispose();
            Runtime.Dispose();
            _window.Dispose();
        }
    }
}

/// <summary>
/// The desktop backend in a real window, in this process, with exact frame times: the platform
/// showcase (physics, particles, textured materials, world texts, slider and scroll list), and
/// the edges: no camera, text the font cannot draw, the window changing size under the game,
/// font files that will not load.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class InProcessWindowTests : IDisposable
{
    readonly string _shot = Path.Combine(Path.GetTempPath(), "kf-window-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose()
    {
        try { File.Delete(_shot); } catch (IOException) { }
        // The tests install the window's text measurer, as the program does.
        StaticResets.ResetAll();
    }

    static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: run under xvfb-run -a (./run-tests does)");
    }

    /// <summary>A camera-less scene: a red panel over the lower half, and a text the font only partly covers.</summary>
    static void BuildUiOnly(Runtime _)
    {
        var canvas = UIFactory.CreateCanvas("HUD");
        var panel = UIFactory.CreateImage(canvas, new EColor(1f, 0f, 0f), Vector2.Zero, "Lower half");
        panel.RectTransform.AnchorMin = new Vector2(0f, 0f);
        panel.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        panel.RectTransform.SizeDelta = Vector2.Zero;
        var text = UIFactory.CreateText(panel, "Ğğ İı Şş 😀 \u0000 \uD800 ✓", 40f, "Mixed glyphs");
        text.RectTransform.Stretch(10f);
    }

    static (RaylibRenderer Renderer, Runtime Runtime) Start(IInputSource input, Action<Runtime>? build = null)
    {
        var runtime = new Runtime(new ManualClock(), input);
        var renderer = new RaylibRenderer();
        runtime.Renderer = renderer;
        TextMeasurers.Current = renderer.TextMeasurer;
        runtime.Scenes.Register(0, "Scene", build ?? BuildUiOnly);
        runtime.Scenes.LoadSceneNow(0);
        return (renderer, runtime);
    }

    [Fact]
    public void The_showcase_scene_renders_a_resting_box_particles_and_widgets_and_its_steady_frames_allocate_nothing()
    {
        RequireDisplay();
        Log.ConsoleEnabled = false;
        using var window = DesktopWindow.Open(msaa: false);
        Assert.NotNull(window);
        var (renderer, runtime) = Start(new ScriptedInput(), ShowcaseScene.Build);
        using (runtime)
        using (renderer)
        {
            for (int i = 0; i < 150; i++) runtime.Step(1f / 60f);

            // The falling box came to rest on the track.
            var bodies = runtime.FindAll<Rigidbody>();
            Assert.NotEmpty(bodies);
            Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0f, 3f));
            Assert.Contains(runtime.FindAll<ParticleSystem>(), p => p.ParticleCount > 0);
            Assert.NotNull(runtime.FindFirst<Slider>());
            Assert.NotNull(runtime.FindFirst<ScrollRect>());
            Assert.NotEmpty(renderer.LastFrame.Particles);
            Assert.NotEmpty(renderer.LastFrame.UI);

            Assert.True(renderer.SaveScreenshot(_shot));
            var png = PngImage.Read(_shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // A lit, textured scene with effects and widgets has far more than a handful of colours.
            Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");

            // Every effect running, the box at rest: the frames from here on allocate nothing.
            for (int i = 0; i < 150; i++) runtime.Step(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) runtime.Step(1f / 60f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            runtime.Renderer = null;
            Assert.Equal(0, allocated);
        }
    }

    // Asking for multisampling stays asked for in a raylib process, so the setting that turns it
    // on is tried in a run of its own (the scripted smoke run).
    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    public void Multisampling_follows_the_renderer_unless_the_setting_says(bool? msaa)
    {
        RequireDisplay();
        Log.ConsoleEnabled = false;
        using var window = DesktopWindow.Open(msaa: msaa);
        Assert.NotNull(window);
        Assert.NotEqual("", window.Renderer);
        // Under Xvfb the renderer is Mesa's llvmpipe, where 4x costs most of a frame.
        bool expected = msaa ?? !DesktopWindow.IsSoftwareRenderer(window.Renderer);
        Assert.True(expected == window.Samples > 1, $"{window.Renderer}: {window.Samples} samples");
    }

    [Fact]
    public void Without_a_camera_the_clear_colour_and_the_UI_are_drawn_and_missing_glyphs_do_not_crash()
    {
        RequireDisplay();
        Log.ConsoleEnabled = false;
        using var window = DesktopWindow.Open(msaa: false);
        Assert.NotNull(window);
        var (renderer, runtime) = Start(new ScriptedInput());
        using (runtime)
        using (renderer)
        {
            for (int i = 0; i < 5; i++) runtime.Step(1f / 60f);
            Assert.False(renderer.LastFrame.HasCamera);
            Assert.True(renderer.SaveScreenshot(_shot));
            runtime.Renderer = null;
        }

        var png = PngImage.Read(_shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.Equal(((byte)0, (byte)0, (byte)0), png.Rgb(5, 5));
        Assert.Equal(((byte)255, (byte)0, (byte)0), png.Rgb(5, 955));
        // The text was drawn over the panel.
        Assert.True(png.DistinctColours() > 2, $"only {png.DistinctColours()} colours");
    }

    [Fact]
    public void A_resized_window_is_followed_by_the_input_the_UI_and_the_screenshot()
    {
        RequireDisplay();
        Log.ConsoleEnabled = false;
        using var window = DesktopWindow.Open(msaa: false);
        Assert.NotNull(window);
        var (renderer, runtime) = Start(new RaylibInput());
        using (runtime)
        using (renderer)
        {
            for (int i = 0; i < 3; i++) runtime.Step(1f / 60f);
            Raylib.SetWindowSize(360, 480);
            // The window manager answers a frame or two later.
            for (int i = 0; i < 10; i++) runtime.Step(1f / 60f);

            Assert.Equal(new Vector2(360, 480), runtime.Input.ScreenSize);
            Assert.True(renderer.SaveScreenshot(_shot));
            runtime.Renderer = null;
        }

        var png = PngImage.Read(_shot);
        Assert.Equal((360, 480), (png.Width, png.Height));
        Assert.Equal(((byte)0, (byte)0, (byte)0), png.Rgb(5, 5));
        // The panel still fills the lower half of the smaller window.
        Assert.Equal(((byte)255, (byte)0, (byte)0), png.Rgb(5, 475));
        Assert.Equal(((byte)255, (byte)0, (byte)0), png.Rgb(354, 245));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_font_file_that_will_not_load_falls_back_to_the_built_in_font_with_its_spacing(bool regularBroken, bool boldBroken)
    {
        RequireDisplay();
        Log.ConsoleEnabled = false;
        var broken = Path.Combine(Path.GetTempPath(), "kf-broken-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(broken, new byte[] { 0, 1, 0, 0, 0x13, 0x37, 0, 0, 9, 9, 9, 9 });
        try
        {
            var good = FontLocator.Find(bold: false);
            using var window = DesktopWindow.Open(msaa: false);
            Assert.NotNull(window);
            string? regular = regularBroken ? broken : good;
            string? bold = boldBroken ? broken : good;
            if (regular == null || bold == null) return; // no DejaVu here: the working face cannot be tried
            using var fonts = FontSet.Load(regular, bold);
            var defaultId = Raylib.GetFontDefault().Texture.Id;

            bool anyTrueType = fonts.Pick(false, 20).Texture.Id != defaultId || fonts.Pick(true, 20).Texture.Id != defaultId;
            Assert.Equal(anyTrueType, fonts.IsTrueType);
            // Whatever face each style got, text in it is not drawn with the other kind's spacing.
            if (!fonts.IsTrueType) Assert.True(fonts.Spacing(20) > 0);
            // A face that loads stands in for the one that does not, in both styles.
            if (!regularBroken || !boldBroken)
            {
                Assert.NotEqual(defaultId, fonts.Pick(false, 20).Texture.Id);
                Assert.NotEqual(defaultId, fonts.Pick(true, 20).Texture.Id);
            }
            if (regularBroken && boldBroken) Assert.False(fonts.IsTrueType);
        }
        finally { File.Delete(broken); }
    }
}
