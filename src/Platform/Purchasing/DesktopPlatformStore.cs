using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.Storage;
using Knockforge.Engine.UI;

namespace Knockforge.Platform.Purchasing;

/// <summary>
/// The desktop's platform store: it lists the app's products with the prices of their
/// definitions and asks before every purchase with a confirm / cancel dialog showing the title
/// and price (cancel fails with <see cref="PurchaseFailureReason.UserCancelled"/>; nothing is
/// charged). After the store's latency the purchase is delivered. Its transactions live in a
/// data-folder file of their own ("store_receipts.json", written atomically, bounded), apart from
/// the game's save, so owned products come back through a restore after the save is cleared,
/// and a purchase the app never finished is delivered again at the next start. The platform it
/// stands for is a setting (an Android phone with Google Play by default).
/// </summary>
public sealed class DesktopPlatformStore : PlatformStoreBase
{
    public const string PlatformSetting = "store_sim_platform";
    public const string AndroidStoreSetting = "store_sim_android_store";
    public const string LatencySetting = "store_sim_latency_seconds";

    public const string ReceiptsFile = "store_receipts.json";
    /// <summary>A receipts file above this size is not read (it cannot be one this store wrote).</summary>
    public const int MaxReceiptsFileBytes = 256 * 1024;

    public const string DialogName = "SimulatedStoreDialog";
    public const string ConfirmButtonName = "SimulatedStoreConfirm";
    public const string CancelButtonName = "SimulatedStoreCancel";

    static readonly Logger log = Log.For("StoreSimulator");

    DataFolder? _folder;
    Canvas? _dialog;
    StoreProduct? _asking;

    static Settings S => Settings.Current;

    public override StorePlatform Platform
    {
        get
        {
            var text = S.Get(PlatformSetting, nameof(StorePlatform.Android)).Trim();
            if (Enum.TryParse<StorePlatform>(text, ignoreCase: true, out var p) && Enum.IsDefined(p)) return p;
            log.Warning("setting " + PlatformSetting + " '" + text + "' is not a platform; Android");
            return StorePlatform.Android;
        }
    }

    public override string AndroidStoreName => S.Get(AndroidStoreSetting, AndroidStores.GooglePlay).Trim();

    protected override string StoreName => "DesktopSimulator";

    public double Latency
    {
        get
        {
            float v = S.GetFloat(LatencySetting, 0.8f);
            return float.IsFinite(v) ? Math.Clamp(v, 0, 30) : 0.8;
        }
    }

    protected override double FetchDelay => Latency * 0.5;

    /// <summary>Whether the confirm / cancel dialog is up.</summary>
    public bool IsDialogShowing => _dialog != null && _dialog.IsAlive;

    // ------------------------------------------------------------ start, purchase, restore

    protected override void BeginInitialize(IReadOnlyList<ProductDefinition> products) =>
        Schedule(Math.Min(Latency, 0.3), CompleteInitialization);

    protected override void BeginPurchase(StoreProduct product)
    {
        if (product.Definition.Type != ProductType.Consumable && Owns(product.Id))
        {
            log.Info("'" + product.Id + "' is already owned");
            Schedule(0, () => FailPurchase(product, PurchaseFailureReason.DuplicateTransaction));
            return;
        }
        Schedule(0, () => ShowDialog(product));
    }

    /// <summary>The dialog's buy button: the purchase is delivered after the latency.</summary>
    public void Confirm()
    {
        var product = _asking;
        if (product == null) return;
        CloseDialog();
        log.Info("purchase of '" + product.Id + "' confirmed (simulated; nothing is charged)");
        // Paid now: a game closed before the delivery gets it again at its next start.
        var paid = KeepPaidTransaction(product);
        Schedule(Latency, () => CompletePurchase(product, paid));
    }

    /// <summary>The dialog's cancel button.</summary>
    public void Cancel()
    {
        var product = _asking;
        if (product == null) return;
        CloseDialog();
        Schedule(0, () => FailPurchase(product, PurchaseFailureReason.UserCancelled));
    }

    protected override void BeginRestore(Action<bool, string?> onDone) =>
        Schedule(Latency, () => onDone?.Invoke(true, null));

    // ------------------------------------------------------------ the dialog

