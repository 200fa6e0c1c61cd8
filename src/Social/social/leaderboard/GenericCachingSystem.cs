using Knockforge.Engine;

namespace ObrixSocial.Leaderboard;

/// <summary>
/// Keeps the last answer of one kind of request for a fixed number of seconds and merges
/// concurrent reads: readers within the interval get the stored answer at once, readers after
/// it share one fresh request and are all answered when it returns, with the data or with the
/// error. Main thread only.
/// </summary>
public class GenericCachingSystem<T> where T : class
{
    static readonly Logger log = Log.For("LeaderboardCache");

    public T? cachedData;
    public int cachingIntervalSeconds;
    /// <summary>When <see cref="cachedData"/> was stored, on the device's local clock.</summary>
    public DateTime lastCachingDateTime = DateTime.MinValue;
    public Action<Action<T>, Action<string>>? dataRequestAction;
    public bool requestInProgress;

    // Each waiting reader with both of its callbacks: a failed request answers all of them.
    readonly List<(Action<T>? onResponse, Action<string>? onError)> waitingResponses = new();

    public GenericCachingSystem(Action<Action<T>, Action<string>> dataRequestAction, int cachingIntervalSeconds)
    {
        this.dataRequestAction = dataRequestAction;
        this.cachingIntervalSeconds = cachingIntervalSeconds;
    }

    public GenericCachingSystem(Action<Action<T>, Action<string>> dataRequestAction, int cachingIntervalSeconds, T initialValue)
        : this(dataRequestAction, cachingIntervalSeconds)
    {
        cachedData = initialValue;
        lastCachingDateTime = SocialClock.LocalNow();
    }

    /// <summary>How many readers wait for the running request.</summary>
    public int WaitingCount => waitingResponses.Count;

    public void GetData(Action<T>? onResponse, Action<string>? onError)
    {
        if (cachedData != null && (SocialClock.LocalNow() - lastCachingDateTime).TotalSeconds <= cachingIntervalSeconds)
        {
            onResponse?.Invoke(cachedData);
            return;
        }
        waitingResponses.Add((onResponse, onError));
        if (requestInProgress) return;
        requestInProgress = true;
        if (dataRequestAction == null)
        {
            Fail("No request is set for this cache");
            return;
        }
        dataRequestAction(Succeed, Fail);
    }

    public void ClearCache()
    {
        cachedData = null;
        requestInProgress = false;
        lastCachingDateTime = DateTime.MinValue;
        waitingResponses.Clear();
    }

    void Succeed(T data)
    {
        lastCachingDateTime = SocialClock.LocalNow();
        cachedData = data;
        foreach (var (onResponse, _) in TakeWaiting()) Answer(onResponse, data);
    }

    void Fail(string error)
    {
        foreach (var (_, onError) in TakeWaiting()) Answer(onError, error);
    }

    // The list is emptied and the request marked done before anyone is answered, so a reader
    // that reads again from its callback starts a fresh request instead of joining a finished one.
    List<(Action<T>?, Action<string>?)> TakeWaiting()
    {
        var waiting = waitingResponses.ToList();
        waitingResponses.Clear();
        requestInProgress = false;
        return waiting;
    }

    static void Answer<TArg>(Action<TArg>? callback, TArg value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e)
        {
            // One failing reader must not cost the readers behind it their answer.
            log.Error("A cache reader's callback failed: " + e.Message, e);
        }
    }
}
