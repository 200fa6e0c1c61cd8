using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow.Screens;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Player;

/// <summary>
/// The attack-style screens of the runner's punch handler: the picker strip on the tap-to-start
/// screen (one unit per style with its icon, lock and selection mark, arrows and a scrollbar) and
/// the new-style popup over the level end, which holds back the statistics' continue button.
/// </summary>
public static class StylePicker
{
    const float UnitWidth = 150f, UnitHeight = 160f, ViewWidth = 450f;

    public static void Build(SpecialAttackHandler attacks, FlowScene flow)
    {
        BuildPicker(attacks, flow.TapToStart.SceneObject);
        BuildPopup(attacks, flow);
    }

    static void BuildPicker(SpecialAttackHandler attacks, SceneObject screen)
    {
        // Between the outfit badge and shop button above and the tap-to-start row below.
        var strip = Box(screen, "Style picker", Pill, new Vector2(0.5f, 0.57f), Vector2.Zero, new Vector2(ViewWidth + 150f, UnitHeight + 70f), 36f);
        strip.RaycastTarget = true;
        Label(strip.SceneObject, "CHOOSE YOUR STYLE", 30f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(ViewWidth, 40f), "Title");

        var view = UIFactory.CreateImage(strip, Color.Clear, new Vector2(ViewWidth, UnitHeight), "Viewport");
        view.RaycastTarget = true;
        Place(view.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(ViewWidth, UnitHeight));
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject(strip.SceneObject.Runtime, "Content", view.Transform).AddComponent<RectTransform>();
        int n = attacks._specialAttackTypes.Length;
        Place(content, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(n * UnitWidth, UnitHeight));
        var scroll = view.SceneObject.AddComponent(new ScrollRect { Horizontal = true, Vertical = false, Viewport = view.RectTransform, Content = content });

        var units = new SpecialAttackHandler.UIUnit[n];
        for (int j = 0; j < n; j++) units[j] = Unit(content.SceneObject, j, attacks);

        var bar = UIFactory.CreateSlider(strip, 0f, "Scrollbar");
        Place(bar.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), new Vector2(ViewWidth * 0.6f, 10f));
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        // A bar value of j / n centres unit j in the view.
        float travel = n * UnitWidth - ViewWidth, margin = (ViewWidth - UnitWidth) / 2f;
        bar.OnValueChanged += v => scroll.HorizontalNormalizedPosition = travel > 0f ? Math.Clamp((v * n * UnitWidth - margin) / travel, 0f, 1f) : 0f;
        scroll.OnValueChanged += p => bar.SetValueWithoutNotify(Math.Clamp((p.X * travel + margin) / (n * UnitWidth), 0f, 1f));

        Button(strip.SceneObject, "Previous style", "<", Primary, new Vector2(0f, 0.5f), new Vector2(38f, -8f), new Vector2(56f, 96f),
            () => attacks.ChangeAttackType(false), 44f);
        Button(strip.SceneObject, "Next style", ">", Primary, new Vector2(1f, 0.5f), new Vector2(-38f, -8f), new Vector2(56f, 96f),
            () => attacks.ChangeAttackType(true), 44f);

