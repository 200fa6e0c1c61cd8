using System.Globalization;
using System.Text;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Newtonsoft.Json.Linq;
using Zemka.Stats;

namespace Knockforge.Game.Foundation;

// The offer rules: which rewarded offers, rewarded buttons and store offers a displayed level
// shows. Each schedule is remote JSON keyed by the level's decimal text, read on every call but
// parsed once per distinct text (the buttons ask on every coin picked up). A "RewardLevels" or
// "RewardButtonLevels" text that does not parse reads as its built-in default; an entry of the
// wrong shape answers false. Nothing here throws.
public sealed partial class RemoteHelper
{
    internal static readonly string DefaultRewardLevels = BuildRewardLevels();
    internal static readonly string DefaultRewardButtonLevels = BuildRewardButtonLevels();

    internal const string DefaultIapOfferLevels =
        "{'0':['DoubleFighterPack'],'1':['StarterPack'],'2':['DoubleFighterPack'],'3':['StarterPack']," +
        "'4':['NoAdsFighterPack'],'5':['StarterPackWithoutNoAds'],'6':['InfinitySkipItPack']}";

    // Level remainders and member names as texts, made once: the checks run on every coin.
    static readonly string[] Remainders = Enumerable.Range(0, 20).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] RewardNames = Enum.GetNames<RewardedPanel.RewardType>();

    static string BuildRewardLevels()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i <= 20; i++) sb.Append(i == 0 ? "" : ",").Append('\'').Append(i).Append("':['door']");
        return sb.Append('}').ToString();
    }

    static string BuildRewardButtonLevels()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i <= 5; i++)
            sb.Append(i == 0 ? "" : ",").Append('\'').Append(i).Append("':{whenStart:['companion'],whenPlay:['companion']}");
        return sb.Append('}').ToString();
    }

    public string GetRewardLevels() => Config.Get("RewardLevels", DefaultRewardLevels);
    public string GetRewardButtonsOnLevel() => Config.Get("RewardButtonLevels", DefaultRewardButtonLevels);
    public string GetIapOffer() => Config.Get("IapOfferLevels", DefaultIapOfferLevels);

    static int DisplayedLevel => SaveLoadManager.GetFakeLevel();

    static string Remainder(int level)
    {
        int r = level % 20;
        return r >= 0 ? Remainders[r] : r.ToString(CultureInfo.InvariantCulture);
    }

    static string NameOf(RewardedPanel.RewardType type) =>
        (int)type >= 0 && (int)type < RewardNames.Length ? RewardNames[(int)type] : type.ToString();

    /// <summary>The fixed eligibility rules of an offer kind, then the first level with offers.</summary>
    public bool RewardedRules(RewardedPanel.RewardType type)
    {
        switch (type)
        {
            case RewardedPanel.RewardType.door:
                if (FillingDoorHandler.Instance is not { } doors || !doors.IsAlive || doors.GetFillingDoor() == null) return false;
                break;
            case RewardedPanel.RewardType.punchbag:
                if (SaveLoadManager.GetRewardCountByRewardType(RewardedPanel.RewardType.punchbag) > 10) return false;
                break;
            case RewardedPanel.RewardType.companion:
                if (!IsMultiCompanionActive() || CompanionEffect() >= 2f) return false;
                break;
            case RewardedPanel.RewardType.flyingPunch:
                if (SaveLoadManager.GetRewardedFlyingPunchLevel() > 52) return false;
                break;
        }
        return DisplayedLevel >= GetRewardLevelsStartLevel();
    }

    static float CompanionEffect() => StatsHandler.GetInstance()?.GetTotalEffect(StatTypes.CompanionLevel) ?? 0f;

    /// <summary>Whether the rewarded offer of that kind opens on this level.</summary>
    public bool ShouldShowReward(RewardedPanel.RewardType type)
    {
        if (!RewardedRules(type)) return false;
        var (tree, parsed) = Schedule("RewardLevels", DefaultRewardLevels, builtInWhenBroken: true);
        var key = Remainder(DisplayedLevel);
        if (tree == null || !tree.TryGetValue(key, out var entry)) return false;
        return Names(entry, NameOf(type), "RewardLevels", key, parsed);
    }

    /// <summary>Whether the in-run button of that kind shows at the level's start (isStart) or during play.</summary>
    public bool ShouldShowRewardButton(RewardedPanel.RewardType type, bool isStart)
    {
        if (!RewardedRules(type)) return false;
        var (tree, parsed) = Schedule("RewardButtonLevels", DefaultRewardButtonLevels, builtInWhenBroken: true);
        var key = Remainder(DisplayedLevel);
        if (tree == null || !tree.TryGetValue(key, out var entry)) return false;
        if (entry is not JObject moments)
        {
            ReportEntry(parsed, "RewardButtonLevels", key, "not an object with whenStart and whenPlay");
            return false;
        }
        var moment = isStart ? nameof(RewardButtonObj.whenStart) : nameof(RewardButtonObj.whenPlay);
        var list = moments[moment];
        if (list == null || list.Type == JTokenType.Null) return false;
        return Names(list, NameOf(type), "RewardButtonLevels", key, parsed);
    }

    /// <summary>Whether the store offer of that layout's kind is scheduled on this level; false on any failure.</summary>
    public bool ShouldShowIapOffer(RewardedPanel.IapOffer offer)
    {
        if (offer == null) return false;
        var (tree, parsed) = Schedule("IapOfferLevels", DefaultIapOfferLevels, builtInWhenBroken: false);
        var key = DisplayedLevel.ToString(CultureInfo.InvariantCulture);
        if (tree == null || !tree.TryGetValue(key, out var entry)) return false;
        return Names(entry, offer.Type.ToString(), "IapOfferLevels", key, parsed);
    }

    /// <summary>This level has a non-empty rewarded schedule entry.</summary>
    public bool IsRewardedLevel()
    {
        var (tree, _) = Schedule("RewardLevels", DefaultRewardLevels, builtInWhenBroken: true);
        return tree != null && tree.TryGetValue(Remainder(DisplayedLevel), out var entry) && entry is JArray { Count: > 0 };
    }

    /// <summary>This level has a store-offer entry; true when the schedule cannot be read.</summary>
    public bool IsIapOfferLevel()
    {
        var (tree, _) = Schedule("IapOfferLevels", DefaultIapOfferLevels, builtInWhenBroken: false);
        return tree == null || tree.TryGetValue(DisplayedLevel.ToString(CultureInfo.InvariantCulture), out _);
    }

    /// <summary>
    /// The schedule's tree: the remote text's, else (when it does not parse) the built-in's or none.
    /// An unparsable remote text is reported once.
    /// </summary>
    (Members? tree, ParsedText parsed) Schedule(string key, string builtIn, bool builtInWhenBroken)
    {
        var text = Config.Get(key, builtIn);
        if (!ReferenceEquals(text, builtIn))
        {
            var remote = Parsed(_remoteTrees, key, text);
            if (remote.Tree != null) return (remote.Tree, remote);
            if (!remote.Reported)
            {
                remote.Reported = true;
                Report(key, text, remote.Why);
                if (!builtInWhenBroken) log.Warning("no \"" + key + "\" offer is scheduled while the text is not usable");
            }
            if (!builtInWhenBroken) return (null, remote);
        }
        var own = Parsed(_builtInTrees, key, builtIn);
        return (own.Tree, own);
    }

    /// <summary>Whether an entry, an array of texts, holds the name; another shape is reported once and answers false.</summary>
    bool Names(JToken entry, string name, string key, string entryKey, ParsedText parsed)
    {
        if (entry is not JArray items)
        {
            if (entry.Type != JTokenType.Null) ReportEntry(parsed, key, entryKey, "not an array of names");
            return false;
        }
        for (int i = 0; i < items.Count; i++)
            if (items[i] is JValue { Value: string s } && string.Equals(s, name, StringComparison.Ordinal)) return true;
        return false;
    }

    static void ReportEntry(ParsedText parsed, string key, string entryKey, string why)
    {
        if (!(parsed.ReportedEntries ??= new HashSet<string>(StringComparer.Ordinal)).Add(entryKey)) return;
        log.Warning("remote \"" + key + "\": entry \"" + entryKey + "\" is " + why + "; no offer there");
    }
}
