/*
 * Fills the offer popup's pages, opens and closes them, and pays out their rewards. SetRewarded or
 * SetIap picks a page by kind; a reward page then goes through Fill, which compares before and
 * after from saved counts, stats and scene objects, while a store page gets its price and buy
 * handler. An ad callback or a skip-it leads to GiveReward, which closes the popup, records the
 * grant and applies it. Fill and the grant code read the same saved reward count and remote flags,
 * so a change to one side's rule must be made on the other too.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Store;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Flow;

/// <summary>What the flying-punch page needs of the player's flying punches (attack rate and damage of a punch).</summary>
public interface IFlyingPunchOffer
{
    (float attackRate, float damage)? GetCurrentPunch();
    (float attackRate, float damage)? GetNextPunch();
    void IncreasePunchLevel(bool isFake);
}

public sealed partial class RewardedPanel
{
    /// <summary>
    /// Static, so it is shared by the popups and usable from the static grant code.
    /// </summary>
    static readonly Logger log = Log.For("RewardedPanel");

    /// <summary>The player's flying punches as the offer sees them (tests put their own in).</summary>
    public static Func<IFlyingPunchOffer?> FlyingPunches = PlayerPunches;

    /// <summary>
    /// The delegate is static and outlives a popup, so a test's replacement would leak into the
    /// next test without this.
    /// </summary>
    internal static void ResetForTests() => FlyingPunches = PlayerPunches;

    /// <summary>
    /// Looks the player up on each call, so a new scene's player is picked up. Gives null when
    /// there is no player, no handler or a destroyed handler; FillFlyingPunch turns that null into
    /// an exception, GiveFlyingPunch into a warning.
    /// </summary>
    static IFlyingPunchOffer? PlayerPunches() =>
        PlayerBehaviour.Instance?.flyingPunchHandler is { } handler && handler.IsAlive ? new PlayerFlyingPunches(handler) : null;

    /// <summary>
    /// Forwards to the live handler and keeps no copy of the values, so a read after a level
    /// increase asks the handler again.
    /// </summary>
    sealed class PlayerFlyingPunches(FlyingPunchHandler handler) : IFlyingPunchOffer
    {
        /// <summary>
        /// A missing punch becomes a null tuple, which the page shows as zeros.
        /// </summary>
        public (float attackRate, float damage)? GetCurrentPunch() => handler.GetCurrentPunch() is { } m ? (m.attackRate, m.damage) : null;
        public (float attackRate, float damage)? GetNextPunch() => handler.GetNextPunch() is { } m ? (m.attackRate, m.damage) : null;
        public void IncreasePunchLevel(bool isFake) => handler.IncreasePunchLevel(isFake);
    }

    public Text? titleText;
    /// <summary>Triggers "open" and "close"; the end of "close" removes the popup.</summary>
    public UIAnimator? panelAnim;
    /// <summary>
    /// Searched by type with the first match winning, so a second page of the same kind would not
    /// be reached. RewardedPanelManager also walks this list on the template to schedule store
    /// offers.
    /// </summary>
    public List<IapOffer> iapOfferList = new();
    public List<Rewarded> rewardedList = new();
    /// <summary>
    /// Stays null on a store popup or when the template lacks the page; the ad, skip-it and refusal
    /// paths then do nothing with it.
    /// </summary>
    public Rewarded? _currentRewarded;
    public IapOffer? _currentIapOffer;
    /// <summary>This popup's buy button was pressed.</summary>
    public bool isIapBuy;
    /// <summary>
    /// Cleared by Fill when the scene lacks the door or punching bag the page is about;
    /// OpenRewardPanel tests it after filling.
    /// </summary>
    public bool shouldOpen = true;

    /// <summary>
    /// The store subscribed to in Start, kept so that OnDestroy unsubscribes from that same object
    /// even if IAPHandler.Instance has changed by then.
    /// </summary>
    IAPHandler? _store;

    protected override void Start()
    {
        _store = IAPHandler.Instance;
        if (_store != null) _store.onPurchaseCompleted += OnPurchaseCompleted;
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.onPurchaseCompleted -= OnPurchaseCompleted;
    }

    void OnPurchaseCompleted()
    {
        // The event names no product and several store popups can be open at once, so the flag
        // picks out the popup whose buy button was pressed.
        if (_currentIapOffer != null && isIapBuy) panelAnim?.SetTrigger("close");
    }

    public void SetRewarded(RewardType type)
    {
        // Find gives null when no page has this type; the popup is then left unopened and a
        // warning is logged.
        _currentRewarded = rewardedList.Find(r => r.Type == type);
        if (_currentRewarded != null) OpenRewardPanel(_currentRewarded);
        else log.Warning("the template has no page for " + type);
    }

    public void SetIap(IapType type)
    {
        _currentIapOffer = iapOfferList.Find(o => o.Type == type);
        if (_currentIapOffer != null) OpenIapPanel(_currentIapOffer);
        else log.Warning("the template has no page for " + type);
    }

    /// <summary>The page's ad way: the reward is granted when the ad has finished.</summary>
    public void ShowRewardByRewardType()
    {
        // Held in a local so the callback grants the page the ad was started for, whatever the
        // field holds when the ad ends.
        var page = _currentRewarded;
        if (page == null) return;
        AdManager.instance?.ShowRewardedByRewardType(() => GiveReward(page), page.Type);
    }

    /// <summary>The page's skip-it way (the button that invokes it spends the skip-it).</summary>
    public void SkipItByRewardType()
    {
        if (_currentRewarded != null) GiveReward(_currentRewarded);
    }

    /// <summary>
    /// GiveReward passes true because the reward was taken; the close control passes false, which
    /// counts as a refusal and matters for the outfit page alone.
    /// </summary>
    public void CloseRewardPanel(bool fromScript)
    {
        panelAnim?.SetTrigger("close");
        if (fromScript || _currentRewarded?.Type != RewardType.cloth) return;
        // Refused: the full outfit is offered again at the next level end.
        var (next, i) = ClothManager.instance?.NextCloth ?? (null, 0);
        // The null test also covers a missing outfit manager, whose fallback index 0 would
        // otherwise mark the first outfit as full.
        if (next != null) SaveLoadManager.SetClothPercentage(i, 100f);
    }

    /// <summary>The close control of the page.</summary>
    public void Close() => CloseRewardPanel(false);

    public void BuyIap(IAPHandler.IAPUnit? unit)
    {
        // Set before the purchase starts, so a completion raised inside PurchaseProduct already
        // finds it.
        isIapBuy = true;
        unit?.PurchaseProduct();
    }

    /// <summary>
    /// Fills first, then shows, so the player does not see template values. The flying-punch page
    /// is left out of the open-all loop because its filler turns on one of its two open objects and
    /// turns off the other.
    /// </summary>
    void OpenRewardPanel(Rewarded page)
    {
        try
        {
            Fill(page);
            // The triple clone has no filler, yet its page is shown: else its popup opens empty, with no way to pay.
            if (page.Type != RewardType.flyingPunch)
                foreach (var o in page.OpenObjects) o?.SetActive(true);
        }
        catch (Exception e)
        {
            // Reached when a filler throws, for example the year page without player fists or the
            // flying-punch page without punches. Catching it here keeps the exception from
            // stopping the manager's loop over the remaining offers.
            log.Error("the " + page.Type + " page could not be filled", e);
            panelAnim?.SetTrigger("close");
        }
        // Without its scene object the page gets no title and no "open" trigger.
        if (!shouldOpen) return;
        if (titleText != null) titleText.Content = page.Title;
        panelAnim?.SetTrigger("open");
        // Runs after the open objects were shown, so an object listed in both arrays ends up
        // hidden.
        foreach (var o in page.CloseObjects) o?.SetActive(false);
    }

    void OpenIapPanel(IapOffer offer)
    {
        var id = ProductId(offer.Type);
        var store = IAPHandler.Instance;
        var product = store?.GetProductById(id);
        var unit = store?.GetUnitById(id);
        // With no store or an unknown product the price text keeps what the template holds.
        if (product != null && offer.PriceText != null) offer.PriceText.Content = product.Metadata.LocalizedPriceString;
        // Adds a handler on each call, so SetIap must run once per popup, as the manager does with
        // each new panel. The unit is the one looked up now, not at the press.
        if (offer.BuyButton != null) offer.BuyButton.OnClick += () => BuyIap(unit);
        offer.SceneObject?.SetActive(true);
        panelAnim?.SetTrigger("open");
    }

    // ------------------------------------------------------------------ fillers

    /// <summary>An element of a sprite array; an index past its end uses the last element.</summary>
    static Sprite? At(Sprite?[] sprites, int index) =>
        sprites.Length == 0 ? null : sprites[Math.Clamp(index, 0, sprites.Length - 1)];

    /// <summary>
    /// Wraps round instead of stopping at the last element as At does. The second modulo keeps
    /// negatives in range: with 3 sprites, index 5 gives 2, and -1 gives -1 + 3 = 2.
    /// </summary>
    static Sprite? Cycle(Sprite?[] sprites, int index) => sprites.Length == 0 ? null : sprites[((index % sprites.Length) + sprites.Length) % sprites.Length];

    /// <summary>
    /// Skips a slot the page does not have, so layouts may hold fewer texts than a filler writes.
    /// The index must not be negative.
    /// </summary>
    static void Put(Text?[] texts, int i, string value)
    {
        if (i < texts.Length && texts[i] != null) texts[i]!.Content = value;
    }

    static string Unit(float value) => value.ToUnitString("0.0");

    static void Show(Image? image, Sprite? sprite) => ShowIcon(image, sprite);

    /// <summary>The child text of an icon image that carries its sprite's letter.</summary>
    public const string GlyphName = "Glyph";

    /// <summary>Puts a sprite on an icon image, with the sprite's letter on the image's glyph text when it has one.</summary>
    public static void ShowIcon(Image? image, Sprite? sprite)
    {
        // The glyph is looked up by child name, so renaming that child in a template silently
        // stops the letter from being updated.
        if (image == null) return;
        image.Sprite = sprite;
        if (image.Transform.Find(GlyphName)?.SceneObject.GetComponent<Text>() is { } glyph) glyph.Content = Screens.IconGlyphs.Of(sprite);
    }

    /// <summary>The runner without an outfit, for the outfit page's before side: a dash for "none", so the tile does not read as a missing picture.</summary>
    static readonly Sprite PlainRunner = MakePlainRunner();

    static Sprite MakePlainRunner()
    {
        var sprite = Sprite.Shape("outfit none", new Engine.Rendering.Color(0.25f, 0.45f, 0.95f), new System.Numerics.Vector2(160f), 0f, Engine.UI.UITextures.Rounded);
        // Registers the dash for this sprite, which is how ShowIcon later finds it for the glyph
        // text.
        Screens.IconGlyphs.Set(sprite, "\u2014");
        return sprite;
    }

    /// <summary>
    /// Writes the before and after sides for one reward kind. It changes no saved state, but may
    /// clear shouldOpen, and it throws when the player parts it needs are missing.
    /// </summary>
    void Fill(Rewarded page)
    {
        // The number of grants so far, used as the current step; n + 1 is the step on offer.
        int n = SaveLoadManager.GetRewardCountByRewardType(page.Type);
        var stats = StatsHandler.GetInstance();
        // Reads 0 when there is no stats handler, so the page still fills.
        float Value(StatTypes t) => stats?.GetStatValue(t) ?? 0f;
        switch (page.Type)
        {
            case RewardType.door:
            {
                // With 3 sprites and n = 2, the before side shows sprite 2 and the next side wraps
                // to sprite 0.
                Show(page.BeforeImage, Cycle(page.Sprites, n));
                Show(page.NextImage, Cycle(page.Sprites, n + 1));
                if (FillingDoorHandler.Instance?.GetFillingDoor() is not FillingDoor door)
                {
                    shouldOpen = false;
                    return;
                }
                for (int i = 0; i < door.doors.Length; i++)
                {
                    // A slot without a door counts as 0, so its after side shows just
                    // ValuePerReward.
                    float v = door.doors[i].door?.value ?? 0f;
                    Put(page.BeforeStats, i, v.ToString(CultureInfo.CurrentCulture));
                    Put(page.NextStats, i, (v + FillingDoor.ValuePerReward).ToString(CultureInfo.CurrentCulture));
                }
                break;
            }
            case RewardType.punchbag:
            {
                Show(page.BeforeImage, Cycle(page.Sprites, n));
                Show(page.NextImage, Cycle(page.Sprites, n + 1));
                Show(page.BeforeBackground, Cycle(page.BackgroundSprites, n));
                Show(page.NextBackground, Cycle(page.BackgroundSprites, n + 1));
                var holder = Runtime.FindFirst<PunchingBagHolder>();
                if (holder == null)
                {
                    shouldOpen = false;
                    return;
                }
                // Labels count from 1 while n counts from 0: with no grants yet they read "Level
                // 1" and "Level 2".
                if (page.PrevLevel != null) page.PrevLevel.Content = "Level " + (n + 1).ToString(CultureInfo.CurrentCulture);
                if (page.NextLevel != null) page.NextLevel.Content = "Level " + (n + 2).ToString(CultureInfo.CurrentCulture);
                int parts = holder.countList.Count;
                // Steps past the list use its last part. With 4 parts and n = 3, both sides show
                // part 3, as step 4 is clamped back to it.
                string Balls(int part) => parts == 0 ? "X 0" : "X " + Unit(holder.countList[Math.Min(part, parts - 1)].count);
                foreach (var t in page.BeforeStats) if (t != null) t.Content = Balls(n);
                foreach (var t in page.NextStats) if (t != null) t.Content = Balls(n + 1);
                break;
            }
            case RewardType.companion:
                // GiveReward tests the same flag: "Claim" goes with the temporary companion
                // effect, "Upgrade" with a stat upgrade.
                if (RemoteHelper.GetInstance().IsMultiCompanionActive())
                {
                    Show(page.NextImage, At(page.Sprites, n));
                    Put(page.BeforeStats, 0, "DOUBLE FIGHTER");
                    Put(page.BeforeStats, 1, "Claim");
                    page.BeforeImage?.SceneObject.SetActive(false);
                }
                else
                {
                    // This variant takes its picture from BackgroundSprites and uses the before
                    // image alone, hiding the next one.
                    Show(page.BeforeImage, At(page.BackgroundSprites, n));
                    Put(page.BeforeStats, 0, "FIGHTER");
                    Put(page.BeforeStats, 1, "Upgrade");
                    if (page.BeforeStats.Length > 2) page.BeforeStats[2]?.SceneObject.SetActive(true);
                    page.BeforeImage?.SceneObject.SetActive(true);
                    page.NextImage?.SceneObject.SetActive(false);
                }
                break;
            case RewardType.cloth:
            {
                var cloths = ClothManager.instance;
                var (worn, _) = cloths?.CurrentCloth ?? (null, 0);
                var (next, _) = cloths?.NextCloth ?? (null, 0);
                // The outfit's stats are read by position: 0 is rate, 1 is range, 2 is year. No
                // outfit or a shorter list adds 0.
                static float Bonus(ClothManager.Cloth? c, int i) => c != null && i < c.Stat.Length ? c.Stat[i].Value : 0f;
                Put(page.BeforeStats, 0, Unit(Value(StatTypes.Rate) + Bonus(worn, 0)));
                Put(page.BeforeStats, 1, Unit(Value(StatTypes.Range) + Bonus(worn, 1)));
                Put(page.BeforeStats, 2, (Value(StatTypes.Year) + Bonus(worn, 2)).ToString(CultureInfo.InvariantCulture));
                // What the runner wears now, beside the outfit on offer.
                Show(page.BeforeImage, worn?.Sprite ?? PlainRunner);
                Show(page.NextImage, next?.Sprite);
                Put(page.NextStats, 0, Unit(Value(StatTypes.Rate) + Bonus(next, 0)));
                Put(page.NextStats, 1, Unit(Value(StatTypes.Range) + Bonus(next, 1)));
                Put(page.NextStats, 2, (Value(StatTypes.Year) + Bonus(next, 2)).ToString(CultureInfo.InvariantCulture));
                break;
            }
            case RewardType.flyingPunch:
                FillFlyingPunch(page, n);
                break;
            case RewardType.year:
            {
                // The exception is caught in OpenRewardPanel, which logs it and triggers "close".
                var fists = PlayerBehaviour.Instance?.fists ?? throw new InvalidOperationException("no player fists in the scene");
                var (current, next) = fists.GetFistSprites();
                float power = Value(StatTypes.Power), year = Value(StatTypes.Year);
                Put(page.BeforeStats, 0, Unit(current.damage + power));
                Put(page.BeforeStats, 1, year.ToString(CultureInfo.InvariantCulture));
                // The fist worn now beside the next one, so the before side is not left blank.
                Show(page.BeforeImage, current.image);
                Show(page.NextImage, next.image);
                Put(page.NextStats, 0, Unit(next.damage + power));
                // The 100 must match the offset that GiveReward adds to the year stat.
                Put(page.NextStats, 1, Unit(year + 100f));
                break;
            }
        }
    }

    void FillFlyingPunch(Rewarded page, int n)
    {
        var punches = FlyingPunches() ?? throw new InvalidOperationException("the player has no flying punches");
        var c = punches.GetCurrentPunch();
        var x = punches.GetNextPunch();
        // Two separate saved numbers: this one feeds the level labels, the next one picks the
        // sprites.
        int rewarded = SaveLoadManager.GetRewardedFlyingPunchLevel();
        int level = SaveLoadManager.GetFlyingPunchLevel();
        if (page.PrevLevel != null) page.PrevLevel.Content = string.Format(CultureInfo.CurrentCulture, "LEVEL {0}", rewarded - 1);
        if (page.NextLevel != null) page.NextLevel.Content = string.Format(CultureInfo.CurrentCulture, "LEVEL {0}", rewarded);
        bool multi = RemoteHelper.GetInstance().IsMultiFlyingPunchActive();
        // Decides which view is shown, and must agree with GiveFlyingPunch, which sees the count
        // one higher. In multi mode n = 0 and 1 offer a stat upgrade and n = 2 the next punch;
        // otherwise n = 0 alone offers the upgrade.
        bool upgrade = multi ? (n + 1) % 3 != 0 : n < 1;
        if (page.OpenObjects.Length > 0) page.OpenObjects[0]?.SetActive(upgrade);
        if (page.OpenObjects.Length > 1) page.OpenObjects[1]?.SetActive(!upgrade);
        if (upgrade)
        {
            // The upgrade view has its own texts at slots 3 to 5 and shows the current punch;
            // slots 0 to 2 belong to the next-punch view below. Both views scale rate and damage
            // by 10, so their numbers stay comparable.
            Put(page.NextStats, 3, Unit((c?.attackRate ?? 0f) * 10f));
            Put(page.NextStats, 4, "0");
            Put(page.NextStats, 5, Unit((c?.damage ?? 0f) * 10f));
            Show(page.NextBackground, At(page.Sprites, level));
            return;
        }
        Put(page.BeforeStats, 0, Unit((c?.attackRate ?? 0f) * 10f));
        Put(page.BeforeStats, 1, Unit(0f));
        Put(page.BeforeStats, 2, Unit((c?.damage ?? 0f) * 10f));
        Show(page.BeforeImage, At(page.Sprites, level));
        Put(page.NextStats, 0, Unit((x?.attackRate ?? 0f) * 10f));
        Put(page.NextStats, 1, "0");
        Put(page.NextStats, 2, Unit((x?.damage ?? 0f) * 10f));
        // At stops at the last sprite, so at the top level both sides show the same picture.
        Show(page.NextImage, At(page.Sprites, level + 1));
    }

    // ------------------------------------------------------------------ grants

    public void GiveReward(Rewarded page)
    {
        // Passing true keeps an accepted outfit from being handled as refused.
        CloseRewardPanel(true);
        // Must come before the switch: GiveFlyingPunch reads the count with this grant already in
        // it.
        SaveLoadManager.SetRewardCountByRewardType(page.Type);
        var stats = StatsHandler.GetInstance();
        switch (page.Type)
        {
            case RewardType.door:
                // Upgrades each filling door in the scene, while the page previews the one its
                // handler returns.
                foreach (var door in Runtime.FindAll<FillingDoor>()) door.Upgrade(false);
                break;
            case RewardType.punchbag:
                foreach (var holder in Runtime.FindAll<PunchingBagHolder>()) holder.Upgrade(false);
                break;
            case RewardType.companion:
                if (RemoteHelper.GetInstance().IsMultiCompanionActive()) stats?.SetTempEffect(StatTypes.CompanionLevel, 1f, false);
                else stats?.GetStat(StatTypes.CompanionLevel)?.Upgrade();
                // Runs after either kind of companion change, so both branches are followed by a
                // stats refresh.
                stats?.UpdateStats();
                break;
            case RewardType.cloth:
                // The outfit routine runs on the outfit manager: this popup is gone before the outfit is saved.
                if (ClothManager.instance is { } cloths) cloths.StartRoutine(cloths.ClothRewarded());
                else log.Warning("no outfit manager in the scene; the outfit offer grants nothing");
                break;
            case RewardType.flyingPunch:
                GiveFlyingPunch(stats);
                break;
            case RewardType.year:
                stats?.GetStat(StatTypes.Year)?.UpdateOffset(100f);
                stats?.UpdateStats();
                break;
        }
    }

    /// <summary>
    /// Chooses between a stat upgrade and the next punch from the raised count, mirroring the view
    /// FillFlyingPunch showed.
    /// </summary>
    static void GiveFlyingPunch(StatsHandler? stats)
    {
        int n = SaveLoadManager.GetRewardCountByRewardType(RewardType.flyingPunch);
        // Looked up once for the whole grant; when null, the saved count and level are still
        // updated and a warning is logged.
        var punches = FlyingPunches();
        void NextPunch()
        {
            if (punches != null) punches.IncreasePunchLevel(false);
            else log.Warning("the player has no flying punches; the next punch is not given");
        }
        void UpgradeStat()
        {
            stats?.GetStat(StatTypes.FlyingPunch)?.Upgrade();
            stats?.UpdateStats();
        }
        if (RemoteHelper.GetInstance().IsMultiFlyingPunchActive())
        {
            // Counting from zero, grant 1 upgrades the stat, grant 2 does so and also sets the
            // rewarded level, and grant 3 gives the next punch and resets the count, so the cycle
            // starts again.
            if (n % 3 == 0)
            {
                NextPunch();
                SaveLoadManager.ResetRewardCountByRewardType(RewardType.flyingPunch);
                return;
            }
            UpgradeStat();
            if (n % 2 == 0) SaveLoadManager.SetRewardedFlyingPunchLevel();
            return;
        }
        // Without multi mode the first grant (n = 1) upgrades the stat, and from n = 2 on each
        // grant gives the next punch, with no reset.
        if (n < 2)
        {
            UpgradeStat();
            return;
        }
        NextPunch();
        SaveLoadManager.SetRewardedFlyingPunchLevel();
    }
}
