/*
 * Fetches the tournament lists, holds them in memory and serves them to the host through a static
 * front with one lazily created service. Init runs the first fetch, marks the state initialized
 * and starts a polling routine that fetches again after each interval. A fetch that finds a
 * difference also asks for the player's joined tournaments and results, and applies everything
 * together once both have come. Joins and claims arrive through static events and reload just the
 * player's own data. Until Init's fetch completes, list reads log an error and return null.
 */
using System.Collections;
using Knockforge.Engine;
using Knockforge.Sdk;

namespace ObrixSocial.Tournaments;

/// <summary>The public face of tournaments; every call goes to the one <see cref="TournamentManagerService"/>.</summary>
public static class TournamentManager
{
    static TournamentManagerService? _service;

    /// <summary>
    /// First use by any member, even subscribing to OnTournamentsUpdated, creates the service,
    /// which reads the polling intervals and hooks the join and claim events.
    /// </summary>
    public static TournamentManagerService Service => _service ??= new TournamentManagerService();

    /// <summary>
    /// The dropped service stays subscribed to the static events of Tournament and TournamentResult
    /// until their own ResetForTests clears them.
    /// </summary>
    internal static void ResetForTests() => _service = null;

    public static void Init(Action? onInitialized) => Service.Init(onInitialized);

    public static List<Tournament>? GetTournaments() => Service.GetTournaments();

    public static Tournament? GetTournamentById(int id) => Service.GetTournamentById(id);

    public static TournamentResult? GetTournamentResultById(int id) => Service.GetTournamentResultById(id);

    public static long GetServerTime() => Service.GetServerTime();

    public static void IsOnline(Action<bool>? onResult) => Service.IsOnline(onResult);

    public static event Action? OnTournamentsUpdated
    {
        add => Service.OnTournamentsUpdated += value;
        remove => Service.OnTournamentsUpdated -= value;
    }
}

/// <summary>The manager's current lists, server clock and start flag.</summary>
public class TournamentManagerState
{
    /// <summary>
    /// Merge puts a new list here instead of editing this one, so a list handed out earlier keeps
    /// its entries while the Tournament objects in it are shared.
    /// </summary>
    public List<Tournament> Tournaments = new();
    public List<TournamentResult> TournamentResults = new();
    /// <summary>Seconds since 1970 UTC, as the last fetch gave it.</summary>
    public long ServerTime;
    public bool IsInitialized;
}

/// <summary>Polling intervals in real seconds, read once.</summary>
public class UpdateConfig
{
    /// <summary>Remote intervals are kept within these bounds: 0 would poll every frame.</summary>
    public const float MinSeconds = 1f, MaxSeconds = 3600f;

    public float CheckInterval;
    public float EndingSoonInterval;

    public static UpdateConfig Read()
    {
        var remote = RemoteConfig.GetInstance();
        return new UpdateConfig
        {
            CheckInterval = Bounded(remote.GetFloat("tournament_update_interval", 30f), 30f),
            EndingSoonInterval = Bounded(remote.GetFloat("tournament_ending_soon_update_interval", 5f), 5f),
        };
    }

    /// <summary>
    /// NaN and infinities take the fallback, because Math.Clamp would let NaN through. For the
    /// normal interval, 0 becomes 1, 7200 becomes 3600 and NaN becomes 30.
    /// </summary>
    static float Bounded(float seconds, float fallback) => float.IsFinite(seconds) ? Math.Clamp(seconds, MinSeconds, MaxSeconds) : fallback;
}

/// <summary>
/// Keeps the current tournaments and results, polls the backend in real time (faster while a
/// tournament is about to end), merges each new list into the objects a host already holds,
/// refreshes the boards of joined tournaments, sends or drops the offline score queues, and
/// keeps a server clock.
/// </summary>
public class TournamentManagerService
{
    const string Tag = "SocialTournament";
    const string NotInitializedText = "TournamentManager is not initialized.";

    /// <summary>The lists changed (not raised by the first fetch).</summary>
    public event Action? OnTournamentsUpdated;

