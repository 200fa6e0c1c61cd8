using Knockforge.Platform.Purchasing;

namespace Knockforge.Platform.Tests.Purchasing;

public sealed class FakePlatformStoreTests : IDisposable
{
    static readonly ProductDefinition Gems = new("gems", ProductType.Consumable) { Title = "Gems", Price = 0.99m };
    static readonly ProductDefinition Vip = new("vip", ProductType.NonConsumable) { Title = "VIP", Price = 4.99m };

    readonly HeadlessHost _host = new();
    readonly FakePlatformStore _store = new();
    readonly Listener _listener = new();

    public FakePlatformStoreTests() => _store.AttachTo(_host.Rt);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, "initialized 2")]
    [InlineData(true, "init failed AppNotKnown")]
    public void It_starts_on_the_next_frame_or_fails_as_told(bool fail, string heard)
    {
        if (fail) _store.FailInitializationWith(InitializationFailureReason.AppNotKnown, "no app");
        _store.Initialize(_listener, [Gems, Vip]);
        Assert.Empty(_listener.Heard);
        _host.Step();
        Assert.Equal([heard], _listener.Heard);
        Assert.Equal(!fail, _store.IsInitialized);
    }

    [Fact]
    public void Purchases_end_with_their_queued_outcomes_held_ones_wait_and_every_call_and_answer_is_kept()
    {
        _store.AddReceipt("vip", pending: true);
        _store.Initialize(_listener, [Gems, Vip]);
        _host.Step();
        // The held transaction came again at the start.
        Assert.Equal(["initialized 2", "delivered vip"], _listener.Heard);

        _listener.Heard.Clear();
        _store.QueuePurchase(FakePurchase.Fail(PurchaseFailureReason.PaymentDeclined));
        _store.InitiatePurchase("gems");
        _store.InitiatePurchase("gems"); // one at a time
        _host.Step();
        Assert.Equal(["failed gems PaymentDeclined", "failed gems ExistingPurchasePending"], _listener.Heard);

        _listener.Heard.Clear();
        _store.HoldPurchases = true;
        _listener.Answer = PurchaseProcessingResult.Pending;
        _store.InitiatePurchase("gems");
        _host.Steps(3);
        Assert.Empty(_listener.Heard);
        _store.ReleasePurchase();
        _store.DeliverUnasked("vip");
        _host.Step();
        Assert.Equal(["delivered gems", "delivered vip"], _listener.Heard);
        Assert.Equal([("vip", PurchaseProcessingResult.Complete), ("gems", PurchaseProcessingResult.Pending), ("vip", PurchaseProcessingResult.Pending)],
            _store.Answers);
        Assert.Equal(3, _store.CallsOf("InitiatePurchase").Count());

        // A pending transaction is finished by the app's confirmation.
        _store.ConfirmPendingPurchase(_store.WithId("gems")!);
        Assert.DoesNotContain(_store.Transactions, t => t.ProductId == "gems");
    }
}
