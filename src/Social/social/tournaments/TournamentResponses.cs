/*
 * Gives the shapes that Json.NET fills and TournamentOps hands on as the data of a
 * GenericResponse. TournamentRepository stores the tournament lists and boards it receives and
 * rebuilds the same types from those copies when a request fails or brings no data. Lists are
 * nullable even where they start empty, so readers must handle null.
 */
using Newtonsoft.Json;

namespace ObrixSocial.Tournaments;

/// <summary>A tournament schedule's state; read and written as its number.</summary>
public enum TournamentState
{
    /// <summary>
    /// Also the value left when "state" is missing from the JSON, since 0 is the enum's default.
    /// </summary>
    Pending = 0,
    Running = 1,
    Completed = 2,
}

public class TournamentsResponse
{
    /// <summary>Seconds since 1970 UTC.</summary>
    [JsonProperty("server_time")] public long serverTime;
    /// <summary>
    /// The initialiser covers a missing key only; an explicit JSON null still replaces the list
    /// with null.
    /// </summary>
    [JsonProperty("tournaments")] public List<TournamentData>? tournaments = new();
}

public class TournamentData
{
    /// <summary>
    /// The key is "id" here, but "tournament_id" in most of the other records.
    /// </summary>
    [JsonProperty("id")] public int tournamentID;
    [JsonProperty("schedule_id")] public int scheduleID;
    /// <summary>Seconds since 1970 UTC.</summary>
    [JsonProperty("start_date")] public long startDateUnix;
    /// <summary>Seconds since 1970 UTC.</summary>
    [JsonProperty("end_date")] public long endDateUnix;
    [JsonProperty("state")] public TournamentState tournamentState;
}

public class MyTournamentsResponse
{
    /// <summary>
    /// Shares the "tournaments" key with the other list answers, but its entries are id pairs
    /// without dates or state.
    /// </summary>
    [JsonProperty("tournaments")] public List<TournamentAndScheduleId>? myTournamentIds = new();
}

public class TournamentAndScheduleId
{
    [JsonProperty("tournament_id")] public int tournamentId;
    [JsonProperty("schedule_id")] public int scheduleId;

    /// <summary>Another name the backend uses for the tournament id; read, never written.</summary>
    [JsonProperty("id")]
    public int id
    {
        // Forwards to tournamentId, so {"id": 7, "schedule_id": 2} gives the pair 7 and 2. If both
        // names are present, the later one in the JSON wins.
        set => tournamentId = value;
    }
}

public class MyTournamentResultsResponse
{
    [JsonProperty("tournaments")] public List<TournamentData>? myTournamentResults = new();
}

public class TournamentBoardResponse
{
    /// <summary>
    /// Stays null when the key is missing; GetBoardPlayers turns that into an empty list.
    /// </summary>
    [JsonProperty("board_players")] public List<BoardPlayer>? boardPlayers;
}

public class TournamentJoinResponse
{
    [JsonProperty("board_players")] public List<BoardPlayer>? boardPlayers;
}

/// <summary>
/// Declares no keys because ClaimTournament ignores the data and signals success through the
/// callback alone.
/// </summary>
public class TournamentFinishResponse
{
}

public class TournamentAddScoreResponse
{
    /// <summary>
    /// Missing in the JSON, this reads as 0; AddScore falls back to the sent score when the whole
    /// data object is null.
    /// </summary>
    [JsonProperty("added_score")] public int addedScore;
}

public class TournamentBulkAddScoresResponse
{
    /// <summary>
    /// SyncOfflineScores does not read this; it decides by the HTTP status.
    /// </summary>
    [JsonProperty("added_score")] public int addedScore;
}

public class TournamentMatchItem
{
    [JsonProperty("game_id")] public int GameId;
    [JsonProperty("server_id")] public int ServerId;
    [JsonProperty("tournament_id")] public int TournamentId;
    [JsonProperty("schedule_id")] public int ScheduleId;
    [JsonProperty("metadata")] public string? Metadata;
    [JsonProperty("score_updates")] public List<TournamentScoreUpdateWithInfo>? ScoreUpdates;
    /// <summary>
    /// Kept as text, unlike the numeric dates of TournamentData.
    /// </summary>
    [JsonProperty("created_at")] public string? CreatedAt;
}

public class TournamentScoreUpdateWithInfo
{
    [JsonProperty("score")] public int Score;
    [JsonProperty("social_id")] public string? SocialId;
    [JsonProperty("player_info")] public TournamentPlayerInfo? PlayerInfo;
}

public class TournamentPlayerInfo
{
    [JsonProperty("player_name")] public string? PlayerName;
    [JsonProperty("profile_picture")] public string? ProfilePicture;
    [JsonProperty("status")] public int Status;
    [JsonProperty("badge")] public int Badge;
    [JsonProperty("country")] public string? Country;
    [JsonProperty("level")] public int Level;
}

public class TournamentInitResponse
{
    [JsonProperty("tournaments")] public Tournament[]? tournaments;
    [JsonProperty("player_tournaments")] public Tournament[]? playerTournaments;
}
