using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;

namespace Zemka.Stats;

/// <summary>
/// One upgradable stat: its purchased level (saved), the value that level gives, and a saved
/// persistent bonus on top. The value follows one of two formulas: a linear one from
/// <see cref="baseValue"/> at level 0 to <see cref="ceilValue"/> at <see cref="maxLevel"/>, or
/// the curve system, where <see cref="changeCurve"/> gives each level's increment. One formula
/// serves a load, an in-scene upgrade and a look-up by level, so a stat never changes value when
/// the scene reloads.
/// </summary>
public sealed class Stat
{
    static readonly Logger log = Log.For("Stat");

    // A curve sum over more steps than this is a damaged record, not a stat.
    const int MaxCurveSteps = 100_000;

    public StatTypes statType;
    /// <summary>The value at level 0, and the floor of the run value.</summary>
    public float baseValue;
    /// <summary>The value the linear formula reaches at <see cref="maxLevel"/>.</summary>
    public float ceilValue;
    /// <summary>The value the level gives; computed, never saved.</summary>
    public float effectMagnitude;
    /// <summary>A persistent bonus on top of the level's value; saved.</summary>
    public float effectOffset;
    /// <summary>The purchased level; saved.</summary>
    public int level;
    /// <summary>The highest level the purchase cards sell; divisor of the linear formula.</summary>
    public int maxLevel;
    /// <summary>The number of levels over which the change curve is spread.</summary>
    public int integralMaxLevel;
    /// <summary>Display name; also part of the purchase card's price key and event names.</summary>
    public string name = "";
    public string description = "";
    public Sprite? icon;
    /// <summary>The per-level increment of the curve system, over 0..1.</summary>
    public Curve changeCurve = new();
    /// <summary>True selects the linear formula, false the curve system.</summary>
    public bool usesLegacySystem = true;
    /// <summary>Index of the purchase unit that shows this stat.</summary>
    public int id;

    public Stat() { }

    public Stat(string name, string description, Sprite? icon, int maxLevel, float baseValue, float ceilValue, StatTypes statType)
    {
        this.name = name;
        this.description = description;
        this.icon = icon;
        this.maxLevel = maxLevel;
        this.baseValue = baseValue;
        this.ceilValue = ceilValue;
        this.statType = statType;
    }

    public StatTypes StatType => statType;
    public int MaxLevel { get => maxLevel; set => maxLevel = value; }
    public int Level => level;
    public string Name => name;
    public string Description => description;
    public Sprite? Icon => icon;
    public int ID => id;

    public void Assign(int id) => this.id = id;

    /// <summary>Reads the saved level and offset and computes the value.</summary>
    public void Load()
    {
        level = SaveLoadManager.GetStat(statType);
        effectOffset = SaveLoadManager.GetStatOffset(statType);
        effectMagnitude = ValueAt(level);
    }

    public void Init() => Load();

    public void Save() => SaveLoadManager.SetStat(statType, level);

    /// <summary>The value the game plays with, without the run-only bonus.</summary>
    public float GetEffect() => effectMagnitude + effectOffset;

    /// <summary>One level up, saved.</summary>
    public void Upgrade() => UpgradeByLevel(1);

    public void UpgradeByLevel(int levelOffset)
    {
        level = SaveLoadManager.Add(level, levelOffset);
        effectMagnitude = ValueAt(level);
        Save();
    }

    /// <summary>The value the stat has at a level.</summary>
    public float GetValueByLevel(int level) => ValueAt(level);

    public void UpdateOffset(float amount)
    {
        effectOffset += amount;
        SaveLoadManager.SetStatOffset(statType, effectOffset);
    }

    /// <summary>The linear formula at the current level and the next, whatever the system.</summary>
    public void GetEffectValues(out float from, out float to)
    {
        from = Linear(level);
        to = Linear(level + 1);
    }

    /// <summary>
    /// Sums the change curve at start, start + step, ... while below end, advancing by repeated
    /// single-precision addition (the positions are those of the shipped stat tables).
    /// </summary>
    public float GetIntegral(float start, float end, float step)
    {
        if (!(step > 0) || !float.IsFinite(step) || !float.IsFinite(start) || float.IsNaN(end))
        {
            log.Warning($"{name}: curve sum from {start} to {end} by {step} has no usable step; 0 used");
            return 0f;
        }
        float sum = 0f;
        int steps = 0;
        for (float p = start; p < end; p += step)
        {
            if (++steps > MaxCurveSteps)
            {
                log.Warning($"{name}: curve sum from {start} to {end} by {step} cut after {MaxCurveSteps} steps");
                break;
            }
            sum += changeCurve.Evaluate(p);
        }
        return sum;
    }

    float ValueAt(int level) => usesLegacySystem ? Linear(level) : Curved(level);

    float Linear(int level)
    {
        float ratio;
        if (maxLevel > 0) ratio = Math.Clamp((float)level / maxLevel, 0f, 1f);
        else ratio = level > 0 ? 1f : 0f;
        return baseValue + (ceilValue - baseValue) * ratio;
    }

    float Curved(int level)
    {
        int n = integralMaxLevel;
        if (n <= 0) return baseValue;
        float step = 1f / n;
        if (level <= n) return baseValue + GetIntegral(0f, (float)level / n, step);
        return baseValue + GetIntegral(0f, 1f, step) + changeCurve.Evaluate(1f) * (level - n);
    }
}
