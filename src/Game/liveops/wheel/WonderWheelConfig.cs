namespace Norvik.WonderWheel;

/// <summary>
/// The wheel's remote record ("wonder_wheel_config_v2"). Members are mapped by their exact
/// names; a member missing from the text keeps the value it has here.
/// </summary>
public sealed class WonderWheelConfig
{
    /// <summary>One entry per segment, in segment order; entry 0 is the jackpot.</summary>
    public WonderWheelPartData[] PartDatas = DefaultPartDatas();

    /// <summary>Spins per device day; 0 or less is unlimited.</summary>
    public int DailySpinLimit = 10;

    /// <summary>Whether the wheel exists at all.</summary>
    public bool IsActive;

    public bool SoundActive = true;
    public bool HapticActive = true;

    /// <summary>The built-in segments: values and weights that add up to 100.</summary>
    public static WonderWheelPartData[] DefaultPartDatas() =>
    [
        new(100, 2), new(5, 2), new(7, 2), new(10, 2), new(15, 2), new(1, 86), new(5, 2), new(15, 2),
    ];
}

/// <summary>One segment's coins and its relative weight.</summary>
public sealed class WonderWheelPartData
{
    public int Value;
    public float Probability;

    public WonderWheelPartData() { }

    public WonderWheelPartData(int value, float probability)
    {
        Value = value;
        Probability = probability;
    }
}

/// <summary>The haptic requests the wheel makes of its host.</summary>
public enum HapticPatterns
{
    SoftImpact = 0,
    LightImpact = 1,
    MediumImpact = 2,
}

/// <summary>Seasonal looks of the wheel; declared, not read.</summary>
public enum WonderWheelSkinType
{
    NONE = -1,
    ValentinesDay = 1,
    July4th = 2,
}

/// <summary>The package's timed-events record; the wheel never reads it.</summary>
public sealed class RemoteActiveEventsConfig
{
    public RemoteEventConfig[] Events = [new RemoteEventConfig()];
}

public sealed class RemoteEventConfig
{
    public string EventType = "DynamicQuest";
    public bool IsActive;
    public string TimeType = "Date";
    public bool UseLocalTime = true;
    public string StartDay = "Wednesday";
    public int StartHour = 10;
    public string EndDay = "Saturday";
    public int EndHour = 22;
    public string StartDate = "01/05/2024 23:59:59";
    public string EndDate = "15/05/2024 23:59:59";
    public int StartLevel;
}

/// <summary>One reward of a chest; the wheel never reads it.</summary>
public sealed class RewardData
{
    public string ID = "";
    public int Amount;
}

public sealed class RewardWrapperData
{
    public string ChestType = "";
    public RewardData[] Rewards = [];
}
