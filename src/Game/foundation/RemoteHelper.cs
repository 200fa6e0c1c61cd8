using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Knockforge.Engine;
using Knockforge.Sdk;

namespace Knockforge.Game.Foundation;

/// <summary>
/// The game's doorway to remote configuration: one getter per tunable, each with the built-in
/// default that applies when the remote configuration has no usable value. Every call reads the
/// store again, so a changed value is seen at once; JSON-valued settings keep the tree of the
/// text last parsed per key. A value that cannot be used gives the built-in default and a
/// warning; no getter throws.
/// </summary>
public sealed partial class RemoteHelper
{
    static readonly Logger log = Log.For("RemoteHelper");

    static RemoteHelper? instance;

    // Say each unusable remote text once per process, not at every read; the texts are kept as
    // hashes, as a bad setting may be megabytes long.
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    RemoteHelper() { }

    /// <summary>The process-wide instance, created on first use.</summary>
    public static RemoteHelper GetInstance() => instance ??= new RemoteHelper();

    internal static void ResetForTests() => instance = null;

    static RemoteConfig Config => RemoteConfig.GetInstance();

    // ------------------------------------------------------------------ scalar settings

    public float GetInterstitialFrequency() => Config.GetFloat("InterstitialFrequency", 25f);

    /// <summary>"OnComplete" or "InGame" (the member names of <see cref="InterPlacement"/>).</summary>
    public string GetInterPlacement() => Config.Get("InterPlacement", nameof(InterPlacement.OnComplete));

    public int GetInterStage() => Config.GetInt("InterStage", 0);
    public bool IsTestActive() => Config.GetBool("IsTestActive", false);
    public float GetIncrementalRateMultiplier() => Config.GetFloat("IncrementalRateMultiplier", 0.35f);
    public float GetTemporaryRateMultiplier() => Config.GetFloat("TemporaryRateMultiplier", 0.5f);
    public float GetBlockHPDivider() => Config.GetFloat("BlockHPDivider", 10f);
    public float GetPunchMeterHpDivider() => Config.GetFloat("PunchMeterHPDivider", 10f);
    public float GetPunchTowerHPDivider() => Config.GetFloat("PunchTowerHPDivider", 10f);
    public float GetShopPanelLevel() => Config.GetFloat("ShopPanelLevel", 4f);
    public bool IsShopPanelActive() => Config.GetBool("ShopPanelActive", true);
    public int GetMaxSkipItCount() => Config.GetInt("MaxSkipItCount", 3);
    public float GetWhackAMoleTime() => Config.GetFloat("WhackAMoleTime", 1f);

    /// <summary>On only when the remote integer is exactly 1 (text that is no number keeps the default, on).</summary>
    public bool IsMultiCompanionActive() => Config.GetInt("IsMultiCompanionActive", 1) == 1;

    public bool IsMultiFlyingPunchActive() => Config.GetInt("IsMultiFlyingPunchActive", 0) == 1;

    public int GetRewardLevelsStartLevel() => Config.GetInt("RewardLevelsStartLevel", 0);
    public int GetPVPLevelIndex() => Config.GetInt("PVPLevelIndex", 3);
    public int GetPVPUnlockLevel() => Config.GetInt("PVPUnlockLevel", 1);
    public int GetPVPButtonUnlockStage() => Config.GetInt("PVPButtonUnlockStage", 3);
    public int GetPVPWinCupCount() => Config.GetInt("PVPWinCupCount", 50);
    public int GetPVPLoseCupCount() => Config.GetInt("PVPLoseCupCount", 15);
    public int GetPVPWinRankCount() => Config.GetInt("PVPWinRankCount", 10);
    public int GetPVPLoseRankCount() => Config.GetInt("PVPLoseRankCount", 15);
    public float GetPVPDuration() => Config.GetFloat("PVPDuration", 90f);
    public float PVPMaxHPMultiplier() => Config.GetFloat("PVPMaxHPMultiplier", 0.75f);
    public float GetSpawnedItemDuration() => Config.GetFloat("SpawnedItemDuration", 5f);
    public float GetItemSpawnDelay() => Config.GetFloat("ItemSpawnDelay", 5f);
    public float GetOfflineWinPercent() => Config.GetFloat("OfflinePVPWinPercent", 0.5f);
    public string GetPVPNotificationTitle() => Config.Get("PVPNotificationTitle", "Knock Forge");

    public string GetPVPNotificationDescription() =>
        Config.Get("PVPNotificationDescription", "There has been {{matchcount}} matches since you left and you {{result}} last game!");

    public int GetDoorRewardIncreaseAmount() => Config.GetInt("DoorRewardIncreaseAmount", 25);
    public int GetRateUsLevel() => Config.GetInt("RateUsLevel", 2);
    public int GetUnlockStage(string key) => Config.GetInt("UnlockStage" + key, 0);
    public int GetPVPStartRank() => Config.GetInt("PVPStartRank", 100000);
    public int GetPVPStartCup() => Config.GetInt("PVPStartCup", 0);
    public string GetLocalNotificationTitle() => Config.Get("LocalNotificationTitle", "Knock Forge");
    public string GetLocalNotificationDescription() => Config.Get("LocalNotificationDescription", "Come back and punch everything!");

    // ------------------------------------------------------------------ text settings with their own parsing

    const string DefaultFightCountRange = "[2,5]";
    const string DefaultNotificationTime = "19:30";

    /// <summary>The range of away-fight opponents: "[first,second]" as two integers.</summary>
    public int[] GetPVPOfflineFightCountRange() =>
        ReadText("PVPOfflineFightCountRange", DefaultFightCountRange, static text =>
        {
            var parts = text.Split(',');
            if (parts.Length < 2) throw new FormatException("two numbers separated by ',' expected");
            return new[] { ParseInt(parts[0].Replace("[", "")), ParseInt(parts[1].Replace("]", "")) };
        }, [2, 5]);

    /// <summary>The local notification's time of day, "hour:minute".</summary>
    public (int hour, int minute) GetLocalNotificationDateTime() =>
        ReadText("LocalNotificationDateTime", DefaultNotificationTime, static text =>
        {
            var parts = text.Split(':');
            if (parts.Length < 2) throw new FormatException("hour:minute expected");
            return (ParseInt(parts[0]), ParseInt(parts[1]));
        }, (19, 30));

    static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    T ReadText<T>(string key, string builtIn, Func<string, T> parse, T lastResort)
    {
        var text = Config.Get(key, builtIn);
        try { return parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Report(key, text, e.Message);
        }
        try { return parse(builtIn); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            log.Error("the built-in \"" + key + "\" does not parse", e);
            return lastResort;
        }
    }

    void Report(string key, string text, string why)
    {
        var hash = Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(text.AsSpan())));
        if (!_reported.Add(key + "\n" + hash)) return;
        var shown = text.Length <= 120 ? text : text[..120] + "...";
        log.Warning("remote \"" + key + "\" is not usable (" + why + "): '" + shown + "'; using the built-in default");
    }
}
