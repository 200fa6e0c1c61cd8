using Knockforge.Engine;
using Knockforge.Engine.UI;
using AsyncOperands;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The PVP controller of the PVP scene as the fighters see it: whether the ring fight is on, and
/// the hit-point bars they report to. The match flow and the league board build on this.
/// </summary>
public partial class PVPHandler : Behaviour
{
    public static PVPHandler? Instance;

    /// <summary>False until the ring fight starts; while true, hits cost hit points instead of years.</summary>
    public bool isPVPEnabled;

    /// <summary>Each fighter's bar, the delayed bar behind it, and the hit points its ratio is taken of.</summary>
    public Slider? playerHPBar, playerDelayedHPBar, enemyHPBar, enemyDelayedHPBar;
    public float playerStartHP = 1f, enemyStartHP = 1f;

    Routine? _playerDelayed, _enemyDelayed;

    internal static void ResetForTests() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Sets the fighter's bar to hp / its start hit points, then the delayed bar follows in 0.15 s
    /// after 0.35 s. A negative ratio is left to the bar's own range.
    /// </summary>
    public void OnHPChanged(float hp, bool isPlayer)
    {
        float start = isPlayer ? playerStartHP : enemyStartHP;
        float ratio = start != 0f ? hp / start : 0f;
        var bar = isPlayer ? playerHPBar : enemyHPBar;
        var delayed = isPlayer ? playerDelayedHPBar : enemyDelayedHPBar;
        if (bar != null) bar.Value = ratio;
        this.KillAsync(isPlayer ? _playerDelayed : _enemyDelayed);
        if (delayed == null) return;
        var tween = delayed.AsyncValue(ratio, 0.15f, new AsyncEffector(LerpCurves.Lineer, 0.35f, 0, TimeSteps.Update));
        if (isPlayer) _playerDelayed = tween;
        else _enemyDelayed = tween;
    }
}
