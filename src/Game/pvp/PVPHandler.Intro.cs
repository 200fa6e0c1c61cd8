/*
 * Stages the moments before a PVP run: a cover that presents the opponent, and buttons that offer
 * temporary boosts. IntroEnum picks a name and avatar, hands the avatar index to enemy, and shows
 * the player's levels first and the enemy's about 3.5 s later. SpawnBoosts builds the buttons from
 * remote data, and a press reaches its Grant function directly or through an ad. Both parts change
 * stats with SetTempEffect and follow it with UpdateStats.
 */
using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Pvp;

// The opponent intro (the cover with both fighters and their stats) and the boost offers shown
// before the run.
public partial class PVPHandler
{
    /// <summary>What follows "pvp_boost_" in a boost's placement name is its stat's member name.</summary>
    public const string BoostPlacement = "pvp_boost_";

    public const string UnknownStat = "?";

    // ------------------------------------------------------------------ intro parts (scene values)

    public SceneObject? pvpCover;
    public UIAnimator? pvpCoverAnim;
    public Text?[] opponentNameText = [];
    public Image? opponentImage, playerImage;
    public Sprite?[] playerIcons = [], enemyIcons = [];
    public SceneObject? enemyStats;
    public Text? playerRangeText, enemyRangeText, playerRateText, enemyRateText, playerYearText, enemyYearText;
    public Text? playerFlyingPunchText, enemyFlyingPunchText, playerCompanionText, enemyCompanionText;
    public SceneObject? playerFlyingPunch, enemyFlyingPunch, playerCompanion, enemyCompanion;
    /// <summary>The rows holding each side's badges.</summary>
    public RectTransform? playerBadgeRow, enemyBadgeRow;

    /// <summary>The opponent's name picked by the intro.</summary>
    public string opponentName = "";

    /// <summary>The opponent's avatar index picked by the intro.</summary>
    public int opponentIndex;

    // ------------------------------------------------------------------ boost parts (scene values)

    /// <summary>The registered template of a boost button.</summary>
    public string? rewardTemplate;
    public SceneObject? rewardsHolder;
    /// <summary>
    /// Boosts taken so far; Grant compares it with the holder's child count to tell when the offers
    /// are used up.
    /// </summary>
    int _usedBoosts;

    // ------------------------------------------------------------------ intro