    readonly TournamentRepository _tournamentRepository = new();
    readonly TournamentManagerState _tournamentManagerState = new();
    readonly UpdateConfig _config;
    readonly TournamentOps _tournamentOps = new();
    /// <summary>
    /// RealTime at the moment ServerTime was stored; SetServerTime writes the two together, since
    /// GetServerTime measures elapsed time from this point.
    /// </summary>
    double _lastServerTimeUpdateTime;
    /// <summary>
    /// Tells "no answer yet" apart from a server time of 0.
    /// </summary>
    bool _hasServerTime;
    Routine? _polling;

    public TournamentManagerService()
    {
        _config = UpdateConfig.Read();
        Tournament.OnTournamentJoined += OnJoined;
        TournamentResult.OnTournamentClaimed += OnClaimed;
    }

    public TournamentManagerState State => _tournamentManagerState;
    public UpdateConfig Config => _config;

    static double RealTime
    {
        get
        {
            var core = ObrixCore.Instance;
            // Without a live core the current runtime gives the time, and without any runtime it
            // is 0.
            var runtime = core != null && core.IsAlive ? core.Runtime : Runtime.Current;
            return runtime?.Time.RealtimeSinceStartup ?? 0;
        }
    }

    /// <summary>Fetches the lists; when they are in, starts polling (once, however often this is called).</summary>
    public void Init(Action? onComplete) => Fetch(true, () =>
    {
        // Must come first: the callback may read the lists, which are null before this, and Poll
        // ends at once while the flag is false.
        _tournamentManagerState.IsInitialized = true;
        onComplete?.Invoke();
        StartPolling();
    });

    void StartPolling()
    {
        if (_polling is { IsRunning: true }) return;
        var core = ObrixCore.Instance;
        // Without a live core the fetched lists remain usable but are not polled; a later Init
        // tries again, as _polling is then null.
        _polling = core != null && core.IsAlive ? core.StartRoutine(Poll()) : null;
        if (_polling == null) SocialLog.Error(Tag, "Tournament polling not started: " + SocialRequests.NoCoreText);
    }

    IEnumerator Poll()
    {
        while (_tournamentManagerState.IsInitialized)
        {
            // Fetch takes callbacks and the loop does not wait for them, so the interval below may
            // still be worked out from the previous lists.
            Fetch(false, null);
            yield return new WaitRealSeconds(GetUpdateInterval());
        }
    }

    /// <summary>The short interval while some tournament ends within the normal one, by the stored server time.</summary>
    public float GetUpdateInterval()
    {
        foreach (var t in _tournamentManagerState.Tournaments)
        {
            // With the default settings, an end 20 or exactly 30 seconds away gives 5, one 45
            // seconds away gives 30, and one already past is ignored. Subtracting as double keeps
            // extreme backend times from wrapping.
            double left = (double)t.EndTime - _tournamentManagerState.ServerTime;
            if (left > 0 && left <= _config.CheckInterval) return _config.EndingSoonInterval;
        }
        return _config.CheckInterval;
    }

    void Fetch(bool first, Action? completion)
    {
        _tournamentRepository.GetTournaments(answer =>
        {
            var fresh = (answer.tournaments ?? new List<TournamentData>()).OfType<TournamentData>().Select(d => new Tournament(d)).ToList();
            if (HasChanged(fresh))
            {
                MyTournamentsResponse? mine = null;
                MyTournamentResultsResponse? results = null;
                void WhenBoth()
                {
                    // Runs after each of the two answers, in whichever order they come; the first
                    // finds the other still null and returns. Lists, joined flags and results
                    // therefore change in one go.
                    if (mine == null || results == null) return;
                    // Has to precede MarkJoined, which compares against the schedule ids of the
                    // merged list.
                    Merge(fresh, answer.serverTime);
                    var joined = mine.myTournamentIds ?? new List<TournamentAndScheduleId>();
                    if (joined.Count > 0)
                    {
                        MarkJoined(joined);
                        var marked = _tournamentManagerState.Tournaments.Where(t => t.HasJoined).ToList();
                        if (marked.Count > 0) RefreshBoards(marked, null);
                    }
                    RebuildResults(results.myTournamentResults ?? new List<TournamentData>());
                    // Raised after the results are rebuilt, so handlers see both lists in their
                    // new state.
                    if (!first) OnTournamentsUpdated?.Invoke();
                    completion?.Invoke();
                }
                _tournamentRepository.GetMyTournaments(m => { mine = m; WhenBoth(); });
                _tournamentRepository.GetMyTournamentResults(r => { results = r; WhenBoth(); });
            }
            else
            {
                // Nothing differs, so only the clock moves on. A first fetch that brings no
                // tournaments also ends here, and its completion still lets Init finish.
                SetServerTime(answer.serverTime);
                completion?.Invoke();
            }
            // Runs on both paths, without waiting for the two requests started above.
            SyncOfflineQueue();
        });
    }

