/*
 * Builds the daily login reward panel in code and hands the references to the component that runs
 * it. Build makes the canvas, then the backdrop, header, coin counter, slots and buttons under one
 * panel object, and calls Slot once for each entry of DailyRewards.All. The
 * DailyLoginRewardManager sits on the canvas root and gets its fields only after the parts exist.
 * Each slot carries its own RewardController, which holds that day's reward and the images and
 * labels that belong to it.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.LiveOps.Content;

/// <summary>
/// The login reward panel of the game scene: a dimmed screen, a card with the title, the coins
/// held, seven day slots (three by three, day 7 across the bottom), the claim button and a close
/// button. Its parts start at scale 0 and fully transparent; the manager animates them in.
/// </summary>
public static class DailyPanelTemplate
{
    static readonly Color Title = new(0.55f, 0.32f, 0.92f);
    static readonly Color Check = new(0.22f, 0.78f, 0.36f);

    /// <summary>The canvas's draw order: above the HUD and the wallet counters, below the transition.</summary>
    public const int SortOrder = 30;

    /// <summary>
    /// Returns the manager with the panel inactive. The manager is on the canvas root, outside the
    /// panel, so hiding the panel does not deactivate the manager's own object.
    /// </summary>
    public static DailyLoginRewardManager Build(Runtime rt)
    {
        var canvas = UIFactory.CreateCanvas("Daily login reward", SortOrder);
        canvas.ReferenceResolution = new Vector2(3000f, 1440f);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.SceneObject;

        var panel = Group(root, "Main panel");
        // Invisible at alpha 0 but still a raycast target, so while the panel is active the dim
        // can take pointer hits that miss the controls above it.
        var dim = UIFactory.CreatePanel(panel, Color.Black with { A = 0f }, "Base background");
        dim.RaycastTarget = true;
        var glow = UIFactory.CreateImage(panel, Gold with { A = 0f }, new Vector2(980f), "Background icon");
        glow.Texture = ProceduralTextures.Star;
        glow.RaycastTarget = false;
        Place(glow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(980f));
        // Only a backdrop: the header, slots and buttons are its siblings under the panel, so
        // moving or scaling the card does not carry them along.
        var card = Box(panel, "Card", Card with { A = 0f }, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(740f, 1020f), 44f);

        var header = Box(panel, "Header", Title, new Vector2(0.5f, 0.5f), new Vector2(0f, 440f), new Vector2(660f, 130f), 40f);
        Label(header.SceneObject, "DAILY REWARD", 66f, Color.White, "Title");

        var money = Box(panel, "Money", Pill, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(300f, 80f), 40f);
        var coin = Circle(money.SceneObject, "Coin icon", Color.White, new Vector2(-104f, 0f), 62f);
        coin.Texture = UITextures.Coin;
        var moneyText = Label(money.SceneObject, "0", 44f, Color.White, "Amount");
        moneyText.RectTransform.Stretch();
        // Insetting the left edge by 50 moves the label's middle 25 to the right, away from the
        // coin at x -104.
        moneyText.RectTransform.OffsetMin = new Vector2(50f, 0f);

        var slots = Group(panel, "Reward slots");
        Place(slots.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(720f, 760f));
        var rewards = DailyRewards.All();
        var controllers = new List<RewardController>();
        foreach (var reward in rewards) controllers.Add(Slot(slots, reward));

        // Added before the buttons because their click handlers are bound to this instance. Its
        // fields are still unset here and are filled further down.
        var manager = root.AddComponent<DailyLoginRewardManager>();
        var claim = Button(panel, "Claim", "CLAIM", Primary, new Vector2(0.5f, 0.5f), new Vector2(0f, -440f), new Vector2(440f, 130f), manager.CollectCurrentDayReward, 56f);
        var close = Button(panel, "Close", "X", Muted, new Vector2(0.5f, 0.5f), new Vector2(330f, 470f), new Vector2(110f, 110f), manager.ClosePanel, 52f);
        close.GetComponent<Image>()!.Texture = UITextures.Circle;

        manager._mainPanel = panel;
        manager._animationDuration = 0.35f;
        manager._header = header.Transform;
        manager._rewardSlots = slots.Transform;
        manager._claimButton = claim.Transform;
        manager._closeButton = close.Transform;
        manager._currentMoneyAmountObj = money.Transform;
        manager._baseBackgroundImage = dim;
        manager._backgroundIconImage = glow;
        manager._componentObj = card;
        manager._currentMoneyAmountText = moneyText;

        // These five are hidden by scale, which takes their children along; the dim, glow and card
        // are hidden by their alpha of 0 instead.
        foreach (var t in new[] { header.Transform, slots.Transform, claim.Transform, close.Transform, money.Transform })
            t.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Places a slot by its day number, not by its position in the list. The grid holds days 1 to
    /// 7; day 8 would land on day 5.
    /// </summary>
    static RewardController Slot(SceneObject slots, DailyReward reward)
    {
        int day = reward.day;
        bool wide = day == 7;
        // Day 6 gives ((5 % 3) - 1) * 236 = 236 and y -20: right column, second row. Columns 236
        // apart leave 20 between slots 216 wide, as rows 260 apart do between slots 240 high.
        var (position, size) = wide
            ? (new Vector2(0f, -290f), new Vector2(700f, 190f))
            : (new Vector2((((day - 1) % 3) - 1) * 236f, day <= 3 ? 240f : -20f), new Vector2(216f, 240f));
        var background = UIFactory.CreateImage(slots, Color.White, size, "Day " + day);
        Place(background.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var obj = background.SceneObject;

        var dayText = Label(obj, "Day " + day, 38f, Ink, new Vector2(0.5f, 1f), new Vector2(wide ? -250f : 0f, -36f), new Vector2(200f, 56f), "Day label");
        var icon = UIFactory.CreateImage(obj, Color.White, new Vector2(100f), "Reward image");
        icon.RaycastTarget = false;
        Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), wide ? new Vector2(-40f, -5f) : new Vector2(0f, 0f), new Vector2(100f));
        // Days 3 and 7 count years, so their amount sits higher to leave room for the unit line
        // beneath it.
        bool years = day is 3 or 7;
        var amount = Label(obj, "", 40f, Ink, new Vector2(0.5f, 0f), new Vector2(wide ? 170f : 0f, wide ? 100f : years ? 56f : 38f), new Vector2(220f, 56f), "Amount");
        if (years)
            Label(obj, "YEARS", 26f, DailyRewards.YearPurple, new Vector2(0.5f, 0f), new Vector2(wide ? 170f : 0f, wide ? 60f : 22f), new Vector2(200f, 34f), "Unit");

        // Offset 30 from the top right corner, so a mark of radius 28 stays 2 inside the slot:
        // (78, 90) on a small one. The controller receives it as lockedIconImage, though it shows
        // a check.
        var paid = Circle(obj, "Paid mark", Check, new Vector2(size.X / 2f - 30f, size.Y / 2f - 30f), 56f);
        paid.RaycastTarget = false;
        Label(paid.SceneObject, "✓", 38f, Color.White, "Check");
        paid.SceneObject.SetActive(false);

        var coins = new List<SceneObject>();
        // On days 3 and 7 the list stays empty, not null; the other days get two inactive coins,
        // one on each side of the icon.
        if (day is not (3 or 7))
            foreach (var x in new[] { -58f, 58f })
            {
                var c = Circle(obj, "Money icon", Color.White, new Vector2(x, -18f), 44f);
                c.Texture = UITextures.Coin;
                c.RaycastTarget = false;
                c.SceneObject.SetActive(false);
                coins.Add(c.SceneObject);
            }

        // The controller is filled before it is attached, so code that runs on attaching already
        // finds its references.
        return obj.AddComponent(new RewardController
        {
            backgroundImage = background,
            rewardImage = icon,
            lockedIconImage = paid,
            rewardAmountText = amount,
            dayText = dayText,
            dailyReward = reward,
            moneyIconObjects = coins,
        });
    }
}
