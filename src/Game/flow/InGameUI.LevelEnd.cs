using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;
using Zemka.Stats;

namespace Knockforge.Game.Flow;

// The level-end sequence, the prize money with its multiplier arrow, the claim and the level fail.
public sealed partial class InGameUI
{
    /// <summary>Coins held at the tap; the coins earned at the level end; the paid amount after a claim.</summary>
    public long levelEndPrizeMoney;
    /// <summary>Cap on the coin-icon bursts of the count-up.</summary>
    public int maxLevelPrizeIconCount = 20;
    public bool showMoneyOfferAfterLevel = true;
    /// <summary>The arrow swings and the prize text follows it.</summary>
    public bool multiplierArrowEnabled;
    /// <summary>Its local x (anchored x on the panel) selects the multiplier.</summary>
    public RectTransform? multiplierArrow;
    /// <summary>x = left end, y = right end of the arrow's local x.</summary>
    public Vector2 multiplierArrowConstraint = new(-1f, 1f);
    /// <summary>The multiplier marks; at least one.</summary>
    public List<ArrowPos> arrowPosList = new();
    /// <summary>The prize text in use, chosen at the count-up.</summary>
    public Text? prizeMoneyText;
    public SceneObject? collect3xRWButton, collect3xSkipItButton;
    /// <summary>Made non-interactive once a claim pays.</summary>
    public Button? claimButton;
    public SceneObject? happyEmojisHolder, sadEmojisHolder;
    public SceneObject? pauseButton, levelIndicator;
    /// <summary>The run's progress bar on the HUD.</summary>
    public Slider? progressSlider;
    /// <summary>The level statistics; the sequence waits while it is shown.</summary>
    public SceneObject? levelEndStats;
    public SceneObject? levelEndStatsLevels;
    public SceneObject? levelEndStatsNextLevelBonus, levelEndStatsNextLevelPVP;
    public Button? levelEndStatsContinueButton;
    public SceneObject? levelEndStatsContinueButtonText;
    public SceneObject? levelCompletePanel, levelFailPanel;
    /// <summary>The outfit progress area.</summary>
    public SceneObject? rewardsHolder;
    public SceneObject? pvpClothContinueButton;
    public Text? completedPercentageText;

    // The prize is paid once: a second press, a second finished ad or a late callback pays nothing.
    bool _claimPaid;

    /// <summary>One multiplier mark under the arrow.</summary>
    public sealed class ArrowPos
    {
        /// <summary>The mark's local x.</summary>
        public float X;
        public float Multiply;

        public ArrowPos() { }

        public ArrowPos(float x, float multiply)
        {
            X = x;
            Multiply = multiply;
        }
    }

    /// <summary>The level-end sequence; callers start it on their own object or on the controller. isPVP has no effect.</summary>
    public IEnumerator LevelComplete(bool isPVP)
    {
        ShowOneChild(happyEmojisHolder);
        levelFinished = true;
        yield return new WaitSeconds(1.2f);

        Show(pauseButton, false);
        Show(levelIndicator, false);
        Show(progressSlider?.SceneObject, false);
        Show(confettiRain, true);
        long coins = CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.Coins) ?? levelEndPrizeMoney;
        levelEndPrizeMoney = Math.Max(0, SaturatingSub(coins, levelEndPrizeMoney));
        foreach (var o in objectsToCloseOnLevelEnd) o?.SetActive(false);
        int level = DisplayedLevel;
        DrawEndDots(level);
        SceneLoader.Instance?.OnLevelComplete();
        var next = levelDots.Length > 3 ? levelDots[3] : null;
        Show(levelEndStatsNextLevelBonus, next?.bonusLevel?.ActiveSelf == true);
        Show(levelEndStatsNextLevelPVP, next?.pvpLevel?.ActiveSelf == true);
        Show(levelEndStats, true);
        StatsHandler.GetInstance()?.UpdateStatUI();
        yield return new WaitSeconds(0.5f);

        if (level > 1) Show(levelEndStatsLevels, true);
        yield return new WaitSeconds(0.25f);

        if (levelDots.Length > 2) levelDots[2]?.anim?.SetTrigger("popUp");
        yield return new WaitSeconds(0.5f);

        if (levelDots.Length > 3) levelDots[3]?.anim?.SetTrigger("shake");
        yield return new WaitSeconds(0.5f);

