using System.Globalization;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>One configured, enabled post-bid slot with its unit id.</summary>
public sealed class PostbidResolvedUnit
{
    public bool Enabled = true;
    public int Order;
    public double Multiplier = 1;
    public int MaxRetry = 1;
    public int MaxConsecutiveFailCycles;
    public string AdUnitId = "";
    public string PostbidAdUnitName = "";
    public double MinMultiplier;
    public double MaxMultiplier;
    public double StepUp;
    public double StepDown;
}

/// <summary>A format's post-bid chain as configured: its flags and its usable slots in a, b, c order.</summary>
public sealed class PostbidResolvedChain
{
    public bool Enabled;
    public bool DisableUnitAfterConsecutiveFailCycles;
    public bool PersistDynamicMultiplier;
    public bool FailApplyNextCycle;
    public bool MidMultRetries;
    public List<PostbidResolvedUnit> Units = new();

    /// <summary>
    /// The chain of an ad-config section ("postbid_interstitial" or "postbid_rewarded"), or null
    /// when the section is missing, switched off or has no slot that is enabled and has an id.
    /// </summary>
    public static PostbidResolvedChain? TryFromAdChain(PostbidAdunitsConfig? section, string sectionName, string idA, string idB, string idC)
    {
        if (section == null || !section.enabled) return null;
        var chain = new PostbidResolvedChain
        {
            Enabled = true,
            DisableUnitAfterConsecutiveFailCycles = section.disable_unit_after_consecutive_fail_cycles,
            PersistDynamicMultiplier = section.persist_dynamic_multiplier,
            FailApplyNextCycle = section.fail_apply_next_cycle,
            MidMultRetries = section.mid_mult_retries,
        };
        Add(chain, section.adunit_a, sectionName + "_adunit_a", idA);
        Add(chain, section.adunit_b, sectionName + "_adunit_b", idB);
        Add(chain, section.adunit_c, sectionName + "_adunit_c", idC);
        return chain.Units.Count == 0 ? null : chain;
    }

    static void Add(PostbidResolvedChain chain, PostbidAdunitConfig? slot, string name, string id)
    {
        if (slot == null || !slot.enabled || string.IsNullOrEmpty(id)) return;
        chain.Units.Add(new PostbidResolvedUnit
        {
            Enabled = slot.enabled,
            Order = slot.order,
            Multiplier = slot.multiplier,
            MaxRetry = slot.max_retry,
            MaxConsecutiveFailCycles = slot.max_consecutive_fail_cycles,
            AdUnitId = id,
            PostbidAdUnitName = name,
            MinMultiplier = slot.min_multiplier,
            MaxMultiplier = slot.max_multiplier,
            StepUp = slot.step_up,
            StepDown = slot.step_down,
        });
    }
}

/// <summary>The live state of one unit of a post-bid chain.</summary>
public sealed class PostBidAdUnitState
{
    public int Index;
    public string Id = "";
    public bool IsActive = true;
    public double LastECPM;
    public int RetryAttempts;
    public int MaxRetryCount;
    public int ConsecutiveFailCycles;
    public int MaxConsecutiveFailCycles;
    public double FloorMultiplier;
    public double LastLoadFloorMultiplier;
    public string PostbidAdUnitName = "";
    public bool DynamicMultiplierEnabled;
    public bool PersistDynamicMultiplier;
    public double BaseMultiplier;
    public double MinMultiplier;
    public double MaxMultiplier;
    public double StepUp;
    public double StepDown;
    /// <summary>Whether a floor was handed to the SDK for this unit and is still set there.</summary>
    public bool HasFloorApplied;

    internal bool HasValidBounds =>
        MinMultiplier < MaxMultiplier && MinMultiplier > 0 && MaxMultiplier > 0 && StepUp > 0 && StepDown > 0;

    /// <summary>Whether the multiplier adapts: switched on and with usable bounds.</summary>
    public bool IsDynamic => DynamicMultiplierEnabled && HasValidBounds;
}

