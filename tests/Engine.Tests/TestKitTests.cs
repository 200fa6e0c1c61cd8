/*
 * Tests the helpers other tests rely on: HeadlessHost, TempDataFolder, LogCapture and the
 * resetting of statics. Most tests put a helper through its life cycle of start, restart and
 * dispose, then look at what is left on disk or in process-wide state such as Runtime.Current and
 * Settings.Current. Because that state is shared, the order of steps around each host's lifetime
 * matters.
 */
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;

namespace Knockforge.Engine.Tests;

/// <summary>The shared test kit: what every test project leans on must itself hold.</summary>
public class TestKitTests
{
    [Fact]
    public void Restart_keeps_what_reached_the_data_folder_and_a_memory_host_forgets()
    {
        using (var stored = new HeadlessHost(storage: true))
        {
            stored.Rt.Prefs.SetInt("coins", 7);
            stored.Rt.DataFolder!.WriteText("notes.txt", "hi");
            // Kept to prove that Restart builds a new Runtime; stored.Rt must be read afresh
            // afterwards.
            var firstRuntime = stored.Rt;
            stored.Restart();
            Assert.NotSame(firstRuntime, stored.Rt);
            Assert.Same(stored.Rt, Runtime.Current);
            Assert.Equal(7, stored.Rt.Prefs.GetInt("coins"));
            Assert.Equal("hi", stored.Rt.DataFolder!.ReadText("notes.txt"));
        }
        using var memory = new HeadlessHost();
        memory.Rt.Prefs.SetInt("coins", 7);
        memory.Restart();
        Assert.False(memory.Rt.Prefs.HasKey("coins"));
        Assert.Null(memory.Rt.DataFolder);
    }

    [Fact]
    public void Dispose_removes_its_own_folder_but_never_a_given_one()
    {
        using var given = new TempDataFolder();
        string own;
        // The path is read while the host lives, since disposing it deletes the folder. The next
        // host gets its folder from outside and must leave it, with the saved prefs file, in
        // place.
        using (var host = new HeadlessHost(storage: true)) own = host.DataDir!;
        using (var host = new HeadlessHost(dataDir: given.Path)) host.Rt.Prefs.SetInt("x", 1);
        Assert.False(Directory.Exists(own));
        Assert.True(File.Exists(given.File(Storage.Prefs.FileName)));
    }

    [Fact]
    public void Settings_come_from_the_dictionary_and_the_machine_environment_is_ignored()
    {
        var variable = Settings.EnvironmentName("kit_probe");
        Environment.SetEnvironmentVariable(variable, "from-the-machine");
        try
        {
            using var host = new HeadlessHost(new Dictionary<string, string> { ["kit_probe"] = "from-the-test" });
            Assert.Equal("from-the-test", Settings.Current.Get("kit_probe"));
            // The machine variable is still set here, so an empty result shows that a missing key
            // does not fall back to the environment.
            host.Restart(new Dictionary<string, string>());
            Assert.Equal("", Settings.Current.Get("kit_probe"));
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
        Assert.Equal("", Settings.Current.Get("kit_probe"));
    }

    [Fact]
    public void Statics_are_reset_when_a_host_starts_and_when_it_ends()
    {
        // Spoiled before the host exists, so the defaults seen inside can only come from the reset
        // at its start. The measurer is replaced inside instead, to test the reset at its end.
        Tweens.Tweens.DefaultEase = Ease.InBounce;
        UISystem.DragThreshold = 99f;
        using (var host = new HeadlessHost())
        {
            Assert.Equal(Ease.OutQuad, Tweens.Tweens.DefaultEase);
            Assert.Equal(UISystem.DefaultDragThreshold, UISystem.DragThreshold);
            TextMeasurers.Current = new FixedMeasurer();
        }
        Assert.Same(TextMeasurers.Headless, TextMeasurers.Current);
        Assert.Null(Runtime.Current);
        // A second round changes nothing: hooks are safe to call again.
        StaticResets.ResetAll();
        Assert.Equal(Ease.OutQuad, Tweens.Tweens.DefaultEase);
    }

    [Fact]
    public void RunUntil_steps_until_the_condition_holds_and_reports_a_timeout()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => host.Rt.Time.FrameCount >= 5));
        // Exactly 5, not just at least 5: RunUntil must stop on the first frame that meets the
        // condition.
        Assert.Equal(5, host.Rt.Time.FrameCount);
        Assert.False(host.RunUntil(() => false, wallSeconds: 0.05));
    }

    [Fact]
    public void Log_capture_counts_by_exact_level_or_at_least_and_matches_the_tag()
    {
        using var log = new LogCapture();
        var tagged = Log.For("Kit");
        var failure = new InvalidOperationException("inner");
        tagged.Warning("disk slow");
        tagged.Error("disk gone", failure);
        Log.Info("disk fine");

        Assert.Equal(3, log.Count("disk"));
        Assert.Equal(1, log.Count("disk", LogLevel.Warning));
        // Warning plus Error gives 2, while the exact count above gives 1. The Info line has no
        // Kit tag, so the search for the tagged text also finds 2.
        Assert.Equal(2, log.CountAtLeast("disk", LogLevel.Warning));
        Assert.Equal(2, log.Count("[Kit] disk"));
        // Lines treats the level as a minimum, so the error text is included, in logged order.
        Assert.Equal(["disk slow", "disk gone"], log.Lines(LogLevel.Warning));
        Assert.Same(failure, log.Find("gone")!.Value.Exception);
        Assert.Equal("Kit", log.At(LogLevel.Error)[0].Tag);
        log.Clear();
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_temp_folder_is_unique_and_cleanup_tolerates_locked_and_vanished_files()
    {
        var a = new TempDataFolder();
        using var b = new TempDataFolder();
        Assert.NotEqual(a.Path, b.Path);
        File.WriteAllText(a.File("ro.txt"), "x");
        // On Windows a read-only file makes a plain recursive delete fail, so Dispose has to cope
        // with the attribute.
        File.SetAttributes(a.File("ro.txt"), FileAttributes.ReadOnly);
        a.Dispose();
        Assert.False(Directory.Exists(a.Path));
        // The folder is already gone, so a second Dispose must do nothing and not throw. Deleting
        // b's folder by hand puts its using disposal in the same position.
        a.Dispose();
        Directory.Delete(b.Path, true);
    }

    /// <summary>
    /// Only its identity matters to the reset test, which needs an instance other than
    /// TextMeasurers.Headless; its sizes are never checked.
    /// </summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        public float Width(string text, float fontSize, bool bold) => text.Length;
        public float LineSpacing => 1f;
    }
}
