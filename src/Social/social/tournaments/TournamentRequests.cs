/*
 * Holds the JSON bodies that TournamentOps builds, a new object for each request. The list reads
 * share GeneralTournamentRequest, which fills its own envelope; requests about one schedule pass
 * their two ids up to BaseTournamentRequest, and the claim body declares the same two keys itself.
 * TournamentRepository turns its offline queue into PlayerScore rows before they are wrapped in a
 * batch. The JsonProperty names are the wire contract: a C# member may be renamed, its key may
 * not.
 */
using Knockforge.Sdk;
using Newtonsoft.Json;

namespace ObrixSocial.Tournaments;

/// <summary>
/// The body of the tournament list requests: the plain envelope (no "request_id") whose
/// "obrix_id" repeats the envelope's user id.
/// </summary>
public class GeneralTournamentRequest : BaseData
{
    /// <summary>Written as the envelope's own "obrix_id" key.</summary>
    [JsonIgnore]
    public string obrixId
    {
        // Nothing is stored here: the inherited field holds the value, and JsonIgnore stops a
        // second key from being written.
        get => obrix_id;
        set => obrix_id = value;
    }

    public GeneralTournamentRequest()
    {
        // The envelope has to be filled first, because the next statement copies user_id out of
        // it.
        FillBaseData(SocialBaseData.CurrentSessionStart());
        obrixId = user_id;
    }
}

public class BaseTournamentRequest : SocialBaseData
{
    [JsonProperty("tournament_id")] public int tournamentId;
    [JsonProperty("schedule_id")] public int scheduleID;

    public BaseTournamentRequest(int tournamentId, int scheduleId)
    {
        // "this." is needed because the parameter hides the field; scheduleID differs from its
        // parameter by case alone.
        this.tournamentId = tournamentId;
        scheduleID = scheduleId;
    }
}

public class TournamentRequest(int tournamentId, int scheduleId) : BaseTournamentRequest(tournamentId, scheduleId);

/// <summary>
/// Gives the same keys as TournamentRequest; the endpoint tells the two requests apart.
/// </summary>
public class TournamentListMatchesRequest(int tournamentId, int scheduleId) : BaseTournamentRequest(tournamentId, scheduleId);

public class TournamentJoinRequest : BaseTournamentRequest
{
    [JsonProperty("segment_id")] public int SegmentId;

    public TournamentJoinRequest(int tournamentId, int scheduleId, int segmentId) : base(tournamentId, scheduleId) =>
        SegmentId = segmentId;
}

public class TournamentAddScoreRequest : BaseTournamentRequest
{
    [JsonProperty("score")] public int score;
    [JsonProperty("online")] public bool Online;

    public TournamentAddScoreRequest(int tournamentId, int scheduleId, int score) : base(tournamentId, scheduleId)
    {
        this.score = score;
        // A score sent on its own is marked live; those that waited in the offline queue go out as
        // PlayerScore rows with Online false.
        Online = true;
    }
}

public class TournamentAddScoresRequest : BaseTournamentRequest
{
    /// <summary>
    /// Get-only, yet Json.NET still writes it. The list is the caller's own, not a copy.
    /// </summary>
    [JsonProperty("player_scores")] public List<PlayerScore> PlayerScores { get; }

    public TournamentAddScoresRequest(int tournamentId, int scheduleId, List<PlayerScore>? scores) : base(tournamentId, scheduleId) =>
        PlayerScores = scores ?? new List<PlayerScore>();
}

public class TournamentAddMatchRequest : BaseTournamentRequest
{
    [JsonProperty("score_updates")] public List<ScoreUpdate> ScoreUpdates { get; }

    /// <summary>
    /// AddMatch may pass null; the empty list makes the key go out as [] and not as null.
    /// </summary>
    public TournamentAddMatchRequest(int tournamentId, int scheduleId, List<ScoreUpdate>? scoreUpdates) : base(tournamentId, scheduleId) =>
        ScoreUpdates = scoreUpdates ?? new List<ScoreUpdate>();
}

/// <summary>
/// Stands outside BaseTournamentRequest but sends the same two id keys, so a change to those keys
/// must be made in both classes.
/// </summary>
public class TournamentFinishRequest : SocialBaseData
{
    [JsonProperty("tournament_id")] public int tournamentId;
    [JsonProperty("schedule_id")] public int scheduleID;

    public TournamentFinishRequest(int tournamentId, int scheduleId)
    {
        this.tournamentId = tournamentId;
        scheduleID = scheduleId;
    }
}

/// <summary>One queued score as the batch sends it.</summary>
public class PlayerScore
{
    [JsonProperty("score")] public int Score;
    /// <summary>When the score was queued, seconds since 1970 UTC.</summary>
    [JsonProperty("date")] public long Date;
    [JsonProperty("online")] public bool Online;
}

public class ScoreUpdate
{
    [JsonProperty("social_id")] public string? SocialId;
    [JsonProperty("score")] public int Score;
}

// Records of the API that no operation sends or reads.

public class TournamentRefreshRequest : SocialBaseData
{
    [JsonProperty("tournament_id")] public int tournamentId;
    [JsonProperty("schedule_id")] public int scheduleId;
}

/// <summary>
/// Has no SocialBaseData parent, so only the id list is written, without the envelope.
/// </summary>
public class TournamentStatesRequest
{
    [JsonProperty("tournament_schedule_ids")] public List<TournamentAndScheduleId> tournamentScheduleIds = new();
}

public class TournamentStatesResponse
{
    [JsonProperty("tournament_states")] public List<StateInfo>? tournamentStates;
}

public class StateInfo
{
    [JsonProperty("tournament_id")] public int tournamentId;
    [JsonProperty("schedule_id")] public int scheduleId;
    [JsonProperty("start_date")] public long startDateUnix;
    [JsonProperty("end_date")] public long endDateUnix;
    [JsonProperty("state")] public TournamentState tournamentState;
}

/// <summary>
/// Wraps the matches in an object, whereas TournamentOps.ListMatches reads the same items from a
/// bare array.
/// </summary>
public class TournamentListMatchesResponse
{
    [JsonProperty("matches")] public List<TournamentMatchItem>? Matches;
}

public class TournamentResponse
{
    [JsonProperty("score")] public int score;
    [JsonProperty("status")] public int status;
    [JsonProperty("social_id")] public string? socialId;
    [JsonProperty("player_name")] public string? playerName;
    [JsonProperty("profile_picture")] public string? profilePicture;
    [JsonProperty("team_id")] public string? teamId;
    [JsonProperty("team_name")] public string? teamName;
}

/// <summary>
/// Compares by value over mutable fields: changing an entry while it sits in a hash set or serves
/// as a dictionary key makes it unfindable.
/// </summary>
public sealed class CachedScoreEntry : IEquatable<CachedScoreEntry>
{
    public int Score;
    public int TournamentId;
    public int ScheduleId;
    public long Date;
    public bool Online;

    public bool Equals(CachedScoreEntry? other) =>
        other != null && Score == other.Score && TournamentId == other.TournamentId && ScheduleId == other.ScheduleId &&
        Date == other.Date && Online == other.Online;

    public override bool Equals(object? obj) => obj is CachedScoreEntry other && Equals(other);

    /// <summary>
    /// Must combine the same fields that Equals compares, or equal entries could get different
    /// hashes. The result varies between processes, so it must not be stored.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Score, TournamentId, ScheduleId, Date, Online);
}