/// <summary>A format's chain configuration; disabled and empty when the format has no chain.</summary>
public sealed class PostBidConfig
{
    public bool PostBidEnabled;
    public List<PostBidAdUnitState> Units = new();
    public bool DisableUnitAfterConsecutiveFailCycles;
    public bool FailApplyNextCycle;
    public bool MidMultRetries;

    public bool IsFlowActive => PostBidEnabled && Units.Count > 0;

    public static PostBidConfig Disabled() => new();
}

/// <summary>
/// One format's post-bid chain: navigation over its units, floor prices from the previous unit's
/// eCPM, retries and fail cycles, and dynamic multipliers with their files.
/// </summary>
public sealed class PostBidAdUnitManager
{
    public const int UnlimitedRetries = -1;
    public const int UnlimitedFailCycles = -1;
    public const int MultiplierPrecision = 4;
    public const string Tag = "POSTBID";
    public const string FilePrefix = "postbid_dynamic_multiplier_";

    int _cycleStartIndex;

    public PostBidAdUnitManager(PostBidConfig config) => Config = config;

    public PostBidConfig Config { get; }

    /// <summary>The manager's own readiness notes; the chain logic asks the SDK instead.</summary>
    public Dictionary<string, bool> AdUnitStatus { get; } = new(StringComparer.Ordinal);

    /// <summary>Hands a floor to the SDK: (unit id, parameter key, floor text); a null floor clears it.</summary>
    public Action<string, string, string?>? OnApplyFloorPrice;

    public int CycleStartIndex => _cycleStartIndex;

    List<PostBidAdUnitState> Units => Config.Units;

    // ------------------------------------------------------------ building

    /// <summary>The format's configuration and manager: a disabled configuration and no manager without a chain.</summary>
    public static (PostBidConfig Config, PostBidAdUnitManager? Manager) CreatePostBidManager(PostbidResolvedChain? chain)
    {
        if (chain == null) return (PostBidConfig.Disabled(), null);
        var usable = chain.Units.Where(u => u.Enabled && !string.IsNullOrEmpty(u.AdUnitId)).OrderBy(u => u.Order).ToList();
        if (usable.Count == 0) return (PostBidConfig.Disabled(), null);
        var config = new PostBidConfig
        {
            PostBidEnabled = chain.Enabled,
            DisableUnitAfterConsecutiveFailCycles = chain.DisableUnitAfterConsecutiveFailCycles,
            FailApplyNextCycle = chain.FailApplyNextCycle,
            MidMultRetries = chain.MidMultRetries,
        };
        for (int i = 0; i < usable.Count; i++) config.Units.Add(NewState(usable[i], i, chain));
        var manager = new PostBidAdUnitManager(config);
        ObrixLog.Log(Tag, string.Format(CultureInfo.InvariantCulture,
            "Floor units (persist_dynamic_multiplier={0}, fail_apply_next_cycle={1}, mid_mult_retries={2}): ",
            chain.PersistDynamicMultiplier, chain.FailApplyNextCycle, chain.MidMultRetries)
            + string.Join(", ", config.Units.Select(Describe)));
        return (config, manager);
    }