        attacks.uiUnits = units;
        attacks.scrollbar = bar;
    }

    static SpecialAttackHandler.UIUnit Unit(SceneObject content, int j, SpecialAttackHandler attacks)
    {
        var title = j < StyleLooks.Styles.Count ? StyleLooks.Styles[j].Title : "STYLE " + (j + 1);
        var cell = UIFactory.CreateImage(content, Color.Clear, new Vector2(UnitWidth, UnitHeight), "Style " + j);
        Place(cell.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(j * UnitWidth, 0f), new Vector2(UnitWidth, UnitHeight));
        var button = cell.SceneObject.AddComponent<Button>();
        int index = j;
        button.OnClick += () =>
        {
            attacks.SelectSpecialAttack(index);
            attacks.Save();
        };
        var selected = Box(cell.SceneObject, "Selected", Gold, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(128f, 128f), 64f);
        selected.RaycastTarget = false;
        var icon = Circle(cell.SceneObject, "Icon", Color.White, new Vector2(0f, 14f), 112f);
        icon.RaycastTarget = false;
        var label = Label(cell.SceneObject, title, 24f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(UnitWidth, 32f), "Name");
        label.RaycastTarget = false;

        var cover = Group(cell.SceneObject, "Lock");
        var greyed = Circle(cover, "Locked icon", new Color(0.3f, 0.3f, 0.35f), new Vector2(0f, 14f), 112f);
        greyed.RaycastTarget = false;
        var shade = Circle(cover, "Shade", new Color(0f, 0f, 0f, 0.45f), new Vector2(0f, 14f), 112f);
        shade.RaycastTarget = false;
        var body = Box(cover, "Padlock", new Color(1f, 0.85f, 0.3f), new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(48f, 38f), 8f);
        body.RaycastTarget = false;
        var hoop = Circle(cover, "Hoop", new Color(1f, 0.85f, 0.3f), new Vector2(0f, 28f), 36f);
        hoop.RaycastTarget = false;
        var hole = Circle(cover, "Hoop hole", new Color(0.3f, 0.3f, 0.35f), new Vector2(0f, 28f), 20f);
        hole.RaycastTarget = false;
        body.SceneObject.Transform.SetAsLastSibling();
        cover.SetActive(false);
        selected.SceneObject.SetActive(false);
        return new SpecialAttackHandler.UIUnit { image = icon, disabled = [greyed], cover = cover, selected = selected.SceneObject };
    }

    static void BuildPopup(SpecialAttackHandler attacks, FlowScene flow)
    {
        var canvas = UIFactory.CreateCanvas("New style", 30);
        canvas.ReferenceResolution = flow.Canvas.ReferenceResolution;
        canvas.MatchWidthOrHeight = 1f;
        var popup = Backdrop(canvas.SceneObject, "New style popup").SceneObject;
        var card = Box(popup, "Card", UIBuild.Card, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(640f, 760f), 40f).SceneObject;
        Label(card, "NEW STYLE!", 64f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(560f, 90f), "Title");
        var glow = Circle(card, "Glow", Gold with { A = 0.35f }, new Vector2(0f, 60f), 330f);
        glow.RaycastTarget = false;
        glow.SceneObject.AddComponent<UIAnimator>();
        glow.SceneObject.AddComponent(new PlayOnEnable { trigger = "idle" });
        var image = Circle(card, "Style icon", Color.White, new Vector2(0f, 60f), 250f);
        image.RaycastTarget = false;
        var name = Label(card, "", 48f, Ink, new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(560f, 70f), "Style name");
        name.SceneObject.AddComponent(new CaptionOfSprite { image = image, text = name });
        Label(card, "Your next level starts with it", 30f, Muted, new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(560f, 50f), "Hint");
        Button(card, "Great", "GREAT!", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 120f), () => popup.SetActive(false));
        popup.SetActive(false);

        var continueButton = flow.StatsContinue;
        attacks.newSpecialAttack = popup;
        attacks.newSpecialAttackImage = image;
        attacks.nextLevel = continueButton.SceneObject;
        // The statistics panel's own backdrop: the popup brings its own dimming.
        attacks.nextLevelDimn = continueButton.Transform.Parent?.Parent?.SceneObject.GetComponent<Image>();
    }

    /// <summary>Shows the style named by the popup icon's sprite.</summary>
    sealed class CaptionOfSprite : Behaviour
    {
        public Image? image;
        public Text? text;
        Sprite? _shown;

        protected override void Update()
        {
            var sprite = image?.Sprite;
            if (text == null || ReferenceEquals(sprite, _shown)) return;
            _shown = sprite;
            var n = sprite?.Name ?? "";
            text.Content = n.StartsWith("style ", StringComparison.Ordinal) ? n["style ".Length..] : n;
        }
    }
}
