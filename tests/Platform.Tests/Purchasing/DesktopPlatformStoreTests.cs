using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Platform.Purchasing;

namespace Knockforge.Platform.Tests.Purchasing;

/// <summary>Hears the store and answers deliveries as told.</summary>
sealed class Listener : IStoreListener
{
    public IStoreController? Controller;
    public IStoreExtensions? Extensions;
    public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;
    public readonly List<string> Heard = new();

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Controller = controller;
        Extensions = extensions;
        Heard.Add("initialized " + controller.Products.Count);
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string? message) => Heard.Add("init failed " + reason);

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        Heard.Add("delivered " + product.Id);
        return Answer;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Heard.Add("failed " + product.Id + " " + reason);
}

public sealed class DesktopPlatformStoreTests : IDisposable
{
    static readonly ProductDefinition Coins = new("coins_pack", ProductType.Consumable) { Title = "Bag of Coins", Price = 1.99m, PriceText = "$1.99" };
    static readonly ProductDefinition NoAds = new("no_ads", ProductType.NonConsumable) { Title = "No Ads", Price = 3.99m, PriceText = "$3.99" };

    readonly TempDataFolder _folder = new("kf-store");
    HeadlessHost _host = null!;
    DesktopPlatformStore _store = null!;
    Listener _listener = null!;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    string ReceiptsPath => Path.Combine(_folder.Path, DesktopPlatformStore.ReceiptsFile);

    /// <summary>A process on the test's data folder with the store started.</summary>
    void Start(string latency = "0.5", params (string Key, string Value)[] settings)
    {
        _host?.Dispose();
        var all = settings.ToDictionary(s => s.Key, s => s.Value);
        all[DesktopPlatformStore.LatencySetting] = latency;
        _host = new HeadlessHost(all, dataDir: _folder.Path);
        _host.Rt.Scenes.Register(0, "Game", _ => { });
        _host.Rt.Scenes.LoadSceneNow(0);
        _store = new DesktopPlatformStore();
        _store.AttachTo(_host.Rt);
        _listener = new Listener();
        _store.Initialize(_listener, [Coins, NoAds]);
        _host.StepsFor(1f);
        Assert.True(_store.IsInitialized);
    }