    IEnumerator IntroEnum()
    {
        var offers = RewardedPanelManager.instance;
        // Offers stay blocked for the whole intro, about 6 s, and are allowed again in its last
        // lines, so a routine stopped early would leave them blocked.
        if (offers != null) offers.canShowOffer = false;
        var stats = StatsHandler.GetInstance();
        if (stats != null)
        {
            float reach = stats.GetTotalEffect(StatTypes.Range);
            // reach is read before the effect is set, so the formula works on the value from
            // before this call. With ringLength 10 and reach 20 it gives (10 - 4.4) x 5 = 28.
            stats.SetTempEffect(StatTypes.Range, (ringLength - 0.22f * reach) * 5f, false);
            stats.UpdateStats();
        }

        opponentName = leaderboardNames.GetRandomElement() ?? "";
        foreach (var t in opponentNameText)
            if (t != null) t.Content = opponentName;
        int avatar = LeaderboardItem.PlayerAvatar;
        // An avatar from two below to two above the player's, held within playerIcons: for avatar
        // 0 the result is 0, 1 or 2.
        opponentIndex = Math.Clamp(avatar + Rand.Range(-2, 3), 0, Math.Max(0, playerIcons.Length - 1));
        if (opponentImage != null) opponentImage.Sprite = Icon(enemyIcons, opponentIndex);
        // Has to come before the reveal further down, which reads the enemy's levels.
        enemy?.SetPlayer(opponentIndex);
        if (playerImage != null) playerImage.Sprite = Icon(playerIcons, avatar);

        // Range, rate and year count from 0 inside and from 1 on screen, so level 0 reads 1. The
        // flying punch and companion levels are shown as they are, with 0 as the floor.
        Show(playerRangeText, Math.Max(1, Level(stats, StatTypes.Range) + 1));
        Show(playerRateText, Math.Max(1, Level(stats, StatTypes.Rate) + 1));
        Show(playerYearText, Math.Max(1, Level(stats, StatTypes.Year) + 1));
        Show(playerFlyingPunchText, Math.Max(0, Level(stats, StatTypes.FlyingPunch)));
        Show(playerCompanionText, Math.Max(0, Level(stats, StatTypes.CompanionLevel)));
        playerFlyingPunch?.SetActive((stats?.GetTotalEffect(StatTypes.FlyingPunch) ?? 0f) > 0f);
        playerCompanion?.SetActive((stats?.GetTotalEffect(StatTypes.CompanionLevel) ?? 0f) > 0f);
        foreach (var t in new[] { enemyRangeText, enemyRateText, enemyYearText })
            if (t != null) t.Content = UnknownStat;
        // Summing skips inactive badges, so this has to follow the two SetActive calls above.
        SizeRow(playerBadgeRow, [playerFlyingPunch, playerCompanion], sum: true);

        if (pvpCover != null)
        {
            pvpCover.SetActive(true);
            if (pvpCoverAnim != null)
            {
                // The trigger is set with the animator stopped, and the speed returns to 1 a frame
                // later, so the opening starts after the frame that activates the cover.
                pvpCoverAnim.Speed = 0f;
                pvpCoverAnim.SetTrigger("open");
            }
        }
        yield return null;
        if (pvpCoverAnim != null) pvpCoverAnim.Speed = 1f;
        yield return new WaitSeconds(0.267f);
        if (PlayerBehaviour.Instance is { } runner) runner.Transform.Translate(new Vector3(0f, 0f, -playerStartOffset), worldSpace: true);
        yield return new WaitSeconds(3.23f);

        enemyStats?.SetActive(true);
        if (enemy != null)
        {
            Show(enemyRangeText, enemy.rangeLevel);
            Show(enemyRateText, enemy.rateLevel);
            Show(enemyYearText, enemy.yearLevel);
            Show(enemyFlyingPunchText, enemy.flyingPunchLevel);
            Show(enemyCompanionText, enemy.companionLevel);
        }
        var badges = new List<SceneObject>();
        foreach (var (badge, on) in new[] { (enemyFlyingPunch, (enemy?.flyingPunchLevel ?? 0) > 0), (enemyCompanion, (enemy?.companionLevel ?? 0) > 0) })
        {
            if (badge == null) continue;
            // Every enemy badge is hidden first; the ones the enemy has are collected and switched
            // on one by one below.
            badge.SetActive(false);
            if (on) badges.Add(badge);
        }
        // The badges are still inactive here, so summing visible widths would give 0; the row is
        // sized by count instead.
        SizeRow(enemyBadgeRow, badges.ToArray<SceneObject?>(), sum: false);
        // k counts the collected badges, so they appear at 0 s and 0.2 s, and a lone companion
        // badge comes at 0 s.
        for (int k = 0; k < badges.Count; k++) badges[k].SetActive(true, this, k * 0.2f);

        yield return new WaitSeconds(2.55f);
        pvpCover?.SetActive(false);
        // The instance is read again, as it may have changed during the seconds of waiting.
        offers = RewardedPanelManager.instance;
        if (offers != null) offers.canShowOffer = true;
    }

    /// <summary>The stat's own icon, else a star in the stat's colour.</summary>
    public static Sprite StatIcon(StatTypes type) =>
        StatsHandler.GetInstance()?.GetStat(type)?.icon
        ?? Sprite.Shape(type.ToString(), Knockforge.Game.Level.Templates.Looks.Of(type), new Vector2(200f), 0f, UITextures.Star);

    /// <summary>
    /// An index outside the array gives null instead of throwing, which matters because the
    /// opponent index is bounded by playerIcons but also looks up enemyIcons.
    /// </summary>
    static Sprite? Icon(Sprite?[] icons, int index) => index >= 0 && index < icons.Length ? icons[index] : null;