    static PostBidAdUnitState NewState(PostbidResolvedUnit unit, int index, PostbidResolvedChain chain)
    {
        double multiplier = unit.Multiplier < 0 ? 0 : unit.Multiplier;
        var state = new PostBidAdUnitState
        {
            Index = index,
            Id = unit.AdUnitId,
            PostbidAdUnitName = unit.PostbidAdUnitName,
            MaxRetryCount = unit.MaxRetry > 0 ? unit.MaxRetry : unit.MaxRetry == 0 ? 1 : UnlimitedRetries,
            MaxConsecutiveFailCycles = chain.DisableUnitAfterConsecutiveFailCycles
                ? (index == 0 ? UnlimitedFailCycles : unit.MaxConsecutiveFailCycles)
                : 0,
            FloorMultiplier = multiplier,
            BaseMultiplier = multiplier,
        };
        var bounds = new PostBidAdUnitState
        {
            MinMultiplier = unit.MinMultiplier, MaxMultiplier = unit.MaxMultiplier, StepUp = unit.StepUp, StepDown = unit.StepDown,
        };
        if (index > 0 && bounds.HasValidBounds)
        {
            state.DynamicMultiplierEnabled = true;
            state.MinMultiplier = unit.MinMultiplier;
            state.MaxMultiplier = unit.MaxMultiplier;
            state.StepUp = unit.StepUp;
            state.StepDown = unit.StepDown;
            state.PersistDynamicMultiplier = chain.PersistDynamicMultiplier;
            if (state.PersistDynamicMultiplier &&
                TryLoadPersistedFloorMultiplier(state.PostbidAdUnitName, state.MinMultiplier, state.MaxMultiplier) is { } stored)
                state.FloorMultiplier = stored;
            state.FloorMultiplier = Clamp(state.FloorMultiplier, state.MinMultiplier, state.MaxMultiplier);
        }
        return state;
    }

    static string Describe(PostBidAdUnitState u) => u.DynamicMultiplierEnabled
        ? string.Format(CultureInfo.InvariantCulture, "[{0}]{1}(dynamic base={2},min={3},max={4},stepUp={5},stepDown={6},maxRetry={7},maxConsecFail={8})",
            u.Index, u.Id, u.BaseMultiplier, u.MinMultiplier, u.MaxMultiplier, u.StepUp, u.StepDown, u.MaxRetryCount, u.MaxConsecutiveFailCycles)
        : string.Format(CultureInfo.InvariantCulture, "[{0}]{1}(mult={2},maxRetry={3},maxConsecFail={4})",
            u.Index, u.Id, u.FloorMultiplier, u.MaxRetryCount, u.MaxConsecutiveFailCycles);

    // ------------------------------------------------------------ navigation

    public PostBidAdUnitState? GetUnit(string? id) => id == null ? null : Units.FirstOrDefault(u => u.Id == id);

    public PostBidAdUnitState? GetFirstUnit() => _cycleStartIndex >= 0 && _cycleStartIndex < Units.Count ? Units[_cycleStartIndex] : null;

    public PostBidAdUnitState? GetChainFirstUnit() => Units.Count > 0 ? Units[0] : null;

    public bool IsFirstUnit(string? id) => Units.Count > 0 && Units[0].Id == id;

    public PostBidAdUnitState? GetNextUnit(PostBidAdUnitState? unit) => unit != null && unit.Index + 1 < Units.Count ? Units[unit.Index + 1] : null;

    public PostBidAdUnitState? GetPreviousUnit(PostBidAdUnitState? unit) => unit != null && unit.Index > 0 ? Units[unit.Index - 1] : null;

    /// <summary>From the last unit down to the cycle start, the first one the SDK reports ready.</summary>
    public PostBidAdUnitState? GetHighestPriorityReadyUnit(Func<string, bool> isReady) => ScanDown(isReady, _cycleStartIndex);

    /// <summary>From the last unit down to the first, the first one the SDK reports ready.</summary>
    public PostBidAdUnitState? GetAnyReadyUnit(Func<string, bool> isReady) => ScanDown(isReady, 0);

    PostBidAdUnitState? ScanDown(Func<string, bool> isReady, int lowest)
    {
        if (!Config.IsFlowActive) return null;
        for (int i = Units.Count - 1; i >= Math.Max(0, lowest); i--)
            if (isReady(Units[i].Id)) return Units[i];
        return null;
    }

