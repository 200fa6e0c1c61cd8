using Knockforge.Engine;

namespace Knockforge.Platform.Ads;

/// <summary>
/// The pre-bid SDK: it is started with an app id, told which mediation network it bids into and
/// which rich-media versions it may serve, then asked for a bid per slot (320 x 480 video,
/// 320 x 50 banner). A reply is attached to the mediation unit as a local extra parameter under
/// <see cref="ResponseParameterKey"/> (a failure under <see cref="ErrorParameterKey"/>).
/// Replies arrive on the main thread.
/// </summary>
public interface IPreBidSdk
{
    void Initialize(string appId);
    bool IsInitialized { get; }
    void SetMediationNetwork(string network);
    void SetCustomRichMediaPolicy(IReadOnlyList<string> supportedVersions);
    void RequestVideo(string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure);
    void RequestBanner(string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure);
}

/// <summary>A bid: the slot and the pricing text the mediation network reads.</summary>
public sealed record PreBidReply(string SlotId, string PricePoint)
{
    public const string ResponseParameterKey = "prebid_ad_response";
    public override string ToString() => "slot " + SlotId + " price " + PricePoint;
}

public sealed record PreBidError(string SlotId, int Code, string Message)
{
    public const string ErrorParameterKey = "prebid_ad_error";
    public override string ToString() => Message;
}

/// <summary>The desktop has no pre-bid demand: every request is answered, in a later frame, with no bid.</summary>
public sealed class DesktopPreBidSdk : IPreBidSdk
{
    static readonly Logger log = Log.For("PreBid");

    public bool IsInitialized { get; private set; }
    public void Initialize(string appId)
    {
        IsInitialized = !string.IsNullOrEmpty(appId);
        log.Info(IsInitialized ? "started (desktop: no bids)" : "not started: no app id");
    }

    public void SetMediationNetwork(string network) { }
    public void SetCustomRichMediaPolicy(IReadOnlyList<string> supportedVersions) { }

    public void RequestVideo(string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure) =>
        NoBid(slotId, onFailure);

    public void RequestBanner(string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure) =>
        NoBid(slotId, onFailure);

    static void NoBid(string slotId, Action<PreBidError> onFailure)
    {
        var error = new PreBidError(slotId, 204, "No bid (desktop)");
        var context = Runtime.Current?.Tasks.Context;
        if (context == null) onFailure(error);
        else context.Post(_ => onFailure(error), null);
    }
}

/// <summary>A pre-bid SDK for tests: records the requests and answers each from a queue (no bid when empty).</summary>
public sealed class FakePreBidSdk : IPreBidSdk
{
    readonly Queue<PreBidReply?> _replies = new();

    public string? AppId { get; private set; }
    public string? MediationNetwork { get; private set; }
    public IReadOnlyList<string>? RichMediaVersions { get; private set; }
    public List<(string Kind, string SlotId, int Width, int Height)> Requests { get; } = new();
    public bool IsInitialized => AppId != null;

    /// <summary>The next request gets this bid; null queues a failure.</summary>
    public void QueueReply(PreBidReply? reply) => _replies.Enqueue(reply);

    public void Initialize(string appId) => AppId = appId;
    public void SetMediationNetwork(string network) => MediationNetwork = network;
    public void SetCustomRichMediaPolicy(IReadOnlyList<string> supportedVersions) => RichMediaVersions = supportedVersions.ToArray();

    public void RequestVideo(string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure) =>
        Answer("video", slotId, width, height, onSuccess, onFailure);

    public void RequestBanner(string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure) =>
        Answer("banner", slotId, width, height, onSuccess, onFailure);

    void Answer(string kind, string slotId, int width, int height, Action<PreBidReply> onSuccess, Action<PreBidError> onFailure)
    {
        Requests.Add((kind, slotId, width, height));
        var reply = _replies.Count > 0 ? _replies.Dequeue() : null;
        if (reply != null) onSuccess(reply);
        else onFailure(new PreBidError(slotId, 204, "No bid"));
    }
}
