/*
 * Keeps one shop page open at a time and picks another as items run out. Start prepares the tabs,
 * subscribes IapListener to completed purchases and opens position 0; after that SetTab switches
 * on request and IapListener switches when the current tab has nothing active. Both keep
 * currentTab in step with each tab's own isActive flag, so switch pages through them and not by
 * calling Tab.SetActive directly. Tab does the visible work: sprite, label position, page and item
 * pop-in.
 */
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads.Store;

namespace Knockforge.Game.Flow;

/// <summary>
/// The tabbed shop panel: one tab page at a time, its items popping in; after every purchase and
/// whenever the store panel opens it moves away from a tab with nothing left to offer. With
/// infinite skip-its the skip-it tab (position 1) is never chosen.
/// </summary>
public sealed class MultiTabBehaviour : Behaviour
{
    public static MultiTabBehaviour? Instance { get; private set; }

    public Tab[] tabs = [];
    public int currentTab = -1;

    /// <summary>
    /// Remembered from Start so that OnDestroy unsubscribes from the same store object, whatever
    /// IAPHandler.Instance returns by then.
    /// </summary>
    IAPHandler? _store;

    internal static void ResetForTests() => Instance = null;

    protected override void Awake()
    {
        // The first live panel keeps the slot; a later one takes it only once the holder has been
        // destroyed.
        if (Instance == null || !Instance.IsAlive) Instance = this;
    }

    protected override void Start()
    {
        bool infinite = SkipItHandler.Instance.IsInfinitSkipItEnabled;
        foreach (var tab in tabs)
        {
            if (tab == null) continue;
            tab.Init();
            if (!tab.HasItems || (infinite && tab.index == 1))
            {
                tab.SetActive(false);
                tab.Interactable = false;
            }
        }
        // Must come before SetTab(0), which returns at once when the index equals currentTab.
        currentTab = -1;
        _store = IAPHandler.Instance;
        if (_store != null) _store.onPurchaseCompleted += IapListener;
        SetTab(0);
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.onPurchaseCompleted -= IapListener;
        if (Instance == this) Instance = null;
    }

    public void SetTab(int index)
    {
        // An index outside the array is stored too and matches no tab, so it closes the open page.
        if (index == currentTab) return;
        currentTab = index;
        for (int i = 0; i < tabs.Length; i++) tabs[i]?.SetActive(i == index);
    }

    /// <summary>Re-evaluates the tabs after the store's content changed.</summary>
    public void IapListener()
    {
        // Negative means no page is chosen, either before Start or after a pass that found no
        // items.
        if (currentTab < 0) return;
        bool infinite = SkipItHandler.Instance.IsInfinitSkipItEnabled;
        bool offered = currentTab < tabs.Length && (tabs[currentTab]?.HasItems ?? false);
        // Done before the early return, because the loop below is reached only when the current
        // tab has run out.
        if (infinite && currentTab != 1 && tabs.Length > 1 && tabs[1] != null) tabs[1].Interactable = false;
        if (offered) return;
        int first = -1;
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            if (tab == null) continue;
            // Clears isActive on the tab, so the final SetActive(true) is not skipped as a repeat
            // and plays the pop-in.
            tab.SetActive(false);
            bool has = tab.HasItems;
            tab.Interactable = has;
            if (has && first == -1) first = i;
            // With infinite skip-its, position 1 gives up its claim. If 0 is empty and 1 and 2
            // have items, first goes 1, back to -1, then 2.
            if (i == 1 && infinite)
            {
                if (first == 1) first = -1;
                tab.Interactable = false;
            }
        }
        currentTab = first;
        if (first >= 0) tabs[first].SetActive(true);
    }

    /// <summary>Hides that tab's button.</summary>
    public void DisableTab(int index)
    {
        if (index >= 0 && index < tabs.Length) tabs[index]?.image?.SceneObject.SetActive(false);
    }

    /// <summary>One tab: its page, its button look and the items it offers.</summary>
    public sealed class Tab
    {
        public SceneObject? sceneObject;
        /// <summary>The tab button's image; its button is the tab button.</summary>
        public Image? image;
        public Sprite? activeSprite, inactiveSprite;
        public RectTransform? nameHolder;
        public Vector3 nameHolderActivePos, nameHolderInactivePos;
        /// <summary>An item counts as offered while its object is active.</summary>
        public SceneObject?[] childObjects = [];
        public int index;
        public Routine?[] childTweens = [];
        public bool isActive;

        /// <summary>
        /// Worked out on each read, so deactivating an item counts without any further call.
        /// </summary>
        public bool HasItems => childObjects.Any(c => c != null && c.IsAlive && c.ActiveSelf);

        public bool Interactable
        {
            set { if (image?.GetComponent<Button>() is { } b) b.Interactable = value; }
        }

        public void Init()
        {
            if (childTweens.Length == 0 || childTweens.Length != childObjects.Length) childTweens = new Routine?[childObjects.Length];
        }

        public void SetActive(bool value)
        {
            // A repeated call must not restart the pop-in of items already on screen.
            if (value == isActive) return;
            if (image != null) image.Sprite = value ? activeSprite : inactiveSprite;
            if (nameHolder != null)
            {
                var p = value ? nameHolderActivePos : nameHolderInactivePos;
                nameHolder.AnchoredPosition = new Vector2(p.X, p.Y);
            }
            isActive = value;
            if (!value)
            {
                sceneObject?.SetActive(false);
                // Stops pop-ins still running, or a quick reopening would leave two routines
                // scaling the same item.
                foreach (var t in childTweens) AsyncOperandOwner.KillOperand(t);
                return;
            }
            sceneObject?.SetActive(true);
            // The loop writes childTweens by item position, so the lengths must match even if
            // childObjects was replaced after Init.
            if (childTweens.Length != childObjects.Length) childTweens = new Routine?[childObjects.Length];
            for (int j = 0; j < childObjects.Length; j++)
            {
                var child = childObjects[j];
                if (child == null || !child.IsAlive) continue;
                child.Transform.LocalScale = Vector3.Zero;
                // The stagger follows the array position, skipped items included: 0 for the first,
                // 0.1 for the third.
                childTweens[j] = child.Transform.AsyncScale(Vector3.One, 0.15f,
                    new AsyncEffector(LerpCurves.OutBack, j * 0.05f, 0, TimeSteps.UnscaledTime));
            }
        }
    }
}
