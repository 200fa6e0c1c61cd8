using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Zemka.Stats;
using AsyncOperands;

namespace Knockforge.Game.Player;

/// <summary>
/// A fighter's fist model by century of its Year value: each full hundred years above the Year
/// stat's base is one century, and each century shows the next model; past the last model the
/// centuries cycle through models 15 onwards. On the player's handler (<see cref="doesEffectUI"/>)
/// each century also adds 2 to the Power stat for the run and the year read-out is kept up to date.
/// </summary>
public sealed class FistsHandler : Behaviour
{
    /// <summary>One fist model: the object on the right fist and its twin on the left.</summary>
    public sealed class Fist
    {
        public SceneObject? fist;
        /// <summary>The same model on the other hand.</summary>
        public SceneObject? pair;
        public int year;
        public float value;

        public void SetActive(bool active)
        {
            if (fist != null && fist.IsAlive) fist.SetActive(active);
            if (pair != null && pair.IsAlive) pair.SetActive(active);
        }
    }

    /// <summary>What the year offer shows of a fist: its Power bonus and its icon.</summary>
    public struct FistUIValues
    {
        public float damage;
        public Sprite? image;

        public FistUIValues(float damage, Sprite? image)
        {
            this.damage = damage;
            this.image = image;
        }
    }

    /// <summary>Models before the cycling ones; the table must hold more.</summary>
    const int FixedModels = 15;

    public Fist[] fistData = [];
    public bool doesEffectUI;

    public Text? yearText;
    public Text? currentYearText;
    public Text? nextYearText;
    public Slider? yearSlider;
    /// <summary>One icon object per fist: the current fist.</summary>
    public SceneObject[] leftFistIcons = [];
    /// <summary>One icon object per fist: the next fist.</summary>
    public SceneObject[] rightFistIcons = [];

    /// <summary>The fighter whose arms pop when its fist rises; found up the parents when not set.</summary>
    public IPVPPlayer? owner;

    public Stat? stat;
    public bool isSet;
    public int currentYear;
    public int FistIndex { get; set; }
    public Routine? yearBarRoutine;

    // The Power bonus this handler has put into the run's temporary effects.
    float _appliedPowerBonus;

    /// <summary>Shows the fist of the year; on the player's handler also the read-out and the Power bonus.</summary>
    public void SetFist(int year, bool fromStart)
    {
        if (!isSet)
        {
            isSet = true;
            stat = StatsHandler.GetInstance()?.GetStat(StatTypes.Year);
            currentYear = stat != null ? (int)stat.GetEffect() : year;
        }
        if (currentYear < year && !fromStart) PopOwnerArms();

        if (!doesEffectUI)
        {
            currentYear = year;
            HideModels();
            FistIndex = IndexOf(Century(year));
            Show(FistIndex);
            return;
        }

        int previous = Century(currentYear);
        var stats = StatsHandler.GetInstance();
        // Only what was put in is taken back: a first call has nothing to undo.
        stats?.SetTempEffect(StatTypes.Power, -_appliedPowerBonus, false);
        _appliedPowerBonus = 0f;

        currentYear = year;
        if (yearText != null) yearText.Content = string.Format(CultureInfo.CurrentCulture, "Year <br>{0}", year);
        HideModels();
        int c = Century(year);
        int i = IndexOf(c);
        if (i != previous || fromStart) ShowIcons(i);
        FistIndex = i;
        Show(i);

        int lower = year / 100 * 100;
        int upper = lower + 100;
        if (currentYearText != null) currentYearText.Content = lower.ToString(CultureInfo.CurrentCulture);
        if (nextYearText != null) nextYearText.Content = upper.ToString(CultureInfo.CurrentCulture);
        this.KillAsync(yearBarRoutine);
        if (yearSlider != null)
            yearBarRoutine = yearSlider.AsyncValue((currentYear - lower) / (float)(upper - lower), 0.15f, new AsyncEffector());

        _appliedPowerBonus = 2f * c;
        stats?.SetTempEffect(StatTypes.Power, _appliedPowerBonus, false);
    }

    /// <summary>The current fist's bonus and icon, and the next one's.</summary>
    public (FistUIValues current, FistUIValues next) GetFistSprites()
    {
        var current = new FistUIValues(2 * FistIndex, IconSprite(leftFistIcons, FistIndex));
        var next = new FistUIValues(2 * (FistIndex + 1), IconSprite(rightFistIcons, Math.Min(FistIndex + 1, rightFistIcons.Length - 1)));
        return (current, next);
    }

    /// <summary>Full hundreds of years above the Year stat's base (none below it).</summary>
    public int Century(int year)
    {
        float baseYear = stat?.baseValue ?? 0f;
        int c = (int)((year - baseYear) / 100f);
        return c < 0 ? 0 : c;
    }

    /// <summary>The model of a century: one each up to the last, then cycling through models 15 onwards.</summary>
    public int IndexOf(int century)
    {
        int n = fistData.Length;
        if (century < n) return century;
        if (n <= FixedModels) return Math.Max(0, n - 1);
        return FixedModels + (century - n) % (n - FixedModels);
    }

    void PopOwnerArms()
    {
        owner ??= GetComponentInParent<IPVPPlayer>(includeInactive: true);
        if (owner is PlayerBehaviour runner) runner.OnFistsUpgraded();
        else
        {
            owner?.rightArm?.OnUpgraded();
            owner?.leftArm?.OnUpgraded();
        }
    }

    void HideModels()
    {
        foreach (var f in fistData) f?.SetActive(false);
    }

    void Show(int index)
    {
        if (index >= 0 && index < fistData.Length) fistData[index]?.SetActive(true);
    }

    void ShowIcons(int index)
    {
        foreach (var icon in leftFistIcons) icon?.SetActive(false);
        foreach (var icon in rightFistIcons) icon?.SetActive(false);
        if (index >= 0 && index < leftFistIcons.Length) leftFistIcons[index]?.SetActive(true);
        int next = Math.Min(index + 1, rightFistIcons.Length - 1);
        if (next >= 0) rightFistIcons[next]?.SetActive(true);
    }

    static Sprite? IconSprite(SceneObject[] icons, int index) =>
        index >= 0 && index < icons.Length ? icons[index]?.GetComponentInChildren<Image>(includeInactive: true)?.Sprite : null;
}