    string DialogText() => string.Join(" | ", _host.Rt.FindObject(DesktopPlatformStore.DialogName)!
        .Transform.Root.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Content));

    [Theory]
    // product, confirmed | heard after the latency, transactions kept
    [InlineData("coins_pack", true, "delivered coins_pack", 0)]
    [InlineData("no_ads", true, "delivered no_ads", 1)]
    [InlineData("no_ads", false, "failed no_ads UserCancelled", 0)]
    public void A_purchase_asks_with_title_and_price_and_is_delivered_after_the_latency_or_cancelled(string id, bool confirm, string heard, int kept)
    {
        Start();
        _listener.Heard.Clear();
        _listener.Controller!.InitiatePurchase(id);
        _host.Step();
        Assert.True(_store.IsDialogShowing);
        var product = _store.WithId(id)!;
        Assert.Contains(product.Metadata.LocalizedTitle + " | " + product.Metadata.LocalizedPriceString, DialogText());

        if (confirm) _store.Confirm(); else _store.Cancel();
        Assert.False(_store.IsDialogShowing);
        _host.Step(0.2f);
        Assert.Equal(confirm ? [] : [heard], _listener.Heard);
        _host.Step(0.4f);
        Assert.Equal([heard], _listener.Heard);
        Assert.Equal(kept, _store.Transactions.Count);
        Assert.All(_store.Transactions, t => Assert.False(t.Pending));
        Assert.Null(_store.PurchaseInProgress);
    }

    [Fact]
    public void The_dialogs_buttons_confirm_and_cancel()
    {
        Start(latency: "0");
        foreach (var (button, heard) in new[] { (DesktopPlatformStore.CancelButtonName, "failed coins_pack UserCancelled"), (DesktopPlatformStore.ConfirmButtonName, "delivered coins_pack") })
        {
            _listener.Heard.Clear();
            _listener.Controller!.InitiatePurchase("coins_pack");
            _host.Step();
            var rect = _host.Rt.FindObject(button)!.GetComponent<RectTransform>()!.ScreenRect;
            _host.Input.PointerDownAt(rect.Center);
            _host.Step();
            _host.Input.PointerUp();
            _host.Steps(2);
            Assert.Equal([heard], _listener.Heard);
        }
    }

    [Fact]
    public void Owned_products_and_unfinished_purchases_outlive_the_process_in_the_receipts_file()
    {
        Start(latency: "0");
        _listener.Controller!.InitiatePurchase("no_ads");
        _host.Step();
        _store.Confirm();
        _host.Step();
        _listener.Answer = PurchaseProcessingResult.Pending;
        _listener.Controller.InitiatePurchase("coins_pack");
        _host.Step();
        _store.Confirm();
        _host.Step();
        Assert.True(File.Exists(ReceiptsPath));
        Assert.False(File.Exists(ReceiptsPath + ".tmp"));

        // The next launch: the owned product has its receipt, the unfinished purchase comes again.
        Start(latency: "0");
        Assert.Equal(["initialized 2", "delivered coins_pack"], _listener.Heard);
        Assert.True(_store.WithId("no_ads")!.HasReceipt);
        Assert.False(_store.WithId("coins_pack")!.HasReceipt);
        Assert.DoesNotContain(_store.Transactions, t => t.Pending);

        // Bought again, an owned product fails at once without a dialog.
        _listener.Heard.Clear();
        _listener.Controller!.InitiatePurchase("no_ads");
        _host.Step();
        Assert.False(_store.IsDialogShowing);
        Assert.Equal(["failed no_ads DuplicateTransaction"], _listener.Heard);
    }

    [Fact]
    public void A_purchase_paid_just_before_the_game_closed_is_delivered_at_the_next_start()
    {
        Start(latency: "5");
        _listener.Controller!.InitiatePurchase("coins_pack");
        _host.Step();
        _store.Confirm();
        _host.Step();
        Assert.DoesNotContain("delivered coins_pack", _listener.Heard);

        Start(latency: "0");
        Assert.Equal(["initialized 2", "delivered coins_pack"], _listener.Heard);
        Assert.Empty(_store.Transactions);
    }

    [Theory]
    [InlineData("not json at all", "damaged")]
    [InlineData("[{\"productId\":null,\"transactionId\":\"x\"},{\"productId\":\"no_ads\",\"transactionId\":\"t1\",\"pending\":false,\"timeMs\":1}]", "")]
    [InlineData("big", "larger than")]
    public void A_damaged_or_oversized_receipts_file_is_logged_and_never_stops_the_store(string content, string warning)
    {
        File.WriteAllText(ReceiptsPath, content == "big" ? "[" + new string(' ', DesktopPlatformStore.MaxReceiptsFileBytes) + "]" : content);
        Start();
        var warnings = _host.Logs.Warnings.Where(w => w.Contains(DesktopPlatformStore.ReceiptsFile, StringComparison.Ordinal)).ToList();
        Assert.Equal(warning == "" ? 0 : 1, warnings.Count);
        if (warning != "") Assert.Contains(warning, warnings[0]);
        Assert.Equal(warning == "", _store.WithId("no_ads")!.HasReceipt);
    }

    [Fact]
    public void The_store_keeps_at_most_its_bound_of_transactions_dropping_the_oldest()
    {
        var entries = Enumerable.Range(0, PlatformStoreBase.MaxTransactions + 20)
            .Select(i => "{\"productId\":\"coins_pack\",\"transactionId\":\"t" + i + "\",\"pending\":false,\"timeMs\":" + i + "}");
        File.WriteAllText(ReceiptsPath, "[" + string.Join(",", entries) + "]");
        Start(latency: "0");
        Assert.Equal(PlatformStoreBase.MaxTransactions, _store.Transactions.Count);
        Assert.Equal("t20", _store.Transactions[0].TransactionId);
    }

    [Fact]
    public void A_restore_answers_through_its_callback_after_the_latency()
    {
        Start();
        var answers = new List<(bool, string?)>();
        _listener.Extensions!.RestoreGooglePlayTransactions((ok, error) => answers.Add((ok, error)));
        _host.Step(0.2f);
        Assert.Empty(answers);
        _host.Step(0.4f);
        Assert.Equal([(true, (string?)null)], answers);
    }

    [Theory]
    [InlineData("", StorePlatform.Android)]
    [InlineData("IPhonePlayer", StorePlatform.IPhonePlayer)]
    [InlineData("toaster", StorePlatform.Android)]
    public void The_platform_it_stands_for_is_a_setting(string setting, StorePlatform expected)
    {
        Start(settings: setting == "" ? [] : [(DesktopPlatformStore.PlatformSetting, setting)]);
        Assert.Equal(expected, _store.Platform);
        Assert.Equal(AndroidStores.GooglePlay, _store.AndroidStoreName);
        Assert.Equal(setting == "toaster" ? 1 : 0, _host.Logs.Count("is not a platform", LogLevel.Warning));
    }
}
