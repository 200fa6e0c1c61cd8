namespace ObrixSocial.Tournaments;

/// <summary>
/// One tournament of the current list: join it, add scores and matches, read its board and
/// matches, count down its time. Operations are guarded by the tournament's state.
/// </summary>
public class Tournament
{
    public const string NotRunningText = "Tournament is not in a running state.";
    public const string CannotAddScoreText = "Cannot add score to this tournament.";
    public const string CannotAddMatchText = "Cannot add match to this tournament.";

    /// <summary>Raised after every successful join of any tournament.</summary>
    public static event Action? OnTournamentJoined;

    internal static void ResetForTests() => OnTournamentJoined = null;

    /// <summary>Id, schedule, times and state; the manager service replaces it when the backend changes it.</summary>
    public TournamentData TournamentData;

    /// <summary>The player has joined this tournament schedule.</summary>
    public bool HasJoined;

    readonly TournamentRepository _tournamentRepository = new();

    public Tournament(TournamentData tournamentData) => TournamentData = tournamentData ?? new TournamentData();

    public int TournamentId => TournamentData.tournamentID;

    /// <summary>Seconds since 1970 UTC.</summary>
    public long StartTime => TournamentData.startDateUnix;

    /// <summary>Seconds since 1970 UTC.</summary>
    public long EndTime => TournamentData.endDateUnix;

    public bool IsRunning() => TournamentData.tournamentState == TournamentState.Running;

    public void Join(Action<List<BoardPlayer>?>? onResponse, Action<string>? onError, int segmentId)
    {
        if (!IsRunning())
        {
            onError?.Invoke(NotRunningText);
            return;
        }
        _tournamentRepository.JoinTournament(TournamentId, TournamentData.scheduleID, segmentId, answer =>
        {
            HasJoined = true;
            OnTournamentJoined?.Invoke();
            onResponse?.Invoke(answer?.boardPlayers);
        }, onError);
    }

    /// <summary>
    /// Adds a score to a joined, running tournament, then raises the own rows of the stored
    /// board by the accepted score. Otherwise the schedule's offline queue is dropped.
    /// </summary>
    public void AddScore(int score, Action? onResponse, Action<string>? onError)
    {
        int tid = TournamentId, sid = TournamentData.scheduleID;
        if (!HasJoined || !IsRunning())
        {
            onError?.Invoke(CannotAddScoreText);
            TournamentDataStore.Instance.DeleteOfflineScores(tid, sid);
            return;
        }
        _tournamentRepository.AddScore(tid, sid, score, accepted =>
        {
            _tournamentRepository.GetBoard(tid, sid, board =>
            {
                var rows = board.boardPlayers ?? new List<BoardPlayer>();
                var own = Social.Instance.GetPlayer().socialId;
                if (!string.IsNullOrEmpty(own))
                {
                    foreach (var row in rows)
                    {
                        if (row == null || row.socialId != own) continue;
                        row.score = SaturatingAdd(row.score, accepted);
                        TournamentDataStore.Instance.SetTournamentBoardResponse(tid, sid, new TournamentBoardResponse { boardPlayers = rows });
                    }
                }
                onResponse?.Invoke();
            });
        }, onError);
    }

    public void AddMatch(List<ScoreUpdate>? updates, Action? onResponse, Action<string>? onError)
    {
        if (!HasJoined || !IsRunning())
        {
            onError?.Invoke(CannotAddMatchText);
            return;
        }
        _tournamentRepository.AddMatch(TournamentId, TournamentData.scheduleID, updates, onResponse, onError);
    }

    public void ListMatches(Action<List<TournamentMatchItem>>? onResponse, Action<string>? onError) =>
        _tournamentRepository.ListMatches(TournamentId, TournamentData.scheduleID, onResponse, onError);

    /// <summary>The board's players: from the backend, else the stored board, else an empty list.</summary>
    public void GetBoard(Action<List<BoardPlayer>>? onResponse) =>
        _tournamentRepository.GetBoardPlayers(TournamentId, TournamentData.scheduleID, onResponse);

    /// <summary>Seconds until the end (running) or the start (pending) by the server clock; never below 0.</summary>
    public long GetRemainingSeconds()
    {
        long now = TournamentManager.GetServerTime();
        long target = TournamentData.tournamentState switch
        {
            TournamentState.Running => EndTime,
            TournamentState.Pending => StartTime,
            _ => now,
        };
        if (target <= now) return 0;
        // Times come from the backend: the difference must not wrap.
        try { return checked(target - now); }
        catch (OverflowException) { return long.MaxValue; }
    }

    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>A finished tournament the player took part in: its final board and its reward claim.</summary>
public class TournamentResult
{
    public const string NotCompletedText = "Tournament is not completed.";

    /// <summary>Raised after every successful claim, with the tournament and schedule id.</summary>
    public static event Action<int, int>? OnTournamentClaimed;

    internal static void ResetForTests() => OnTournamentClaimed = null;

    public TournamentData TournamentData;

    readonly TournamentRepository _tournamentRepository = new();

    public TournamentResult(TournamentData tournamentData) => TournamentData = tournamentData ?? new TournamentData();

    public int TournamentId => TournamentData.tournamentID;

    public void GetBoard(Action<List<BoardPlayer>>? onResponse) =>
        _tournamentRepository.GetBoardPlayers(TournamentId, TournamentData.scheduleID, onResponse);

    public void Claim(Action? onResponse, Action<string>? onError)
    {
        if (TournamentData.tournamentState != TournamentState.Completed)
        {
            onError?.Invoke(NotCompletedText);
            return;
        }
        int tid = TournamentId, sid = TournamentData.scheduleID;
        _tournamentRepository.ClaimTournament(tid, sid, () =>
        {
            onResponse?.Invoke();
            OnTournamentClaimed?.Invoke(tid, sid);
        }, onError);
    }
}