    public void SetCycleStartUnit(string id)
    {
        var unit = GetUnit(id);
        if (unit == null) return;
        _cycleStartIndex = unit.Index;
        ObrixLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, "Next cycle will start from unit[{0}] {1}", unit.Index, unit.Id));
    }

    public void ResetCycle()
    {
        foreach (var u in Units) u.RetryAttempts = 0;
        ObrixLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, "Cycle reset. Start index = {0}", _cycleStartIndex));
    }

    public void ResetEcpm(PostBidAdUnitState? unit)
    {
        if (unit != null) unit.RetryAttempts = 0;
    }

    // ------------------------------------------------------------ multipliers and floors

    /// <summary>A positive value to four decimals, midpoints away from zero; others unchanged.</summary>
    public static double Normalize(double value) =>
        value > 0 ? Math.Round(value, MultiplierPrecision, MidpointRounding.AwayFromZero) : value;

    public static double Clamp(double value, double min, double max)
    {
        double v = Normalize(value), lo = Normalize(min), hi = Normalize(max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>The floor text for a load of the unit, or null when it loads without one.</summary>
    public string? TryGetFloorPrice(PostBidAdUnitState? unit)
    {
        if (unit == null || unit.Index == 0 || !Config.PostBidEnabled) return null;
        var previous = GetPreviousUnit(unit);
        if (previous == null || !(previous.LastECPM > 0)) return null;
        double multiplier = unit.FloorMultiplier > 0 ? Normalize(unit.FloorMultiplier) : 0;
        double floor = multiplier * previous.LastECPM;
        if (!(floor > 0) || !double.IsFinite(floor)) return null;
        return floor.ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Loads the unit, with its floor handed to the SDK first when it has one. A unit that loads
    /// without a floor has a floor it was given earlier cleared, so a stale price never limits it.
    /// </summary>
    public void LoadWithEcpmFloor(string id, Action<string> load, string floorKey)
    {
        var unit = GetUnit(id);
        if (Config.PostBidEnabled && unit != null)
        {
            var floor = TryGetFloorPrice(unit);
            if (floor != null)
            {
                unit.LastLoadFloorMultiplier = Normalize(unit.FloorMultiplier);
                unit.HasFloorApplied = true;
                OnApplyFloorPrice?.Invoke(id, floorKey, floor);
            }
            else if (unit.HasFloorApplied)
            {
                unit.HasFloorApplied = false;
                OnApplyFloorPrice?.Invoke(id, floorKey, null);
            }
        }
        load(id);
    }

    /// <summary>A fill: its eCPM is kept, retries and fail cycles start again and the multiplier steps up.</summary>
    public void UpdateLastEcpm(PostBidAdUnitState? unit, double ecpm)
    {
        if (unit == null || !(ecpm > 0) || !double.IsFinite(ecpm)) return;
        unit.LastECPM = ecpm;
        unit.RetryAttempts = 0;
        unit.ConsecutiveFailCycles = 0;
        StepUpMultiplier(unit);
        ObrixLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, "Updated eCPM: unit[{0}] {1}: {2:F4}", unit.Index, unit.Id, ecpm));
    }

    /// <summary>True for the first unit; otherwise when the previous unit filled and this one beat it.</summary>
    public bool IsEcpmValid(PostBidAdUnitState? unit, double ecpm)
    {
        if (unit == null) return false;
        if (unit.Index == 0) return true;
        var previous = GetPreviousUnit(unit);
        return previous != null && previous.LastECPM > 0 && previous.LastECPM < ecpm;
    }

    public void StepUpMultiplier(PostBidAdUnitState unit)
    {
        if (!unit.IsDynamic) return;
        unit.FloorMultiplier = Clamp(unit.FloorMultiplier + unit.StepUp, unit.MinMultiplier, unit.MaxMultiplier);
        Persist(unit);
    }

    public void StepDownMultiplier(PostBidAdUnitState unit)
    {
        if (!unit.IsDynamic) return;
        unit.FloorMultiplier = Clamp(unit.FloorMultiplier - unit.StepDown, unit.MinMultiplier, unit.MaxMultiplier);
        Persist(unit);
    }

    static void Persist(PostBidAdUnitState unit)
    {
        if (!unit.PersistDynamicMultiplier || !(unit.FloorMultiplier > 0)) return;
        var file = MultiplierFileName(unit.PostbidAdUnitName);
        if (file == null) return;
        Utils.SaveToFile(file, Normalize(unit.FloorMultiplier).ToString("R", CultureInfo.InvariantCulture));
    }

    // ------------------------------------------------------------ retries and fail cycles

    /// <summary>After a failed load: whether the same unit is requested again (and what it costs its multiplier).</summary>
    public bool HasRetryAttemptsLeft(PostBidAdUnitState unit)
    {
        if (unit.Index == 0)
        {
            unit.RetryAttempts++;
            return true;
        }
        if (!unit.IsDynamic) return PlainRetry(unit);
        bool aboveMin = Normalize(unit.FloorMultiplier) > Normalize(unit.MinMultiplier);
        if (!aboveMin) return PlainRetry(unit);
        if (Config.MidMultRetries && PlainRetry(unit)) return true;
        StepDownMultiplier(unit);
        if (Config.FailApplyNextCycle) return false;
        unit.RetryAttempts = 0;
        return true;
    }

    static bool PlainRetry(PostBidAdUnitState unit)
    {
        if (unit.MaxRetryCount == UnlimitedRetries || unit.RetryAttempts < unit.MaxRetryCount)
        {
            unit.RetryAttempts++;
            return true;
        }
        unit.RetryAttempts = 0;
        return false;
    }

    bool CountsFailCycles(PostBidAdUnitState unit) =>
        Config.DisableUnitAfterConsecutiveFailCycles && unit.Index != 0 && unit.MaxConsecutiveFailCycles >= 0;

    public void AddConsecutiveFailCycle(PostBidAdUnitState unit)
    {
        if (!CountsFailCycles(unit)) return;
        unit.ConsecutiveFailCycles++;
        ObrixLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, "Unit[{0}] {1} consecutive fail cycles: {2}/{3}",
            unit.Index, unit.Id, unit.ConsecutiveFailCycles, unit.MaxConsecutiveFailCycles));
    }

    /// <summary>
    /// Whether the unit sits out after too many fail cycles in a row. A maximum of 0 (the slot
    /// sets none) never disables: the unit would otherwise never be asked at all.
    /// </summary>
    public bool IsUnitDisabledDueToConsecutiveFails(PostBidAdUnitState? unit) =>
        unit != null && CountsFailCycles(unit) && unit.MaxConsecutiveFailCycles > 0 && unit.ConsecutiveFailCycles >= unit.MaxConsecutiveFailCycles;

    // ------------------------------------------------------------ multiplier files

    /// <summary>"postbid_dynamic_multiplier_" + the slot name without "postbid_" and with "_adunit_" as "_".</summary>
    public static string? MultiplierFileName(string postbidAdUnitName)
    {
        if (string.IsNullOrEmpty(postbidAdUnitName)) return null;
        var name = postbidAdUnitName.StartsWith("postbid_", StringComparison.Ordinal) ? postbidAdUnitName["postbid_".Length..] : postbidAdUnitName;
        return FilePrefix + name.Replace("_adunit_", "_", StringComparison.Ordinal);
    }

    /// <summary>The stored multiplier of a slot, or null; an invalid stored value empties the file.</summary>
    public static double? TryLoadPersistedFloorMultiplier(string postbidAdUnitName, double min, double max)
    {
        var file = MultiplierFileName(postbidAdUnitName);
        if (file == null || !Utils.IsFileExists(file)) return null;
        var text = Utils.ReadFromFile(file);
        if (!string.IsNullOrWhiteSpace(text) && text.Length <= 64
            && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && value > 0 && value >= min && value <= max)
            return Normalize(value);
        if (!string.IsNullOrEmpty(text))
            ObrixLog.Log(Tag, "Discarding the stored multiplier of " + postbidAdUnitName + ": '" + (text.Length > 40 ? text[..40] + "..." : text) + "'");
        Utils.SaveToFile(file, "");
        return null;
    }
}
