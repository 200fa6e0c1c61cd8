using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Game.Pvp;
using Norvik.WonderWheel;

namespace Knockforge.Game.Flow;

/// <summary>
/// The menu before the run: a bar of three tabs (0 shop, 1 play, 2 PVP arena) whose pages sit
/// side by side and slide into view. Switching animates the tab buttons, the page row, the camera's
/// background and the marker under the selected tab; the shop and PVP tabs stay covered below
/// their unlock levels, and below both the bar is not shown at all. The play tab carries the wonder
/// wheel's button; opening the PVP tab prepares the league board.
/// </summary>
public sealed class MainMenuHandler : Behaviour
{
    static readonly Logger log = Log.For("MainMenuHandler");

    public const float TabSeconds = 0.2f;

    public static MainMenuHandler? instance { get; private set; }

    public Tab[] tabs = [];
    /// <summary>The marker under the selected tab.</summary>
    public RectTransform? pivot;
    /// <summary>The row that holds the pages side by side.</summary>
    public RectTransform? frames;
    public Color selectedTabColor = Color.White;
    public Color unselectedTabColor = new(0.8f, 0.8f, 0.8f);
    public Vector2 selectedTabSize = new(345f, 600f);
    public Vector2 unselectedTabSize = new(231f, 400f);
    /// <summary>The world camera; its background follows the tab.</summary>
    public Camera? cam;
    /// <summary>The menu canvas; its width scales the page offsets.</summary>
    public Canvas? canvas;
    /// <summary>The tab bar.</summary>
    public SceneObject? holder;

    public int currentTab;
    public List<Routine?> tabTweens = new();

    public SceneObject? _spinWheelButton;
    public WonderWheelManager? _wonderWheelManager;

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        StopTweens();
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        int level = SaveLoadManager.GetFakeLevel();
        var remote = RemoteHelper.GetInstance();
        int pvpStage = remote.GetPVPButtonUnlockStage();
        // The shop's lock compares the whole part only (the HUD's shop button compares the float).
        int shopLevel = (int)remote.GetShopPanelLevel();
        if (level < Math.Min(shopLevel, pvpStage))
        {
            holder?.SetActive(false);
            return;
        }
        if (tabs.Length > 2) tabs[2]?.cover?.SetActive(level < pvpStage);
        if (tabs.Length > 0) tabs[0]?.cover?.SetActive(level < shopLevel);
        SetTab(1);
    }

    /// <summary>Selects a tab: bound to the tab buttons; nothing for the current tab or one out of range.</summary>
    public void SetTab(int tab)
    {
        if (tab == currentTab || tab < 0 || tab >= tabs.Length) return;

        bool wheelActive = _wonderWheelManager != null && WonderWheelManager.IsWonderWheelActive;
        if (tab == 1 && wheelActive) _spinWheelButton?.SetActive(true);
        else
        {
            if (wheelActive) _spinWheelButton?.SetActive(false);
            if (tab == 2 && PVPHandler.Instance is { } pvp && pvp.IsAlive)
            {
                pvp.SetPlayer();
                pvp.SetScrollToMid();
            }
        }

        currentTab = tab;
        StopTweens();

        var outBack = () => new AsyncEffector(LerpCurves.OutBack, 0f, 0, TimeSteps.Update);
        for (int j = 0; j < tabs.Length; j++)
        {
            var t = tabs[j];
            if (t == null) continue;
            bool selected = j == currentTab;
            t.vcam?.SetActive(selected);

            var button = t.button;
            var image = t.image;
            var sizeFrom = button?.SizeDelta ?? Vector2.Zero;
            var sizeTo = selected ? selectedTabSize : unselectedTabSize;
            var colorFrom = image?.Color ?? Color.White;
            var colorTo = selected ? selectedTabColor : unselectedTabColor;
            tabTweens.Add(AsyncVirtual.Float(0f, 1f, TabSeconds, f =>
            {
                f = Math.Clamp(f, 0f, 1f);
                if (button != null && button.IsAlive) button.SizeDelta = Vector2.Lerp(sizeFrom, sizeTo, f);
                if (image != null && image.IsAlive) image.Color = Color.Lerp(colorFrom, colorTo, f);
            }, outBack()));

            if (!selected) continue;
            var camera = cam;
            var bgFrom = camera?.ClearColor ?? t.cameraBG;
            var bgTo = t.cameraBG;
            var marker = pivot;
            var markerFrom = marker?.WorldPosition ?? Vector3.Zero;
            tabTweens.Add(AsyncVirtual.Float(0f, 1f, TabSeconds, f =>
            {
                f = Math.Clamp(f, 0f, 1f);
                if (camera != null && camera.IsAlive) camera.ClearColor = Color.Lerp(bgFrom, bgTo, f);
                if (marker == null || !marker.IsAlive) return;
                var to = button != null && button.IsAlive ? button.WorldPosition : markerFrom;
                marker.WorldPosition = Vector3.Lerp(markerFrom, to, f);
                marker.AnchoredPosition = marker.AnchoredPosition with { Y = 0f };
            }, outBack()));
        }

        if (frames != null)
        {
            var row = frames;
            var fp = row.AnchoredPosition;
            float width = canvas != null && canvas.IsAlive ? canvas.Rect.Width : 0f;
            float x1 = width * tabs[currentTab].frameOffset;
            tabTweens.Add(AsyncVirtual.Float(0f, 1f, TabSeconds, f =>
            {
                f = Math.Clamp(f, 0f, 1f);
                if (row.IsAlive) row.AnchoredPosition = new Vector2(fp.X + (x1 - fp.X) * f, fp.Y * (1f - f));
            }, outBack()));
        }
        else log.Warning("no page row set; the pages do not move");
    }

    void StopTweens()
    {
        foreach (var t in tabTweens) this.KillAsync(t);
        tabTweens.Clear();
    }

    /// <summary>One tab of the bar.</summary>
    public sealed class Tab
    {
        /// <summary>The tab button's rectangle.</summary>
        public RectTransform? button;
        public Image? image;
        /// <summary>The camera's background colour while this tab shows.</summary>
        public Color cameraBG;
        /// <summary>The page's position as a multiple of the canvas width.</summary>
        public float frameOffset;
        /// <summary>The page's camera view, shown only while the tab is selected.</summary>
        public SceneObject? vcam;
        /// <summary>The lock over the tab.</summary>
        public SceneObject? cover;
    }
}
