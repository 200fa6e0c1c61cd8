using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>Where an install came from.</summary>
public sealed record AttributionSource(string Network, string Campaign, string Adgroup, string Creative, double Cost)
{
    public static readonly AttributionSource Organic = new("Organic", "", "", "", 0);
}

/// <summary>One paid ad impression as the attribution service books it.</summary>
public sealed record AdRevenueReport(
    string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement,
    string Format, string AdUnitId, IReadOnlyDictionary<string, string> Parameters);

/// <summary>
/// The attribution service: milestone events by token, revenue events, ad revenue, the device's
/// attribution id and the install's source. Replies may arrive on the service's own thread.
/// </summary>
public interface IAttributionService
{
    /// <summary>The service's name for revenue that comes from the ad-mediation SDK.</summary>
    string AdRevenueSource { get; }
    void TrackEvent(string token);
    void TrackRevenue(string token, double revenue, string currency);
    void TrackAdRevenue(AdRevenueReport report);
    void RequestAdid(Action<string> onAdid);
    void RequestAttribution(Action<AttributionSource> onSource);
}

/// <summary>
/// The desktop has no attribution service: events are written to the log at debug level (without
/// their tokens), the id is made once per data folder, and every install is organic.
/// </summary>
public sealed class DesktopAttributionService : IAttributionService
{
    static readonly Logger log = Log.For("Attribution");

    const string AdidFile = "attribution_adid";
    readonly object _gate = new();
    string? _adid;

    public string AdRevenueSource => "knockforge_mediation";

    public void TrackEvent(string token) => log.Debug("event tracked");

    public void TrackRevenue(string token, double revenue, string currency) =>
        log.Debug($"revenue event tracked: {revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)} {currency}");

    public void TrackAdRevenue(AdRevenueReport report) =>
        log.Debug($"ad revenue: {report.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)} {report.Currency} from {report.Network} ({report.Format}, {report.Placement})");

    public void RequestAdid(Action<string> onAdid)
    {
        var id = Adid();
        // The phone's service answers from its own thread; so does this one.
        ThreadPool.QueueUserWorkItem(_ => Deliver(onAdid, id, "ad id"));
    }

    public void RequestAttribution(Action<AttributionSource> onSource) =>
        ThreadPool.QueueUserWorkItem(_ => Deliver(onSource, AttributionSource.Organic, "attribution"));

    string Adid()
    {
        lock (_gate)
        {
            if (_adid != null) return _adid;
            var folder = Runtime.Current?.DataFolder;
            var stored = folder?.ReadText(AdidFile)?.Trim();
            if (!string.IsNullOrEmpty(stored) && Guid.TryParse(stored, out _)) return _adid = stored;
            _adid = Guid.NewGuid().ToString("N");
            folder?.WriteText(AdidFile, _adid);
            return _adid;
        }
    }

    static void Deliver<T>(Action<T> callback, T value, string what)
    {
        try { callback(value); }
        catch (Exception e) { log.Error(what + " listener failed", e); }
    }
}

/// <summary>A scriptable attribution service for tests: records every call and answers as told.</summary>
public sealed class FakeAttributionService : IAttributionService
{
    readonly Queue<string> _adids = new();
    readonly List<Action> _held = new();

    public List<string> Events { get; } = new();
    public List<(string Token, double Revenue, string Currency)> Revenues { get; } = new();
    public List<AdRevenueReport> AdRevenues { get; } = new();
    public int AdidRequests { get; private set; }

    public string AdRevenueSource { get; set; } = "fake_mediation";
    /// <summary>The id given when none is queued.</summary>
    public string Adid { get; set; } = "fake-adid";
    public AttributionSource Source { get; set; } = AttributionSource.Organic;
    /// <summary>When set, replies wait for <see cref="ReleaseReplies"/>.</summary>
    public bool HoldReplies { get; set; }
    public int HeldReplies => _held.Count;

    public void QueueAdid(string adid) => _adids.Enqueue(adid);

    public void TrackEvent(string token) => Events.Add(token);
    public void TrackRevenue(string token, double revenue, string currency) => Revenues.Add((token, revenue, currency));
    public void TrackAdRevenue(AdRevenueReport report) => AdRevenues.Add(report);

    public void RequestAdid(Action<string> onAdid)
    {
        AdidRequests++;
        var id = _adids.Count > 0 ? _adids.Dequeue() : Adid;
        Reply(() => onAdid(id));
    }

    public void RequestAttribution(Action<AttributionSource> onSource)
    {
        var source = Source;
        Reply(() => onSource(source));
    }

    /// <summary>Delivers the held replies, on the calling thread.</summary>
    public void ReleaseReplies()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var reply in held) reply();
    }

    void Reply(Action reply)
    {
        if (HoldReplies) _held.Add(reply);
        else reply();
    }
}
