using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Flow.Screens;

/// <summary>
/// What the menu of the game scene is made of. Its canvas is <see cref="MenuScreens.CanvasHeight"/>
/// units tall (width follows the window). The places are empty groups that other screens fill:
/// the play page's stat cards and outfit progress, the shop page's card slots, grid and card shop,
/// the PVP page's league board.
/// </summary>
public sealed class MenuScene
{
    public required Canvas Canvas { get; init; }
    public required MainMenuHandler Menu { get; init; }
    public required TabScaler Scaler { get; init; }
    public required TutorialHandler Tutorial { get; init; }
    /// <summary>The tab buttons: 0 shop, 1 play, 2 PVP.</summary>
    public required Button[] TabButtons { get; init; }
    /// <summary>The pages, left to right: shop, play, PVP.</summary>
    public required RectTransform[] Pages { get; init; }

    /// <summary>Play page: the row of stat upgrade cards above the tab bar.</summary>
    public required SceneObject StatCards { get; init; }
    /// <summary>Play page: the next outfit's progress.</summary>
    public required SceneObject OutfitProgress { get; init; }
    /// <summary>Shop page: the equipped card slots (top).</summary>
    public required SceneObject CardSlots { get; init; }
    /// <summary>Shop page: the grid of collected cards (middle).</summary>
    public required SceneObject CardGrid { get; init; }
    /// <summary>Shop page: the card shop (bottom).</summary>
    public required SceneObject CardShop { get; init; }
    /// <summary>PVP page: the frame the league board goes into.</summary>
    public required SceneObject LeagueBoard { get; init; }
    /// <summary>PVP page: the arena's enter button (bound by the PVP mode).</summary>
    public required Button EnterButton { get; init; }
}

/// <summary>
/// Builds the menu before the run: the three pages side by side (shop, play, PVP) on a row that
/// slides, the tab bar at the bottom above the banner's strip with a lock over each locked tab,
/// the marker behind the selected tab, and the PVP tutorial's hand over a dimming layer.
/// </summary>
public static class MenuScreens
{
    /// <summary>The menu canvas's height in canvas units; the tab sizes are fixed in these units.</summary>
    public const float CanvasHeight = 2400f;
    /// <summary>Room left at the bottom for the banner (about 50 dp on a phone).</summary>
    public const float BannerSpace = 200f;
    public const int SortOrder = 12;
    public const int TutorialSortOrder = 14;

    public static readonly Color ShopBackground = new(0.36f, 0.25f, 0.62f);
    public static readonly Color PvpBackground = new(0.55f, 0.14f, 0.18f);
    static readonly Color TabSelected = new(1f, 0.78f, 0.2f);
    static readonly Color TabUnselected = new(0.2f, 0.24f, 0.38f);
    static readonly Color Lock = new(0.08f, 0.09f, 0.15f, 0.78f);