    /// <summary>
    /// The first loop finds tournaments that have gone, the second finds new or altered ones. A
    /// different order alone is not a change.
    /// </summary>
    bool HasChanged(List<Tournament> fresh)
    {
        var current = _tournamentManagerState.Tournaments;
        foreach (var t in current)
            if (!fresh.Any(n => n.TournamentId == t.TournamentId)) return true;
        foreach (var n in fresh)
        {
            var t = current.FirstOrDefault(c => c.TournamentId == n.TournamentId);
            if (t == null || t.TournamentData.scheduleID != n.TournamentData.scheduleID) return true;
            if (!AreTournamentDatasEqual(t.TournamentData, n.TournamentData)) return true;
        }
        return false;
    }

    public static bool AreTournamentDatasEqual(TournamentData a, TournamentData b) =>
        a.tournamentID == b.tournamentID && a.scheduleID == b.scheduleID && a.startDateUnix == b.startDateUnix &&
        a.endDateUnix == b.endDateUnix && a.tournamentState == b.tournamentState;

    void Merge(List<Tournament> fresh, long serverTime)
    {
        var current = _tournamentManagerState.Tournaments;
        // A host may still hold a tournament that left the list. Marking it Completed makes its
        // Join, AddScore and AddMatch refuse from now on.
        foreach (var t in current)
            if (!fresh.Any(n => n.TournamentId == t.TournamentId)) t.TournamentData.tournamentState = TournamentState.Completed;
        var merged = new List<Tournament>(fresh.Count);
        foreach (var n in fresh)
        {
            // The existing object is reused and given new data, so references held by the host
            // stay current.
            var t = current.FirstOrDefault(c => c.TournamentId == n.TournamentId);
            // A list naming one id twice gets a second object rather than the same one twice.
            if (t == null || merged.Contains(t))
            {
                merged.Add(n);
                continue;
            }
            if (t.TournamentData.scheduleID != n.TournamentData.scheduleID)
            {
                // Joining counts for one schedule only, so the flag is cleared when the tournament
                // moves to another; MarkJoined can set it again.
                t.HasJoined = false;
                t.TournamentData = n.TournamentData;
            }
            else if (!AreTournamentDatasEqual(t.TournamentData, n.TournamentData)) t.TournamentData = n.TournamentData;
            merged.Add(t);
        }
        _tournamentManagerState.Tournaments = merged;
        SetServerTime(serverTime);
    }

    void SetServerTime(long serverTime)
    {
        _tournamentManagerState.ServerTime = serverTime;
        _lastServerTimeUpdateTime = RealTime;
        _hasServerTime = true;
    }

    void MarkJoined(List<TournamentAndScheduleId> joined)
    {
        // Sets or clears every flag. Both ids must match: an entry for tournament 7, schedule 2
        // does not mark tournament 7 when it is on schedule 3.
        foreach (var t in _tournamentManagerState.Tournaments)
            t.HasJoined = joined.Any(j => j != null && j.tournamentId == t.TournamentId && j.scheduleId == t.TournamentData.scheduleID);
    }

    void RefreshBoards(List<Tournament> tournaments, Action? completion)
    {
        int answered = 0;
        foreach (var t in tournaments)
        {
            t.GetBoard(_ =>
            {
                // The last answer triggers the completion. An empty list would never reach it, so
                // both callers check that there is something to refresh.
                if (++answered == tournaments.Count) completion?.Invoke();
            });
        }
    }

