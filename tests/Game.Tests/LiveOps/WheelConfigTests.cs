/*
 * Pins down how the wheel's settings come out of the remote text and when the wheel counts as
 * active. The tests write the text through the host's Remote dictionary and read the result
 * through WonderWheelManager's static members. A valid record is kept for the process while a
 * default is not, so the text must be set before the first read.
 */
using Knockforge.Engine;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

public sealed class WheelConfigTests : IDisposable
{
    readonly FoundationHost _host = new();

    public void Dispose() => _host.Dispose();

    void Remote(string? text)
    {
        if (text == null) _host.Remote.Remove(WonderWheelManager.ConfigKey);
        else _host.Remote[WonderWheelManager.ConfigKey] = text;
    }

    /// <summary>
    /// A refused text gives the defaults: inactive, 10 spins, not kept. The row with other letter
    /// case gives the same two values, and only the last column shows that its text was accepted.
    /// </summary>
    public static TheoryData<string, string?, bool, int, bool> Reads => new()
    {
        // case, remote text -> IsActive, DailySpinLimit, kept for the process
        { "missing", null, false, 10, false },
        { "empty", "", false, 10, false },
        { "not JSON", "IsActive=true", false, 10, false },
        { "unquoted names", "{IsActive:true}", false, 10, false },
        { "single quotes", "{'IsActive':true}", false, 10, false },
        { "a comment", "{\"IsActive\":true /* on */}", false, 10, false },
        { "a trailing comma", "{\"IsActive\":true,}", false, 10, false },
        { "a wrong type", "{\"IsActive\":\"yes\"}", false, 10, false },
        { "a fraction for an int", "{\"IsActive\":true,\"DailySpinLimit\":2.5}", false, 10, false },
        { "null", "null", false, 10, false },
        { "an array", "[{\"IsActive\":true}]", false, 10, false },
        { "valid", "{\"IsActive\":true,\"DailySpinLimit\":3}", true, 3, true },
        { "missing members keep the defaults", "{\"IsActive\":true}", true, 10, true },
        { "other letter case is not mapped", "{\"isActive\":true,\"dailySpinLimit\":3}", false, 10, true },
        { "unknown members are ignored", "{\"IsActive\":true,\"Skin\":2}", true, 10, true },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void The_remote_record_is_read_strictly_by_exact_names_and_only_a_valid_one_is_kept(string name, string? text, bool active, int limit, bool kept)
    {
        Remote(text);
        var first = WonderWheelManager.Config;
        Assert.True(first.IsActive == active, name);
        Assert.Equal(limit, first.DailySpinLimit);
        // No row names these members, so they show their default of true, and the part list
        // likewise its built-in values.
        Assert.True(first.SoundActive && first.HapticActive);
        Assert.Equal(WonderWheelConfig.DefaultPartDatas().Select(p => (p.Value, p.Probability)), first.PartDatas.Select(p => (p.Value, p.Probability)));

        var second = WonderWheelManager.Config;
        Assert.Equal(kept, ReferenceEquals(first, second));
        // A kept record outlives a later remote change; a default is built afresh and sees it.
        Remote("{\"IsActive\":true,\"DailySpinLimit\":7}");
        // In the row "valid" the limit stays 3; in the row "missing" the new text is read and
        // gives 7.
        Assert.Equal(kept ? limit : 7, WonderWheelManager.Config.DailySpinLimit);
    }

    [Fact]
    public void An_invalid_record_is_reported_once_however_often_it_is_read()
    {
        Remote("{\"IsActive\":\"yes\"}");
        // A refused record is not kept, so each of the five reads meets the bad text again, yet
        // the warning must come once.
        for (int i = 0; i < 5; i++) _ = WonderWheelManager.IsWonderWheelActive;
        var warning = Assert.Single(_host.Logs.At(LogLevel.Warning), e => e.Message.Contains("wonder_wheel_config_v2", StringComparison.Ordinal));
        Assert.NotNull(warning.Exception);
    }

    [Fact]
    public void An_oversized_text_is_refused()
    {
        // The text is valid JSON, switches the wheel on and adds just an unknown member, so its
        // length is the one reason left to refuse it.
        Remote("{\"IsActive\":true,\"Pad\":\"" + new string('x', WonderWheelManager.MaxConfigChars) + "\"}");
        Assert.False(WonderWheelManager.Config.IsActive);
    }

    [Theory]
    [InlineData(true, 2, 2, true)]
    [InlineData(true, 2, 1, false)]
    [InlineData(true, null, 2, true)]
    [InlineData(true, null, 1, false)]
    [InlineData(false, 0, 9, false)]
    public void The_wheel_is_active_when_switched_on_and_from_its_start_level(bool on, int? startLevel, int level, bool expected)
    {
        Remote("{\"IsActive\":" + (on ? "true" : "false") + "}");
        // A null start level leaves the key unset; the rows then expect the wheel off at level 1
        // and on at level 2.
        if (startLevel is int s) _host.Remote["wonder_wheel_start_level"] = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Foundation.SaveLoadManager.SetFakeLevel(level);
        Assert.Equal(expected, WonderWheelManager.IsWonderWheelActive);
    }
}
