using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;

namespace Knockforge.Game.Ads.Store;

/// <summary>
/// The scene's store window: its units in catalog order, the offers that open after related
/// purchases, the wait panel of a purchase, the no-ads thanks, the cover that takes the banner's
/// place once no-ads is owned, and the restore button. Opening it during a level pauses the
/// level; closing it resumes (each through its own pause hold).
/// </summary>
public sealed class IAPPanel : Behaviour
{
    static readonly Logger log = Log.For("IAPPanel");

    public SceneObject? noAdsBoughtPanel;
    public SceneObject? bannerCover;
    public SceneObject? waitPanel;
    /// <summary>The store window.</summary>
    public SceneObject? panel;
    /// <summary>The window's animator, trigger "hide".</summary>
    public UIAnimator? panelAnim;
    public IAPHandler.IAPUnit[] units = [];
    public List<IAPHandler.OpenProducts> openProducts = new();
    public Button? restorePurchaseButton;
    public bool started;
    public bool isPanelActive;
    /// <summary>Authoring switch: copy the catalog's ids and kinds into the units (see <see cref="RefreshCatalog"/>).</summary>
    public bool refreshCatalog;

    // The pause holds this panel took: it releases only its own.
    bool _windowHolds;
    bool _thanksHolds;

    protected override void Start()
    {
        if (started) return;
        started = true;
        if (restorePurchaseButton != null) restorePurchaseButton.OnClick += RestorePurchase;
    }

    static void RestorePurchase()
    {
        var handler = IAPHandler.Instance;
        if (handler == null) log.Warning("no store controller; nothing to restore");
        else handler.RestorePurchase();
    }

    public IAPHandler.IAPUnit[] GetUnits() => units;

    public List<IAPHandler.OpenProducts> GetOpenProducts() => openProducts;

    /// <summary>While building the scene: unit i takes catalog product i's id and kind.</summary>
    public void RefreshCatalog(ProductCatalog catalog)
    {
        refreshCatalog = false;
        var products = catalog?.allProducts ?? new();
        if (products.Count != units.Length)
            log.Warning("the catalog has " + products.Count + " products and the panel " + units.Length + " units");
        for (int i = 0; i < units.Length && i < products.Count; i++)
            units[i]?.SetValues(products[i].id, products[i].IsConsumable);
    }

    // ------------------------------------------------------------ the window

    public void ShowPanel()
    {
        if (isPanelActive) return;
        foreach (var u in units) u?.UpdateUI();
        MultiTabBehaviour.Instance?.IapListener();
        isPanelActive = true;
        if (panel != null)
        {
            panel.SetActive(true);
            panelAnim?.SetTrigger("open");
        }
        var ui = InGameUI.instance;
        if (ui != null && ui.levelStarted && !_windowHolds)
        {
            ui.StopGame();
            _windowHolds = true;
        }
    }

    public void HidePanel()
    {
        if (!isPanelActive) return;
        panelAnim?.SetTrigger("hide");
        isPanelActive = false;
        var ui = InGameUI.instance;
        Behaviour host = ui != null && ui.IsAlive ? ui : this;
        host.StartRoutine(HideWindowLater());
        if (_windowHolds)
        {
            _windowHolds = false;
            if (ui != null && ui.IsAlive) ui.ContinueGame();
        }
    }

    IEnumerator HideWindowLater()
    {
        yield return new WaitRealSeconds(0.15f);
        // Opened again meanwhile: it stays.
        if (!isPanelActive && panel != null && panel.IsAlive) panel.SetActive(false);
    }

    /// <summary>Pauses the level and thanks the player for buying no-ads.</summary>
    public void ShowNoAdsPanel()
    {
        if (!_thanksHolds)
        {
            InGameUI.instance?.StopGame();
            _thanksHolds = InGameUI.instance != null;
        }
        noAdsBoughtPanel?.SetActive(true);
    }

    public void CloseNoAdsBoughtPanel()
    {
        noAdsBoughtPanel?.SetActive(false);
        if (!_thanksHolds) return;
        _thanksHolds = false;
        InGameUI.instance?.ContinueGame();
    }

    /// <summary>Shows the cover in the banner's place.</summary>
    public void OpenBannerCover() => bannerCover?.SetActive(true);

    /// <summary>Shows (true) or hides the wait panel.</summary>
    public bool WaitForMarket
    {
        set => waitPanel?.SetActive(value);
    }
}
