using System.Collections;
using System.Globalization;
using Knockforge.Sdk;

namespace ObrixSocial.Tournaments;

/// <summary>
/// The data access of tournaments: starts the requests, falls back to the stored copies when
/// the backend gives nothing usable, and decides for each score whether it was accepted, must
/// wait in the offline queue, or belongs to a tournament that has ended. Reads never fail
/// towards the caller.
/// </summary>
public class TournamentRepository
{
    const string Tag = TournamentOps.Tag;
    public const string TournamentEndedText = "Tournament has ended";

    readonly TournamentOps _tournamentOps = new();

    // Schedules whose batch is on its way: a second batch would send the same scores again.
    readonly HashSet<(int, int)> _syncing = new();

    static TournamentDataStore Store => TournamentDataStore.Instance;

    /// <summary>The backend's "error_code" values that mean the tournament has ended.</summary>
    public static bool IsTournamentEndedCode(long errorCode) => errorCode is >= 4002 and <= 4005;

    /// <summary>
    /// HTTP statuses worth trying again later (the server or the way to it had trouble); any
    /// other error status is the backend refusing the score for good.
    /// </summary>
    static bool IsTransientStatus(long status) => status >= 500 || status is 408 or 429;

    static bool IsSuccessStatus(long status) => status is >= 200 and < 300;

    // ---------------------------------------------------------------- reads with fallback

    public void GetTournaments(Action<TournamentsResponse>? callback) =>
        ReadWithFallback<TournamentsResponse>(_tournamentOps.GetTournaments, Store.SetTournaments,
            () => new TournamentsResponse
            {
                // The stored list, but the device's clock: a stored server time would be stale.
                serverTime = SocialClock.UnixSeconds,
                tournaments = Store.GetTournaments()?.tournaments ?? new List<TournamentData>(),
            }, callback);

    public void GetMyTournaments(Action<MyTournamentsResponse>? callback) =>
        ReadWithFallback<MyTournamentsResponse>(_tournamentOps.GetMyTournaments, Store.SetMyTournamentsResponse,
            () => new MyTournamentsResponse
            {
                myTournamentIds = Store.GetMyTournamentsResponse()?.myTournamentIds ?? new List<TournamentAndScheduleId>(),
            }, callback);

    public void GetMyTournamentResults(Action<MyTournamentResultsResponse>? callback) =>
        ReadWithFallback<MyTournamentResultsResponse>(_tournamentOps.GetMyTournamentResults, Store.SetMyTournamentResults,
            () => new MyTournamentResultsResponse
            {
                myTournamentResults = Store.GetMyTournamentResults()?.myTournamentResults ?? new List<TournamentData>(),
            }, callback);

    public void GetBoard(int tid, int sid, Action<TournamentBoardResponse>? callback) =>
        ReadWithFallback<TournamentBoardResponse>((ok, err) => _tournamentOps.GetBoard(tid, sid, ok, err),
            board => Store.SetTournamentBoardResponse(tid, sid, board),
            () => new TournamentBoardResponse
            {
                boardPlayers = Store.GetTournamentBoardResponse(tid, sid)?.boardPlayers ?? new List<BoardPlayer>(),
            }, callback);

    /// <summary>The board's players (from the backend, else the stored board, else none).</summary>
    public void GetBoardPlayers(int tid, int sid, Action<List<BoardPlayer>>? callback) =>
        GetBoard(tid, sid, board => callback?.Invoke(board.boardPlayers ?? new List<BoardPlayer>()));

    static void ReadWithFallback<T>(Func<Action<GenericResponse<T>>, Action<string>, IEnumerator> request, Action<T> store,
        Func<T> fallback, Action<T>? callback) where T : class
    {
        void FallBack() => callback?.Invoke(fallback());
        var routine = request(
            response =>
            {
                if (response.data == null)
                {
                    FallBack();
                    return;
                }
                store(response.data);
                callback?.Invoke(response.data);
            },
            _ => FallBack());
        SocialRequests.Start(routine, _ => FallBack(), Tag);
    }

    // ---------------------------------------------------------------- pass-through

    public void JoinTournament(int tid, int sid, int segmentId, Action<TournamentJoinResponse?>? callback, Action<string>? onError) =>
        SocialRequests.Start(_tournamentOps.JoinTournament(tid, sid, segmentId, r => callback?.Invoke(r.data), onError), onError, Tag);

