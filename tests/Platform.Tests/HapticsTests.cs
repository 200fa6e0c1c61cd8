using Knockforge.Engine;

namespace Knockforge.Platform.Tests;

/// <summary>The global haptics switch and its access point; the host puts both back after each test.</summary>
public class HapticsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_kind_reaches_the_engine_in_order_while_enabled()
    {
        var fake = new FakeHaptics();
        Haptics.Current = fake;
        Haptics.Enabled = true;
        Haptics.LightImpact();
        Haptics.MediumImpact();
        Haptics.SoftImpact();
        Haptics.Selection();
        Haptics.Play(HapticKind.MediumImpact);
        Assert.Equal([HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.SoftImpact, HapticKind.Selection, HapticKind.MediumImpact], fake.Played);
        Assert.Equal(2, fake.Count(HapticKind.MediumImpact));
        Assert.Empty(fake.Skipped);
    }

    [Fact]
    public void The_switch_silences_every_kind_and_turning_it_back_on_resumes()
    {
        var fake = new FakeHaptics();
        Haptics.Current = fake;
        Haptics.Enabled = false;
        foreach (var kind in Enum.GetValues<HapticKind>()) Haptics.Play(kind);
        fake.MediumImpact();   // also when called on the engine directly
        Assert.Empty(fake.Played);
        Assert.Equal(5, fake.Skipped.Count);

        Haptics.Enabled = true;
        Haptics.Selection();
        Assert.Equal([HapticKind.Selection], fake.Played);
    }

    [Fact]
    public void The_switch_is_global_it_survives_replacing_the_engine()
    {
        Haptics.Current = new FakeHaptics();
        Haptics.Enabled = false;
        var next = new FakeHaptics();
        Haptics.Current = next;
        Assert.False(next.Enabled);
        Haptics.LightImpact();
        Assert.Empty(next.Played);

        Haptics.Current = null!;   // refused
        Assert.Same(next, Haptics.Current);
    }

    [Fact]
    public void The_desktop_engine_logs_each_pulse_at_debug_level_and_nothing_when_off()
    {
        var desktop = new DesktopHaptics();
        desktop.SoftImpact();
        desktop.Selection();
        desktop.Enabled = false;
        desktop.LightImpact();
        var lines = _host.Logs.Entries.Where(e => e.Tag == "Haptics").ToList();
        Assert.Equal(["SoftImpact", "Selection"], lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.Equal(LogLevel.Debug, e.Level));
    }
}