    static int Level(StatsHandler? stats, StatTypes type) => stats?.GetStat(type)?.level ?? 0;

    static void Show(Text? text, int value)
    {
        if (text != null) text.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A badge row's width: the visible badges' widths summed, or the first badge's width times the visible count.</summary>
    static void SizeRow(RectTransform? row, SceneObject?[] badges, bool sum)
    {
        if (row == null) return;
        float width = 0f;
        int visible = 0;
        float first = 0f;
        foreach (var b in badges)
        {
            var rect = b?.GetComponent<RectTransform>();
            if (rect == null) continue;
            // The first non-zero width serves as the unit when counting. Active widths of 120 and
            // 80 give 200 with sum, while without it two badges give 2 x 120 = 240, whether they
            // are active or not.
            if (first == 0f) first = rect.SizeDelta.X;
            if (sum && !b!.ActiveSelf) continue;
            width += rect.SizeDelta.X;
            visible++;
        }
        row.SizeDelta = row.SizeDelta with { X = sum ? width : first * visible };
    }

    // ------------------------------------------------------------------ boosts

    /// <summary>
    /// One button per boost of the PVP level, money boosts left out, a companion boost left out
    /// when two companions are already there. A press spends a skip-it when one is held, else asks
    /// for a rewarded ad; the boost applies for this run only.
    /// </summary>
    void SpawnBoosts()
    {
        if (rewardTemplate == null || rewardsHolder == null) return;
        var stats = StatsHandler.GetInstance();
        int index = SceneLoader.Instance?.PVPLevelIndex ?? SaveLoadManager.GetLastPlayedPVPSceneIndex();
        foreach (var boost in RemoteHelper.GetInstance().GetPVPBoosts(index))
        {
            if (boost.isMoney) continue;
            if (boost.statType == StatTypes.CompanionLevel && (stats?.GetTotalEffect(StatTypes.CompanionLevel) ?? 0f) >= 2f) continue;
            var obj = Runtime.Templates.Instantiate(rewardTemplate, rewardsHolder.Transform);
            var item = obj?.GetComponent<PVPRewardItemBehaviour>();
            if (obj == null || item == null)
            {
                log.Error("The boost template '" + rewardTemplate + "' has no PVPRewardItemBehaviour");
                if (obj != null) Runtime.DestroyNow(obj);
                // The same template serves every boost, so the remaining ones would fail the same
                // way; stopping logs the error once.
                return;
            }
            var type = boost.statType;
            float value = boost.value;
            item.SetData(StatIcon(type), (int)value);
            // The stat's member name completes the placement, so Range gives "pvp_boost_Range";
            // renaming a member changes the placement name.
            string name = BoostPlacement + type;
            void Grant()
            {
                // An ad can finish after the button is gone, or after the boost was already taken.
                // Hiding the button below marks it as used, so a second call returns here without
                // applying the boost twice.
                if (!obj.IsAlive || !obj.ActiveSelf) return;
                var s = StatsHandler.GetInstance();
                s?.SetTempEffect(type, value, false);
                s?.UpdateStats();
                obj.SetActive(false);
                _usedBoosts++;
                // Hidden buttons remain children, so with three boosts the third grant finds 3 >=
                // 3 and hides the holder's parent. Another kind of child in the holder would keep
                // it open.
                if (rewardsHolder.IsAlive && _usedBoosts >= rewardsHolder.Transform.ChildCount) rewardsHolder.Transform.Parent?.SceneObject.SetActive(false);
            }
            item.onClick += () =>
            {
                var skipIts = SkipItHandler.Instance;
                if (skipIts.CanUse)
                {
                    skipIts.Use(name);
                    Grant();
                }
                else if (AdManager.instance is { } ads) ads.ShowRewardedForClaim(Grant, name);
                else log.Warning("no ad controller in the scene; the boost " + name + " stays on offer");
            };
        }
    }
}