    void ShowDialog(StoreProduct product)
    {
        CloseDialog();
        _asking = product;
        var canvas = UIFactory.CreateCanvas(DialogName, sortOrder: 3000);
        canvas.Runtime.KeepAcrossScenes(canvas.SceneObject);
        // The backdrop takes every press, so the game under the dialog does not react.
        var dim = UIFactory.CreatePanel(canvas, new Color(0.04f, 0.05f, 0.1f, 0.72f), "Backdrop");
        dim.RaycastTarget = true;

        var card = UIFactory.CreateImage(canvas, Color.White, new Vector2(460f, 400f), "Card");
        card.CornerRadius = 26f;
        Label(card, "Confirm purchase", 30f, new Color(0.16f, 0.17f, 0.24f), new Vector2(0f, 140f), new Vector2(420f, 50f), bold: true);
        Label(card, product.Metadata.LocalizedTitle, 26f, new Color(0.3f, 0.32f, 0.4f), new Vector2(0f, 80f), new Vector2(420f, 70f));
        Label(card, product.Metadata.LocalizedPriceString, 44f, new Color(0.16f, 0.17f, 0.24f), new Vector2(0f, 10f), new Vector2(420f, 60f), bold: true);
        Label(card, "Simulated store: nothing is charged", 18f, new Color(0.55f, 0.56f, 0.62f), new Vector2(0f, -50f), new Vector2(420f, 30f));

        DialogButton(card, CancelButtonName, "CANCEL", new Color(0.62f, 0.64f, 0.7f), new Vector2(-105f, -130f), Cancel);
        DialogButton(card, ConfirmButtonName, "BUY", new Color(0.22f, 0.78f, 0.36f), new Vector2(105f, -130f), Confirm);
        _dialog = canvas;
    }

    void CloseDialog()
    {
        _asking = null;
        if (_dialog != null && _dialog.IsAlive) _dialog.Runtime.Destroy(_dialog.SceneObject);
        _dialog = null;
    }

    static void Label(Image parent, string text, float size, Color color, Vector2 position, Vector2 box, bool bold = false)
    {
        var label = UIFactory.CreateText(parent, text, size, "Text");
        label.Color = color;
        label.Bold = bold;
        Place(label.RectTransform, position, box);
    }

    static void DialogButton(Image parent, string name, string text, Color color, Vector2 position, Action onClick)
    {
        var button = UIFactory.CreateButton(parent, text, onClick, name);
        var image = button.GetComponent<Image>()!;
        image.Color = color;
        image.CornerRadius = 22f;
        Place(image.RectTransform, position, new Vector2(190f, 72f));
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.Color = Color.White;
            label.Bold = true;
            label.FontSize = 30f;
        }
    }

    static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.SetAnchor(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    // ------------------------------------------------------------ the receipts file

    sealed record Entry(string productId, string transactionId, bool pending, long timeMs);

    protected override void LoadTransactions(List<StoreTransaction> into)
    {
        _folder ??= (AttachedRuntime ?? Runtime.Current)?.DataFolder;
        if (_folder == null)
        {
            log.Warning("no data folder: the simulated store keeps its receipts in memory only");
            return;
        }
        var path = _folder.FullPath(ReceiptsFile);
        try
        {
            if (path == null || !File.Exists(path)) return;
            if (new FileInfo(path).Length > MaxReceiptsFileBytes)
            {
                log.Warning(ReceiptsFile + " is larger than " + MaxReceiptsFileBytes.ToString(CultureInfo.InvariantCulture) +
                    " bytes; not read, the store starts without receipts");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("cannot read " + ReceiptsFile + "; the store starts without receipts", e);
            return;
        }
        var text = _folder.ReadText(ReceiptsFile);
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(text, new JsonSerializerOptions { MaxDepth = 4 }) ?? [];
            foreach (var e in entries)
            {
                if (e == null || string.IsNullOrEmpty(e.productId) || string.IsNullOrEmpty(e.transactionId)) continue;
                into.Add(new StoreTransaction(e.productId, e.transactionId, e.pending, e.timeMs));
            }
            TrimTransactions(into);
        }
        catch (JsonException e)
        {
            log.Warning(ReceiptsFile + " is damaged; the store starts without receipts", e);
            into.Clear();
        }
    }

    protected override void SaveTransactions(IReadOnlyList<StoreTransaction> transactions)
    {
        if (_folder == null) return;
        var entries = transactions.Select(t => new Entry(t.ProductId, t.TransactionId, t.Pending, t.TimeMs)).ToList();
        _folder.WriteText(ReceiptsFile, JsonSerializer.Serialize(entries));
    }
}
