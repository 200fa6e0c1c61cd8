/*
 * Keeps tournament data as JSON strings in the preferences store. Answers are saved under fixed
 * keys or one key per board, and read back as null when nothing usable is stored. Failed scores
 * are kept in one list per tournament schedule, whose key is also entered in an index saved under
 * its own key. Queue methods get their key from GetOfflineScoresKey, which does that registering,
 * so a queue can be found again after a restart. Queue and index changes end with a flush, while
 * saved answers are only set.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Sdk;
using Newtonsoft.Json;

namespace ObrixSocial.Tournaments;

/// <summary>
/// The last good copy of each tournament answer, and the offline score queue: scores whose
/// delivery failed, per tournament schedule, until they are sent in one batch. The
/// preferences store cannot list its keys, so the queue keeps an index of its own keys.
/// </summary>
public class TournamentDataStore
{
    public const string TournamentResponseStoreKey = "TournamentResponseStoreKey";
    public const string MyTournamentsResponseKey = "MyTournamentsResponseKey";
    public const string MyTournamentResultsResponseKey = "MyTournamentResultsResponseKey";
    public const string BoardKeyPrefix = "TournamentBoardResponseKey-";
    public const string OfflineScoresKeyPrefix = "OfflineScores_Tournament_";
    public const string OfflineScoresKeyIndex = "OfflineScores_KeyIndex";

    /// <summary>
    /// A schedule's queue holds at most this many scores; beyond it the oldest go first, so a
    /// long outage cannot grow the saved progress without bound.
    /// </summary>
    public const int MaxQueuedScores = 1000;

    const string Tag = "TOURNAMENT";

    static TournamentDataStore? _instance;

    public static TournamentDataStore Instance => _instance ??= new TournamentDataStore();

    internal static void ResetForTests() => _instance = null;

    static readonly Logger log = Log.For("TournamentDataStore");

    /// <summary>One queued score.</summary>
    public class OfflineScore
    {
        public int Score;
        /// <summary>When it was queued, seconds since 1970 UTC.</summary>
        public long Timestamp;
    }

    /// <summary>
    /// Looked up on every use instead of being cached, and it may be null; writes are then skipped
    /// and the index reads as empty.
    /// </summary>
    static Prefs? Prefs => SocialPrefs.Current;

    // ---------------------------------------------------------------- stored answers

    public void Save(string key, object? data)
    {
        var prefs = Prefs;
        if (prefs == null)
        {
            log.Warning("No preferences store; '" + key + "' was not saved");
            return;
        }
        // Only sets the value. Callers that need it on disk at once, such as the queue methods,
        // call Prefs.Save themselves.
        prefs.SetString(key, GenericResponseOps.PrepareBodyJson(data));
    }

    public bool Load<T>(string key, out T? data) where T : class
    {
        data = StoredJson.Load<T>(key);
        return data != null;
    }

    public void SetTournaments(TournamentsResponse response) => Save(TournamentResponseStoreKey, response);
    public TournamentsResponse? GetTournaments() => Load<TournamentsResponse>(TournamentResponseStoreKey, out var d) ? d : null;

    public void SetMyTournamentsResponse(MyTournamentsResponse response) => Save(MyTournamentsResponseKey, response);
    public MyTournamentsResponse? GetMyTournamentsResponse() => Load<MyTournamentsResponse>(MyTournamentsResponseKey, out var d) ? d : null;

    public void SetMyTournamentResults(MyTournamentResultsResponse response) => Save(MyTournamentResultsResponseKey, response);
    public MyTournamentResultsResponse? GetMyTournamentResults() =>
        Load<MyTournamentResultsResponse>(MyTournamentResultsResponseKey, out var d) ? d : null;

    /// <summary>
    /// Tournament 12 with schedule 3 gives "TournamentBoardResponseKey-12-3", so each schedule of a
    /// tournament has its own board.
    /// </summary>
    public string PrepareBoardPrefKey(int tid, int sid) =>
        BoardKeyPrefix + tid.ToString(CultureInfo.InvariantCulture) + "-" + sid.ToString(CultureInfo.InvariantCulture);

    public void SetTournamentBoardResponse(int tid, int sid, TournamentBoardResponse response) => Save(PrepareBoardPrefKey(tid, sid), response);

    public TournamentBoardResponse? GetTournamentBoardResponse(int tid, int sid) =>
        Load<TournamentBoardResponse>(PrepareBoardPrefKey(tid, sid), out var d) ? d : null;

    // ---------------------------------------------------------------- offline score queue

    /// <summary>The queue key of a schedule; forming it registers it in the index.</summary>
    public string GetOfflineScoresKey(int tid, int sid)
    {
        // Tournament 12 with schedule 3 gives "OfflineScores_Tournament_12_3"; ParseTournamentKey
        // relies on this exact layout. Reads come through here too, so a schedule in the index may
        // have no scores.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}{1}_{2}", OfflineScoresKeyPrefix, tid, sid);
        AddKeyToIndex(key);
        return key;
    }

    public string GetStorageKey(int tid, int sid) => GetOfflineScoresKey(tid, sid);

    /// <summary>Appends a score queued now; the write reaches disk at once.</summary>
    public void SaveOfflineScore(int tid, int sid, int score)
    {
        var list = GetOfflineScores(tid, sid);
        list.Add(new OfflineScore { Score = score, Timestamp = SocialClock.UnixSeconds });
        if (list.Count > MaxQueuedScores)
        {
            // New scores are appended, so the oldest stand at the front. A list of 1001 loses its
            // first entry and a list of 1005 its first five.
            int drop = list.Count - MaxQueuedScores;
            list.RemoveRange(0, drop);
            log.Warning($"Offline queue of tournament {tid} schedule {sid} is full; dropped its {drop} oldest score(s)");
        }
        SaveOfflineScores(tid, sid, list);
    }

    /// <summary>The stored queue, or a new empty list when nothing can be read.</summary>
    public List<OfflineScore> GetOfflineScores(int tid, int sid)
    {
        var key = GetOfflineScoresKey(tid, sid);
        return StoredJson.Load<List<OfflineScore>>(key) ?? new List<OfflineScore>();
    }

    /// <summary>Replaces the queue (an empty one is dropped), flushed.</summary>
    internal void SaveOfflineScores(int tid, int sid, List<OfflineScore> scores)
    {
        // Dropping an empty queue removes its index entry as well, so the schedule is no longer
        // listed as having scores to send.
        if (scores.Count == 0)
        {
            DeleteOfflineScores(tid, sid);
            return;
        }
        Save(GetOfflineScoresKey(tid, sid), scores);
        Prefs?.Save();
    }

    public void DeleteOfflineScores(int tid, int sid)
    {
        // Forming the key registers it, so the removal from the index has to come afterwards; in
        // the other order the entry would be back.
        var key = GetOfflineScoresKey(tid, sid);
        Prefs?.DeleteKey(key);
        RemoveKeyFromIndex(key);
        Prefs?.Save();
    }

    /// <summary>The schedules with a registered queue, in index order; unreadable keys are dropped.</summary>
    public List<(int tid, int sid)> GetAllOfflineScoreTournaments()
    {
        var result = new List<(int, int)>();
        // The index may be changed inside the loop because GetAllKeysFromIndex builds a new list
        // from the stored JSON on each call.
        foreach (var key in GetAllKeysFromIndex())
        {
            if (ParseTournamentKey(key, out var tid, out var sid)) result.Add((tid, sid));
            else
            {
                Prefs?.DeleteKey(key);
                RemoveKeyFromIndex(key);
            }
        }
        return result;
    }

    public void CleanupAllOfflineScores()
    {
        foreach (var key in GetAllKeysFromIndex())
        {
            // Only keys with the queue prefix are deleted; an index entry of another form, and
            // whatever is stored under it, stays untouched.
            if (!key.StartsWith(OfflineScoresKeyPrefix, StringComparison.Ordinal)) continue;
            Prefs?.DeleteKey(key);
            RemoveKeyFromIndex(key);
        }
        Prefs?.Save();
        ObrixLog.Log(Tag, "Cleaned up all offline tournament scores");
    }

    // ---------------------------------------------------------------- index

    public void AddKeyToIndex(string key)
    {
        var index = GetAllKeysFromIndex();
        // Keeps each key in the index once, so a schedule is not listed twice, and spares a write
        // and flush on repeated calls.
        if (index.Contains(key)) return;
        index.Add(key);
        SaveKeyIndex(index);
    }

    public void RemoveKeyFromIndex(string key)
    {
        var index = GetAllKeysFromIndex();
        // Writes and flushes only when the key was really there.
        if (index.Remove(key)) SaveKeyIndex(index);
    }

    public List<string> GetAllKeysFromIndex()
    {
        var prefs = Prefs;
        if (prefs == null || !prefs.HasKey(OfflineScoresKeyIndex)) return new List<string>();
        try
        {
            var keys = SocialJson.Read<List<string?>>(prefs.GetString(OfflineScoresKeyIndex, ""));
            // Null entries in the stored array are left out, so callers can use each key without a
            // check. An index that cannot be parsed counts as empty.
            return keys == null ? new List<string>() : keys.OfType<string>().ToList();
        }
        catch (Exception)
        {
            return new List<string>();
        }
    }

    public void SaveKeyIndex(List<string> keys)
    {
        Save(OfflineScoresKeyIndex, keys);
        Prefs?.Save();
    }

    public bool ParseTournamentKey(string key, out int tid, out int sid)
    {
        tid = 0;
        sid = 0;
        // "OfflineScores_Tournament_12_3" becomes "12_3" and splits into two parts. A null key, or
        // one with fewer or more parts, returns false without a log entry.
        var parts = (key ?? "").Replace(OfflineScoresKeyPrefix, "", StringComparison.Ordinal).Split('_');
        if (parts.Length != 2) return false;
        try
        {
            // NumberStyles.Integer accepts a leading sign, so negative ids written by
            // GetOfflineScoresKey can be read back.
            tid = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            sid = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // The first id may already be set when the second fails, as with "12_x"; the reset
            // makes both 0 on every failure.
            tid = 0;
            sid = 0;
            SocialLog.Error(Tag, "Failed to parse tournament key: " + key + " + " + e.Message, e);
            return false;
        }
    }
}