        if (levelEndStatsContinueButton != null) levelEndStatsContinueButton.Interactable = true;
        Show(levelEndStatsContinueButtonText, true);
        if (levelEndStats != null) yield return new WaitWhile(() => levelEndStats.IsAlive && levelEndStats.ActiveSelf);

        RaiseDamageEvent();
        Show(levelCompletePanel, true);
        int shown = DisplayedLevel;
        Obrix.LevelCompleted(shown, shown.ToString(CultureInfo.InvariantCulture), null);

        var cloth = ClothManager.instance;
        bool toPrize = false;
        if (cloth == null || cloth.AllClothesPassed)
        {
            Show(rewardsHolder, false);
            toPrize = true;
        }
        else if (cloth.ShowClothOffer)
        {
            Show(rewardsHolder, false);
            yield return new WaitSeconds(0.5f);
        }
        else
        {
            yield return cloth.StartRoutine(cloth.CompleteCount());
        }

        if (!toPrize && SceneLoader.Instance is { isPVP: true }) Show(pvpClothContinueButton, true);

        if (showMoneyOfferAfterLevel)
        {
            multiplierArrowEnabled = true;
            StartRoutine(GeneratePrizeMoney());
        }
    }

    void RaiseDamageEvent()
    {
        var handler = OnDamageEvent;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("OnDamageEvent listener failed", e); }
        }
    }

    /// <summary>The short fail sequence (only the debug key F starts it).</summary>
    public IEnumerator LevelFail()
    {
        int level = DisplayedLevel;
        Obrix.LevelFailed(level, level.ToString(CultureInfo.InvariantCulture), null);
        ShowOneChild(sadEmojisHolder);
        foreach (var o in objectsToCloseOnLevelEnd) o?.SetActive(false);
        levelFinished = true;
        yield return new WaitSeconds(0.2f);
        Show(pauseButton, false);
        Show(levelIndicator, false);
        Show(progressSlider?.SceneObject, false);
        Show(levelFailPanel, true);
    }

    static void ShowOneChild(SceneObject? holder)
    {
        if (holder == null) return;
        var children = holder.Transform.Children;
        foreach (var c in children) c.SceneObject.SetActive(false);
        if (children.Count > 0) children[Rand.Range(0, children.Count)].SceneObject.SetActive(true);
    }

    // ------------------------------------------------------------------ prize

    IEnumerator GeneratePrizeMoney()
    {
        bool bySkipIt = SkipItHandler.Instance.CanUse;
        Show(collect3xSkipItButton, bySkipIt);
        Show(collect3xRWButton, !bySkipIt);
        var shownButton = bySkipIt ? collect3xSkipItButton : collect3xRWButton;
        prizeMoneyText = shownButton?.GetComponentInChildren<Text>(true);
        SetPrizeText("0");
        yield return new WaitSeconds(0.7f);

        bool burst = false;
        float t = 0f;
        while (t < 1f)
        {
            double part = Math.Clamp(t, 0f, 1f) * (double)levelEndPrizeMoney;
            SetPrizeText("+" + ((long)part).ToString(CultureInfo.CurrentCulture));
            t += Runtime.Time.DeltaTime * 5f;
            yield return null;
            if (t > 0.5f && !burst)
            {
                burst = true;
                StartRoutine(CreateMoney());
            }
        }
        SetPrizeText("+" + levelEndPrizeMoney.ToString(CultureInfo.CurrentCulture));
        yield return new WaitSeconds(0.25f);
    }

    void SetPrizeText(string text)
    {
        if (prizeMoneyText != null && prizeMoneyText.IsAlive) prizeMoneyText.Content = text;
    }

    IEnumerator CreateMoney()
    {
        var wallet = CurrenciesHandler.GetInstance();
        long count = Math.Min(levelEndPrizeMoney, maxLevelPrizeIconCount);
        for (int i = 0; i < count; i++)
        {
            // The HUD canvas is screen-space: its elements' positions are screen points, so the
            // bursts start from the prize text as UI points.
            var from = prizeMoneyText?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.WorldPosition ?? Vector3.Zero;
            wallet?.Spawn2DCurrency(0, CurrencyTypes.Coins, from, true, false);
            if (i % 5 == 0) yield return new WaitSeconds(Rand.Range(0f, 0.025f));
        }
    }

    /// <summary>One step of the arrow: it swings between its ends and the prize text shows the multiplied amount.</summary>
    public void MoveMultiplierArrow()
    {
        float p = PingPong(Runtime.Time.GameTime);
        if (multiplierArrow != null)
        {
            var a = multiplierArrow.AnchoredPosition;
            multiplierArrow.AnchoredPosition = new Vector2(multiplierArrowConstraint.X + (multiplierArrowConstraint.Y - multiplierArrowConstraint.X) * p, a.Y);
        }
        SetPrizeText("+" + (GetMultiply() * (float)levelEndPrizeMoney).ToString(CultureInfo.CurrentCulture));
    }

    static float PingPong(float t)
    {
        float m = t % 2f;
        if (m < 0) m += 2f;
        return m <= 1f ? m : 2f - m;
    }

    /// <summary>
    /// The multiplier of the mark nearest the arrow; marks compare by their x truncated toward
    /// zero, and the earlier mark wins a tie.
    /// </summary>
    public float GetMultiply()
    {
        if (arrowPosList.Count == 0)
        {
            log.Warning("no multiplier marks under the arrow; multiplier 1");
            return 1f;
        }
        float x = multiplierArrow?.AnchoredPosition.X ?? 0f;
        var best = arrowPosList[0];
        float bestDistance = float.PositiveInfinity;
        foreach (var mark in arrowPosList)
        {
            float d = MathF.Abs(MathF.Truncate(mark.X) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = mark;
            }
        }
        return best.Multiply;
    }

    /// <summary>
    /// The claim: stops the arrow and pays prize x multiplier by a skip-it, or through a rewarded
    /// ad. Paid once; with no skip-it and no ad ready nothing is paid and the buttons stay usable.
    /// </summary>
    public void ShowRewardedForClaim()
    {
        if (_claimPaid) return;
        multiplierArrowEnabled = false;
        float multiply = GetMultiply();
        if (SkipItHandler.Instance.CanUse)
        {
            if (claimButton != null) claimButton.Interactable = false;
            PayClaim(multiply);
            SkipItHandler.Instance.Use("claimX3");
            return;
        }
        var ads = AdManager.instance;
        if (ads == null)
        {
            log.Warning("no ad controller in the scene; the claim waits");
            return;
        }
        ads.ShowRewardedForClaim(() => PayClaim(multiply), "claimX3");
    }

    void PayClaim(float multiply)
    {
        if (_claimPaid) return;
        _claimPaid = true;
        if (claimButton != null) claimButton.Interactable = false;
        SetInteractable(collect3xRWButton, false);
        SetInteractable(collect3xSkipItButton, false);
        double paid = Math.Truncate(multiply * (double)levelEndPrizeMoney);
        levelEndPrizeMoney = paid >= long.MaxValue ? long.MaxValue : paid <= long.MinValue ? long.MinValue : (long)paid;
        CurrenciesHandler.GetInstance()?.UpdateCurrency(levelEndPrizeMoney, CurrencyTypes.Coins, false, false, true);
        if (IsAlive) StartRoutine(LoadNextLevelWithDelay());
    }

    static void SetInteractable(SceneObject? obj, bool on)
    {
        var button = obj?.GetComponent<Button>();
        if (button != null) button.Interactable = on;
    }

    IEnumerator LoadNextLevelWithDelay()
    {
        yield return new WaitSeconds(1f);
        LoadNextLevel(false);
    }

    /// <summary>Counts a percentage up on the percentage text and the progress slider.</summary>
    public IEnumerator HandlePercentage(float percentage)
    {
        if (!float.IsFinite(percentage)) yield break;
        yield return new WaitSeconds(0.25f);
        for (float t = 0f; ; t += Runtime.Time.DeltaTime)
        {
            float k = MathF.Min(t, 1f);
            if (completedPercentageText != null)
                completedPercentageText.Content = "%" + (percentage > 99f ? 100 : (int)Math.Round(percentage * 100f * k, MidpointRounding.ToEven))
                    .ToString(CultureInfo.CurrentCulture);
            progressSlider?.SetValueWithoutNotify(k * percentage);
            if (percentage * k >= percentage) yield break;
            yield return null;
        }
    }

    static long SaturatingSub(long a, long b)
    {
        long d = unchecked(a - b);
        if (((a ^ b) & (a ^ d)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return d;
    }
}
