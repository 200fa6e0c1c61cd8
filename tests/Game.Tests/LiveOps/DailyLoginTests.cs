/*
 * Tests the daily login reward from saved streak to closed panel, with prefs, remote switches and
 * the server clock under the test's control. Save writes a streak into the prefs, LoadGame then
 * runs the login, and the tests read the day, the paid flags, the panel, the events and the log.
 * The order matters: switches, fake level and saved streak must be in place before LoadGame,
 * because the login acts on them then and the switches are not read again. PanelOpen and the
 * host's Daily are read after loading.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.LiveOps;
using Zemka.Stats;

namespace Knockforge.Game.Tests.LiveOps;

public sealed class DailyLoginTests : IDisposable
{
    readonly LiveOpsHost _host = new();

    public DailyLoginTests()
    {
        // Baseline for the tests: switched on and open from level 0. A test that needs other
        // values overwrites them before LoadGame.
        _host.Set("DailyLoginActive", "true");
        _host.Set("daily_login_cooldown", 0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Must be the date the host's server clock gives by default, since the offsets in Save are
    /// counted from it.
    /// </summary>
    static readonly DateTime Today = new(2030, 3, 10);

    Prefs Prefs => _host.Rt.Prefs;

    /// <summary>Saves a streak: the date (days from the server's today, or a text) and the day, with the paid days.</summary>
    void Save(object? date, int day, params int[] paid)
    {
        // An offset is written as yyyy-MM-dd in the invariant culture. Under the th-TH culture
        // used below, a plain format would write the Buddhist year 2573 for 2030. A text goes in
        // unchanged, to try dates that do not parse, and null leaves the key unset.
        if (date is int offset) Prefs.SetString("LastLoginDate", Today.AddDays(offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        else if (date is string text) Prefs.SetString("LastLoginDate", text);
        Prefs.SetInt("CurrentRewardDay", day);
        foreach (var d in paid) Prefs.SetInt("Day_" + d + "_reward", 1);
    }

    int[] Paid() => Enumerable.Range(1, 7).Where(d => Prefs.GetInt("Day_" + d + "_reward", 0) == 1).ToArray();

    bool PanelOpen => _host.Daily!._mainPanel!.ActiveSelf;

    /// <summary>
    /// One day since the saved date moves the streak on, with 7 wrapping to 1; zero days keeps it.
    /// Any other distance, an unreadable date or a day outside 1..7 restarts at day 1. A wrap or a
    /// restart also clears the paid flags, so the panel opens; it stays shut only where the current
    /// day is already paid.
    /// </summary>
    public static TheoryData<string, object?, int, int[], int, int[], bool, string> Logins => new()
    {
        // case, saved date, saved day, paid -> day, paid, panel, log line
        { "first login", null, 0, [], 1, [], true, "[DailyReward] İlk giriş! Day: 1" },
        { "next day", -1, 2, [1, 2], 3, [1, 2], true, "[DailyReward] Ertesi gün! Day: 3" },
        { "day 7 then the next day", -1, 7, [1, 2, 3, 4, 5, 6, 7], 1, [], true, "[DailyReward] 7 gün tamamlandı, başa sarılıyor!" },
        { "same day claimed", 0, 3, [1, 2, 3], 3, [1, 2, 3], false, "[DailyReward] Aynı gün tekrar giriş" },
        { "same day unclaimed", 0, 3, [1, 2], 3, [1, 2], true, "[DailyReward] Aynı gün tekrar giriş" },
        { "a gap of 2", -2, 4, [1, 2, 3, 4], 1, [], true, "[DailyReward] 2 gün geçmiş, streak sıfırlanıyor!" },
        { "the clock back a day", 1, 2, [1, 2], 1, [], true, "[DailyReward] -1 gün geçmiş, streak sıfırlanıyor!" },
        { "a garbage date", "10/03/2030", 2, [1], 1, [], true, "[DailyReward] Tarih parse hatası, resetleniyor..." },
        { "a date with a time", "2030-03-09 10:00", 2, [1], 1, [], true, "[DailyReward] Tarih parse hatası, resetleniyor..." },
        { "a day out of range", -1, 9, [1, 2, 3, 4, 5, 6, 7], 1, [], true, "[DailyReward] Saved day 9 is outside 1..7" },
        { "day 0 on the same day", 0, 0, [], 1, [], true, "[DailyReward] Saved day 0 is outside 1..7" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void A_login_moves_the_streak_by_the_server_date_and_opens_the_panel_while_a_day_is_unpaid(
        string name, object? date, int day, int[] paid, int expectedDay, int[] expectedPaid, bool opens, string logLine)
    {
        // A calendar of another era must not leak into the saved date.
        using var culture = new CultureScope("th-TH");
        // The first login saves nothing at all, so the keys are missing rather than zero. Day 0 on
        // the same day still gets saved, because its date offset is not null.
        if (date != null || day != 0) Save(date, day, paid);

        _host.LoadGame();

        var daily = _host.Daily!;
        Assert.True(daily.CurrentDay == expectedDay, name);
        Assert.Equal(expectedPaid, Paid());
        Assert.Equal(opens, PanelOpen);
        Assert.Equal(opens, daily.BlocksTouches);
        Assert.Equal(opens ? 1 : 0, _host.Events("daily_login_reward_showed").Count);
        Assert.Equal(1, _host.Logs.Count(logLine));
        Assert.Equal("2030-03-10", Prefs.GetString("LastLoginDate", ""));
        Assert.Equal(expectedDay, Prefs.GetInt("CurrentRewardDay", -1));
        // Rows whose log line speaks of parsing or of a day outside the range must also log an
        // error; the other rows must log none.
        bool broken = logLine.Contains("parse", StringComparison.Ordinal) || logLine.Contains("outside", StringComparison.Ordinal);
        Assert.Equal(broken, _host.Logs.Errors.Any(e => e.StartsWith("[DailyReward]", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_login_waits_for_the_server_clock_and_uses_its_utc_date()
    {
        VantorTimeNotAnswering();
        // Half past midnight UTC on the 11th is still the 10th in time zones to the west, so a
        // local date would give the wrong day. Against the saved 10th, with day 3 paid, the UTC
        // date makes it the next day, hence day 4.
        _host.ServerNow = new DateTime(2030, 3, 11, 0, 30, 0, DateTimeKind.Utc);
        Save(0, 3, 1, 2, 3);
        _host.LoadGame();
        // Until the clock answers, the panel stays closed and the saved date is untouched.
        Assert.False(PanelOpen);
        Assert.Equal("2030-03-10", Prefs.GetString("LastLoginDate", ""));

        _host.Core.sdkIsReady = true;
        _host.Steps(3);
        Assert.Equal(4, _host.Daily!.CurrentDay);
        Assert.True(PanelOpen);
        Assert.Equal("2030-03-11", Prefs.GetString("LastLoginDate", ""));
    }

    void VantorTimeNotAnswering()
    {
        StudioVantor.TimeSystem.VantorTime.ResetForTests();
        // The delegate reads ServerNow when it is called, so a time set after this helper still
        // counts. The ready flag is lowered before Create, so the new clock starts without an
        // answer; raising it later lets the login go on.
        StudioVantor.TimeSystem.VantorTime.DeviceUtcNow = () => _host.ServerNow;
        _host.Core.sdkIsReady = false;
        StudioVantor.TimeSystem.VantorTime.Create(_host.Rt);
    }

    [Fact]
    public void One_claim_on_day_4_pays_every_unpaid_day_then_closes_after_real_seconds_even_when_paused()
    {
        // Yesterday, day 3, nothing paid: loading moves to day 4 with four days owed. Days 1, 2
        // and 4 pay 250 + 500 + 750 = 1500 coins and day 3 pays 100 years.
        Save(-1, 3);
        _host.LoadGame();
        var daily = _host.Daily!;
        Assert.Equal(4, daily.CurrentDay);
        long coins = _host.Coins;
        var year = StatsHandler.GetInstance()!;
        float years = year.GetStatValue(StatTypes.Year);

        // Stops game time after loading, so the closing below can only advance on real time.
        _host.Rt.Time.TimeScale = 0f;
        daily.CollectCurrentDayReward();

        Assert.Equal(coins + 250 + 500 + 750, _host.Coins);
        Assert.Equal(coins + 1500, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        Assert.Equal(years + 100, year.GetStatValue(StatTypes.Year));
        Assert.Equal([1, 2, 3, 4], Paid());
        Assert.Equal((coins + 1500).ToString(CultureInfo.InvariantCulture), daily._currentMoneyAmountText!.Content);
        Assert.False(daily._claimButton!.SceneObject.ActiveSelf);
        Assert.Single(_host.Events("daily_login_reward_claim_clicked"));
        var slots = _host.Rt.FindAll<RewardController>();
        // Despite its name, lockedIconImage is shown on the days already paid.
        Assert.All(slots, s => Assert.Equal(s.Day <= 4, s.lockedIconImage!.SceneObject.ActiveSelf));
        // Coin days show their coins; the year days do not.
        Assert.All(slots.Where(s => s.Day <= 4), s => Assert.All(s.moneyIconObjects, o => Assert.Equal(s.Day != 3, o.ActiveSelf)));

        // 149 frames are 2.48 s and the slots still have their scale of 0.85; two more pass 2.5 s
        // and they drop to 0. The panel itself goes within the next half second.
        _host.Steps(149, 1f / 60f);
        Assert.Equal(0.85f, daily._rewardSlots!.LocalScale.X, 3);
        _host.Steps(2, 1f / 60f);
        Assert.Equal(0f, daily._rewardSlots.LocalScale.X);
        Assert.True(PanelOpen);
        _host.Steps(30, 1f / 60f);
        Assert.False(PanelOpen);
        // The closed event belongs to the close button; closing after a claim does not send it.
        Assert.Empty(_host.Events("daily_login_reward_closed"));

        // A repeated claim pays nothing and warns once for each of the four days.
        daily.CollectCurrentDayReward();
        Assert.Equal(coins + 1500, _host.Coins);
        Assert.Equal(years + 100, year.GetStatValue(StatTypes.Year));
        Assert.Equal(4, _host.Logs.Count("zaten claim edilmiş!", LogLevel.Warning));
    }

    [Fact]
    public void The_close_button_sends_its_event_and_hides_the_panel()
    {
        _host.LoadGame();
        var daily = _host.Daily!;
        daily._closeButton!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Single(_host.Events("daily_login_reward_closed"));
        // The header is scaled to 0 by the click itself, while the panel and its background take
        // up to half a second to go.
        Assert.Equal(0f, daily._header!.LocalScale.X);
        _host.Run(0.5f);
        Assert.False(PanelOpen);
        Assert.Equal(0f, daily._baseBackgroundImage!.Color.A, 3);
    }

    /// <summary>
    /// The level must reach the cooldown: with 3, level 2 is too low and level 3 is enough. A
    /// missing switch counts as off.
    /// </summary>
    [Theory]
    [InlineData("true", 3, 0, false)]
    [InlineData("true", 3, 2, false)]
    [InlineData("true", 3, 3, true)]
    [InlineData("false", 0, 5, false)]
    [InlineData(null, 0, 5, false)]
    public void The_reward_runs_only_when_switched_on_and_from_the_cooldown_level(string? active, int cooldown, int level, bool runs)
    {
        if (active == null) _host.Remote.Remove("DailyLoginActive");
        else _host.Set("DailyLoginActive", active);
        _host.Set("daily_login_cooldown", cooldown);
        SaveLoadManager.SetFakeLevel(level);

        _host.LoadGame();

        Assert.Equal(runs, _host.Daily!.SceneObject.ActiveSelf);
        // When the reward does not run, no login date is saved either, so the streak does not
        // start.
        Assert.Equal(runs, Prefs.HasKey("LastLoginDate"));
        Assert.Equal(runs ? 1 : 0, _host.Events("daily_login_reward_showed").Count);
    }

    [Fact]
    public void The_switches_are_read_once_per_process()
    {
        _host.LoadGame();
        // Changed after loading, so the properties must still give the values from the
        // constructor, true and 0.
        _host.Set("DailyLoginActive", "false");
        _host.Set("daily_login_cooldown", 50);
        Assert.True(DailyLoginRewardManager.IsDailyLoginActive);
        Assert.Equal(0, DailyLoginRewardManager.DailyLoginLevelCooldown);
    }

    /// <summary>
    /// Days 3 and 7 pay years and carry a plus sign; the coin days show the bare number.
    /// </summary>
    [Theory]
    [InlineData(1, "250", 1f)]
    [InlineData(3, "+100", 0.5f)]
    [InlineData(6, "1500", 1f)]
    [InlineData(7, "+400", 0.47f)]
    public void Slots_show_their_day_and_amount_day_7_always_plus_400(int day, string amount, float scale)
    {
        _host.LoadGame();
        var slot = _host.Rt.FindAll<RewardController>().Single(s => s.Day == day);
        Assert.Equal("Day " + day, slot.dayText!.Content);
        Assert.Equal(amount, slot.rewardAmountText!.Content);
        Assert.Equal(scale, slot.rewardImage!.Transform.LocalScale.X, 3);
        // From its day on the slot has the reached look.
        Assert.Equal(day <= 1 ? slot.dailyReward!.collectedBackgroundSprite : slot.dailyReward!.backgroundSprite, slot.backgroundImage!.Sprite);

        // Changes the record behind the slot: the label follows it, except on day 7, where the
        // text is fixed.
        slot.dailyReward.rewardAmount = 999;
        slot.RefreshUI();
        Assert.Equal(day switch { 7 => "+400", 3 => "+999", _ => "999" }, slot.rewardAmountText.Content);
    }

    [Fact]
    public void A_slot_without_its_record_warns_and_shows_nothing_new()
    {
        _host.LoadGame();
        var slot = _host.Rt.FindAll<RewardController>().Single(s => s.Day == 2);
        slot.dailyReward = null;
        slot.rewardAmountText!.Content = "kept";
        slot.RefreshUI();
        // Refresh and collect together must log one warning. It names day 0, although the slot was
        // found as day 2 while it still had its record.
        slot.OnCollect(7);
        Assert.Equal("kept", slot.rewardAmountText.Content);
        Assert.Equal(1, _host.Logs.Count("[RewardController] Day 0: dailyReward veya manager null", LogLevel.Warning));
    }
}