    void RebuildResults(List<TournamentData> entries)
    {
        var current = _tournamentManagerState.TournamentResults;
        var rebuilt = new List<TournamentResult>(entries.Count);
        foreach (var d in entries.OfType<TournamentData>())
        {
            // Matched by both ids, as one tournament can have results from several schedules. A
            // known result keeps its object, and a repeated entry gets a second one.
            var r = current.FirstOrDefault(c => c.TournamentId == d.tournamentID && c.TournamentData.scheduleID == d.scheduleID);
            if (r == null || rebuilt.Contains(r)) r = new TournamentResult(d);
            else r.TournamentData = d;
            rebuilt.Add(r);
        }
        _tournamentManagerState.TournamentResults = rebuilt;
    }

    /// <summary>Sends the queues of schedules running in the stored list; drops the others.</summary>
    void SyncOfflineQueue()
    {
        var store = TournamentDataStore.Instance;
        var stored = store.GetTournaments()?.tournaments ?? new List<TournamentData>();
        foreach (var (tid, sid) in store.GetAllOfflineScoreTournaments())
        {
            // A queue is kept for sending only if the stored list shows that exact schedule as
            // Running; a missing list counts as empty. Deleting inside the loop is possible
            // because the schedules were copied into a list beforehand.
            bool running = stored.Any(d => d != null && d.tournamentID == tid && d.scheduleID == sid && d.tournamentState == TournamentState.Running);
            if (running) _tournamentRepository.SyncOfflineScores(tid, sid);
            else store.DeleteOfflineScores(tid, sid);
        }
    }

    /// <summary>
    /// Join has already set HasJoined on its own object; this reloads the joined list so that all
    /// flags follow the backend. The update event is raised even if that list is empty.
    /// </summary>
    void OnJoined() => _tournamentRepository.GetMyTournaments(mine =>
    {
        var joined = mine.myTournamentIds ?? new List<TournamentAndScheduleId>();
        if (joined.Count > 0)
        {
            MarkJoined(joined);
            var first = _tournamentManagerState.Tournaments.FirstOrDefault(t => t.HasJoined);
            if (first != null) RefreshBoards([first], null);
        }
        OnTournamentsUpdated?.Invoke();
    });

    /// <summary>
    /// The ids are not needed, since the whole result list is fetched and rebuilt.
    /// </summary>
    void OnClaimed(int tid, int sid) => _tournamentRepository.GetMyTournamentResults(results =>
    {
        RebuildResults(results.myTournamentResults ?? new List<TournamentData>());
        OnTournamentsUpdated?.Invoke();
    });

    // ---------------------------------------------------------------- reads

    public List<Tournament>? GetTournaments() => CheckInitialized() ? _tournamentManagerState.Tournaments : null;

    /// <summary>
    /// Null means either not initialized or an unknown id; only the former is logged.
    /// </summary>
    public Tournament? GetTournamentById(int id) =>
        CheckInitialized() ? _tournamentManagerState.Tournaments.FirstOrDefault(t => t.TournamentId == id) : null;

    /// <summary>Of the results with this id, the one with the highest schedule id.</summary>
    public TournamentResult? GetTournamentResultById(int id)
    {
        if (!CheckInitialized()) return null;
        TournamentResult? best = null;
        // With results for schedules 1 and 3 of the same tournament, the one for schedule 3 is
        // returned, whatever their order.
        foreach (var r in _tournamentManagerState.TournamentResults)
            if (r.TournamentId == id && (best == null || r.TournamentData.scheduleID > best.TournamentData.scheduleID)) best = r;
        return best;
    }

    bool CheckInitialized()
    {
        if (_tournamentManagerState.IsInitialized) return true;
        SocialLog.Error(Tag, NotInitializedText);
        return false;
    }

    /// <summary>
    /// The last server time plus the real seconds since it came, in whole seconds; the device's
    /// UTC time until a first answer has come.
    /// </summary>
    public long GetServerTime()
    {
        if (!_hasServerTime) return SocialClock.UnixSeconds;
        // A server time of 1000 stored at real time 50.0 reads as 1012 at 62.9. The lower bound
        // keeps the clock from falling behind the stored time if RealTime drops, for example to 0
        // without a runtime.
        double elapsed = Math.Max(0, RealTime - _lastServerTimeUpdateTime);
        return _tournamentManagerState.ServerTime + (long)elapsed;
    }

    public void IsOnline(Action<bool>? onResult) =>
        _tournamentOps.TournamentHealthCheck(() => onResult?.Invoke(true), () => onResult?.Invoke(false));
}