    public void ClaimTournament(int tid, int sid, Action? onResponse, Action<string>? onError) =>
        SocialRequests.Start(_tournamentOps.ClaimTournament(tid, sid, _ => onResponse?.Invoke(), onError), onError, Tag);

    public void AddMatch(int tid, int sid, List<ScoreUpdate>? scoreUpdates, Action? onSuccess, Action<string>? onError) =>
        SocialRequests.Start(_tournamentOps.AddMatch(tid, sid, scoreUpdates, _ => onSuccess?.Invoke(), onError), onError, Tag);

    public void ListMatches(int tid, int sid, Action<List<TournamentMatchItem>>? callback, Action<string>? onError) =>
        SocialRequests.Start(_tournamentOps.ListMatches(tid, sid, r => callback?.Invoke(r.data ?? new List<TournamentMatchItem>()), onError),
            onError, Tag);

    // ---------------------------------------------------------------- scores

    /// <summary>
    /// Sends one score. A 2xx answer means accepted (the backend's added score, else the score
    /// itself); a transport failure or a transient error status queues it for the next batch;
    /// the ended-tournament codes drop the schedule's queue ("Tournament has ended"); any other
    /// refusal is reported, not queued. So the caller sees success whenever the score was
    /// accepted or queued.
    /// </summary>
    public void AddScore(int tid, int sid, int score, Action<int>? onSuccess, Action<string>? onError)
    {
        void Queue()
        {
            Store.SaveOfflineScore(tid, sid, score);
            onSuccess?.Invoke(score);
        }
        var routine = _tournamentOps.AddScore(score, tid, sid, SocialTimeouts.Read("tournament_add_score_timeout", 5),
            response =>
            {
                if (!IsSuccessStatus(response.responseCode)) Queue();
                else onSuccess?.Invoke(response.data?.addedScore ?? score);
            },
            _ => Queue(),
            failed =>
            {
                var error = SocialUtils.GetTournamentErrorResponse(failed);
                if (IsTournamentEndedCode(error.ErrorCode))
                {
                    Store.DeleteOfflineScores(tid, sid);
                    onError?.Invoke(TournamentEndedText);
                }
                else if (IsTransientStatus(failed.responseCode)) Queue();
                else onError?.Invoke(SocialUtils.ErrorText(error));
            });
        SocialRequests.Start(routine, _ => Queue(), Tag);
    }

    /// <summary>
    /// Sends the schedule's offline queue as one batch. Only the scores sent leave the queue:
    /// scores queued while the batch is under way stay for the next one.
    /// </summary>
    public void SyncOfflineScores(int tid, int sid)
    {
        var queued = Store.GetOfflineScores(tid, sid);
        if (queued.Count == 0 || !_syncing.Add((tid, sid))) return;
        var scores = queued.Select(q => new PlayerScore { Score = q.Score, Date = q.Timestamp, Online = false }).ToList();

        void Done() => _syncing.Remove((tid, sid));
        void LogFailure(string text) =>
            SocialLog.Error(Tag, string.Format(CultureInfo.InvariantCulture, "Failed to sync scores for Tournament {0}: {1}", tid, text));

        var routine = _tournamentOps.AddScores(tid, sid, scores, SocialTimeouts.Read("tournament_add_scores_timeout", 5),
            response =>
            {
                Done();
                if (IsSuccessStatus(response.responseCode)) RemoveSent(tid, sid, queued);
                else LogFailure("HTTP " + response.responseCode.ToString(CultureInfo.InvariantCulture));
            },
            text =>
            {
                Done();
                LogFailure(text);
            },
            failed =>
            {
                Done();
                var error = SocialUtils.GetTournamentErrorResponse(failed);
                if (IsTournamentEndedCode(error.ErrorCode)) Store.DeleteOfflineScores(tid, sid);
                else if (!IsTransientStatus(failed.responseCode))
                {
                    // Refused for good: sending the same batch again would be refused again, for ever.
                    LogFailure(SocialUtils.ErrorText(error));
                    RemoveSent(tid, sid, queued);
                }
            });
        if (!SocialRequests.Start(routine, null, Tag)) Done();
    }

    static void RemoveSent(int tid, int sid, List<TournamentDataStore.OfflineScore> sent)
    {
        var current = Store.GetOfflineScores(tid, sid);
        foreach (var s in sent)
        {
            int at = current.FindIndex(c => c.Score == s.Score && c.Timestamp == s.Timestamp);
            if (at >= 0) current.RemoveAt(at);
        }
        Store.SaveOfflineScores(tid, sid, current);
    }
}