    public static MenuScene Build(Runtime rt, Camera? cam, Color playSky)
    {
        var canvas = UIFactory.CreateCanvas("Menu", SortOrder);
        canvas.ReferenceResolution = new Vector2(5000f, CanvasHeight);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.SceneObject;

        // The width the tab scaler will find; the first tab tween already aims at these sizes.
        var screen = rt.Input.ScreenSize;
        float w = screen.Y > 0 ? CanvasHeight * screen.X / screen.Y : CanvasHeight * 0.5625f;

        // ---- pages
        var row = new SceneObject(rt, "Pages", root.Transform).AddComponent<RectTransform>();
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3f * w, CanvasHeight));
        var shopPage = Page(row, "Shop page", -w, w, ShopBackground);
        var playPage = Page(row, "Play page", 0f, w, null);
        var pvpPage = Page(row, "PVP page", w, w, PvpBackground);

        // Shop: slots, grid and card shop, top to bottom, over the tab bar.
        Label(shopPage.SceneObject, "CARDS", 110f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(900f, 140f), "Title");
        var cardSlots = Area(shopPage, "Card slots", 0.72f, 0.86f);
        var cardGrid = Area(shopPage, "Card grid", 0.38f, 0.71f);
        var cardShop = Area(shopPage, "Card shop", 0.2f, 0.37f);

        // Play: the world shows through; stat cards above the tab bar, outfit progress at the side.
        var statCards = Area(playPage, "Stat cards", 0.215f, 0.33f);
        var outfit = new SceneObject(rt, "Outfit progress", playPage.Transform).AddComponent<RectTransform>();
        Place(outfit, new Vector2(1f, 0.58f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(300f, 340f));

        // PVP: the league board's frame and the enter button.
        Label(pvpPage.SceneObject, "ARENA", 110f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(900f, 140f), "Title");
        // The frame takes the height between the title and the button: the board shows some five rows.
        var boardFrame = Box(pvpPage.SceneObject, "League board", new Color(0f, 0f, 0f, 0.28f), new Vector2(0.5f, 0.577f), Vector2.Zero,
            new Vector2(w - 120f, 1280f), 48f);
        boardFrame.RaycastTarget = false;
        var enter = Button(pvpPage.SceneObject, "Enter", "FIGHT!", Gold, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(620f, 200f), null, 92f);

        // ---- tab bar: buttons centred on the banner's top edge, their lower halves under the banner
        var bar = new SceneObject(rt, "Tab bar", root.Transform);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.AnchorMin = new Vector2(0f, 0f);
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0.5f);
        barRect.AnchoredPosition = new Vector2(0f, BannerSpace);
        barRect.SizeDelta = new Vector2(0f, 0f);
        var layout = bar.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAlign.MiddleCenter;

        var marker = UIFactory.CreateImage(bar, new Color(1f, 1f, 1f, 0.22f), TabScaler.PivotSize(w), "Pivot");
        marker.CornerRadius = 60f;
        marker.RaycastTarget = false;
        marker.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Place(marker.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, TabScaler.PivotSize(w));

        var menu = new MainMenuHandler
        {
            pivot = marker.RectTransform,
            frames = row,
            selectedTabColor = TabSelected,
            unselectedTabColor = TabUnselected,
            selectedTabSize = TabScaler.SelectedSize(w),
            unselectedTabSize = TabScaler.UnselectedSize(w),
            cam = cam,
            canvas = canvas,
            holder = bar,
        };
        var remote = RemoteHelper.GetInstance();
        var (shopTab, shopButton) = TabButton(bar, "Shop tab", "SHOP", ShopIcon, menu, 0, w, ShopBackground, 1f,
            (int)remote.GetShopPanelLevel());
        var (playTab, playButton) = TabButton(bar, "Play tab", "PLAY", PlayIcon, menu, 1, w, playSky, 0f, null);
        var (pvpTab, pvpButton) = TabButton(bar, "PVP tab", "PVP", PvpIcon, menu, 2, w, PvpBackground, -1f,
            remote.GetPVPButtonUnlockStage());
        menu.tabs = [shopTab, playTab, pvpTab];
        var menuHandler = root.AddComponent(menu);
        var scaler = root.AddComponent(new TabScaler { tabHolder = row, tabs = [shopPage, playPage, pvpPage], menuHandler = menuHandler });

        // ---- the PVP tutorial's hand over a dimming layer that lets every tap through
        var tutCanvas = UIFactory.CreateCanvas("PVP tutorial", TutorialSortOrder);
        tutCanvas.ReferenceResolution = canvas.ReferenceResolution;
        tutCanvas.MatchWidthOrHeight = 1f;
        var dark = UIFactory.CreatePanel(tutCanvas.SceneObject, Color.Clear, "Dark");
        dark.RaycastTarget = false;
        var hand = Hand(tutCanvas.SceneObject);
        hand.SetActive(false);
        var tutorial = tutCanvas.SceneObject.AddComponent(new TutorialHandler
        {
            handHolder = hand, dark = dark, tabButton = pvpButton.GetComponent<RectTransform>(), enterButton = enter.GetComponent<RectTransform>(),
        });

        return new MenuScene
        {
            Canvas = canvas, Menu = menuHandler, Scaler = scaler, Tutorial = tutorial, TabButtons = [shopButton, playButton, pvpButton],
            Pages = [shopPage, playPage, pvpPage], StatCards = statCards, OutfitProgress = outfit.SceneObject, CardSlots = cardSlots,
            CardGrid = cardGrid, CardShop = cardShop, LeagueBoard = boardFrame.SceneObject, EnterButton = enter,
        };
    }

    static RectTransform Page(RectTransform row, string name, float x, float w, Color? background)
    {
        RectTransform page;
        if (background is { } color)
        {
            // An opaque page takes the taps, so the run cannot be started from behind it.
            var image = UIFactory.CreateImage(row.SceneObject, color, new Vector2(w, CanvasHeight), name);
            image.RaycastTarget = true;
            page = image.RectTransform;
            var glow = UIFactory.CreateImage(image.SceneObject, new Color(1f, 1f, 1f, 0.12f), new Vector2(w, CanvasHeight * 0.5f), "Glow");
            glow.Texture = UITextures.GradientVertical;
            glow.RaycastTarget = false;
            Place(glow.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(w, CanvasHeight * 0.5f));
        }
        else page = new SceneObject(row.Runtime, name, row.Transform).AddComponent<RectTransform>();
        return Place(page, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(w, CanvasHeight));
    }

    /// <summary>A full-width band of the page between two heights (fractions of the page, from the bottom).</summary>
    static SceneObject Area(RectTransform page, string name, float from, float to)
    {
        var rect = new SceneObject(page.Runtime, name, page.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, from);
        rect.AnchorMax = new Vector2(1f, to);
        rect.OffsetMin = new Vector2(40f, 0f);
        rect.OffsetMax = new Vector2(-40f, 0f);
        return rect.SceneObject;
    }

    static (MainMenuHandler.Tab tab, Button button) TabButton(SceneObject bar, string name, string label, Action<SceneObject> icon,
        MainMenuHandler menu, int index, float w, Color cameraBG, float frameOffset, int? unlockLevel)
    {
        var size = index == 1 ? TabScaler.SelectedSize(w) : TabScaler.UnselectedSize(w);
        var image = UIFactory.CreateImage(bar, index == 1 ? TabSelected : TabUnselected, size, name);
        image.CornerRadius = 56f;
        image.RectTransform.SizeDelta = size;
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick += () => menu.SetTab(index);

        // Icon and name sit in the upper half, the part above the banner.
        var face = new SceneObject(bar.Runtime, "Face", image.Transform).AddComponent<RectTransform>();
        Place(face, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(300f, 180f));
        icon(face.SceneObject);
        var text = Label(face.SceneObject, label, 50f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(300f, 60f), "Name");
        text.RaycastTarget = false;

        SceneObject? cover = null;
        if (unlockLevel is { } level)
        {
            var lockImage = UIFactory.CreateImage(image.SceneObject, Lock, size, "Cover");
            lockImage.CornerRadius = 56f;
            lockImage.RectTransform.Stretch();
            // The cover takes the tap itself, so a locked tab cannot be opened; it shakes instead.
            var shake = lockImage.SceneObject.AddComponent<UIAnimator>();
            lockImage.SceneObject.AddComponent<PointerRelay>().OnClick += _ => shake.SetTrigger("shake");
            var lockFace = new SceneObject(bar.Runtime, "Lock", lockImage.Transform).AddComponent<RectTransform>();
            Place(lockFace, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(300f, 180f));
            Padlock(lockFace.SceneObject);
            Label(lockFace.SceneObject, "LEVEL " + level.ToString(CultureInfo.CurrentCulture), 40f, Color.White, new Vector2(0.5f, 0f),
                new Vector2(0f, 28f), new Vector2(300f, 56f), "Unlock level").RaycastTarget = false;
            cover = lockImage.SceneObject;
            cover.SetActive(false);
        }

        var view = new SceneObject(bar.Runtime, label + " view");
        view.SetActive(index == 1);
        var tab = new MainMenuHandler.Tab
        {
            button = image.RectTransform, image = image, cameraBG = cameraBG, frameOffset = frameOffset, vcam = view, cover = cover,
        };
        return (tab, button);
    }

    static Image Glyph(SceneObject parent, string name, Color color, Vector2 position, Vector2 size, float radius, string? texture = null)
    {
        var image = Box(parent, name, color, new Vector2(0.5f, 0f), position, size, radius);
        image.Texture = texture;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A shopping bag with a coin on it.</summary>
    static void ShopIcon(SceneObject face)
    {
        var handle = Glyph(face, "Handle", Color.Clear, new Vector2(0f, 150f), new Vector2(54f, 54f), 27f);
        handle.OutlineWidth = 9f;
        handle.OutlineColor = Color.White;
        Glyph(face, "Bag", Color.White, new Vector2(0f, 118f), new Vector2(88f, 68f), 14f);
        Glyph(face, "Coin", Gold, new Vector2(0f, 118f), new Vector2(40f, 40f), 0f, UITextures.Coin);
    }

    /// <summary>A play triangle in a ring.</summary>
    static void PlayIcon(SceneObject face)
    {
        var ring = Glyph(face, "Ring", Color.Clear, new Vector2(0f, 128f), new Vector2(100f, 100f), 50f);
        ring.OutlineWidth = 9f;
        ring.OutlineColor = Color.White;
        var tip = Label(face, "▶", 56f, Color.White, new Vector2(0.5f, 0f), new Vector2(6f, 128f), new Vector2(90f, 90f), "Triangle");
        tip.RaycastTarget = false;
    }

    /// <summary>Two crossed fists: VS.</summary>
    static void PvpIcon(SceneObject face)
    {
        Glyph(face, "Left fist", new Color(1f, 0.55f, 0.45f), new Vector2(-24f, 128f), new Vector2(60f, 60f), 0f, UITextures.Circle);
        Glyph(face, "Right fist", new Color(0.5f, 0.7f, 1f), new Vector2(24f, 128f), new Vector2(60f, 60f), 0f, UITextures.Circle);
        Label(face, "VS", 42f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(100f, 60f), "VS").RaycastTarget = false;
    }

    static void Padlock(SceneObject face)
    {
        var shackle = Glyph(face, "Shackle", Color.Clear, new Vector2(0f, 150f), new Vector2(56f, 64f), 28f);
        shackle.OutlineWidth = 10f;
        shackle.OutlineColor = Color.White;
        Glyph(face, "Body", Color.White, new Vector2(0f, 112f), new Vector2(84f, 64f), 12f);
        Glyph(face, "Keyhole", Ink, new Vector2(0f, 112f), new Vector2(16f, 26f), 8f);
    }

    /// <summary>A pointing hand whose fingertip is at the holder's origin.</summary>
    static SceneObject Hand(SceneObject parent)
    {
        var holder = new SceneObject(parent.Runtime, "Hand", parent.Transform);
        Place(holder.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var hand = new SceneObject(parent.Runtime, "Pointer", holder.Transform);
        Place(hand.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(200f, 260f));
        var skin = new Color(1f, 0.82f, 0.66f);
        Glyph(hand, "Finger", skin, new Vector2(0f, 70f), new Vector2(52f, 150f), 26f).OutlineWidth = 6f;
        var palm = Glyph(hand, "Palm", skin, new Vector2(0f, 170f), new Vector2(140f, 120f), 40f);
        palm.OutlineWidth = 6f;
        Glyph(hand, "Cuff", new Color(0.2f, 0.58f, 1f), new Vector2(0f, 240f), new Vector2(120f, 36f), 12f);
        var ring = Glyph(holder, "Tap ring", Color.Clear, new Vector2(0f, -60f), new Vector2(120f, 120f), 60f);
        ring.OutlineWidth = 8f;
        ring.OutlineColor = Color.White;
        hand.AddComponent<UIAnimator>();
        hand.AddComponent(new PlayOnEnable { trigger = "idle" });
        return holder;
    }
}
