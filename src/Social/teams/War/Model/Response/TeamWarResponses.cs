using System.Globalization;
using Newtonsoft.Json;

namespace ObrixSocial.Team.War.Model.Response;

public class TeamWarStateResponse
{
    [JsonProperty("state")] public WarState? State;
}

/// <summary>A team war as the backend describes it; its dates are texts, read through <see cref="ParseUtc"/>.</summary>
public class WarState
{
    [JsonProperty("end_date")] public string? EndDate;
    [JsonProperty("phase_1_start_date")] public string? Phase1StartDate;
    [JsonProperty("my_team_id")] public string? MyTeamId;
    [JsonProperty("enemy_team_id")] public string? EnemyTeamId;
    [JsonProperty("phases")] public WarPhase[]? Phases;
    [JsonProperty("outcome")] public string? Outcome;

    [JsonIgnore] public DateTime EndDateUtc => ParseUtc(EndDate);
    [JsonIgnore] public DateTime StartDateUtc => ParseUtc(Phase1StartDate);

    /// <summary>Finished once the backend gives an outcome other than "unfinished".</summary>
    [JsonIgnore] public bool IsFinished => !string.IsNullOrEmpty(Outcome) && Outcome != "unfinished";

    /// <summary>The time in UTC (a text without zone is UTC); the earliest time when absent or not a date.</summary>
    public static DateTime ParseUtc(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
            ? time
            : DateTime.MinValue;
}

public class WarPhase
{
    [JsonProperty("phase")] public int Phase;
    [JsonProperty("phase_ends_at")] public string? PhaseEndsAt;
    [JsonProperty("mine")] public WarTeamPhase? Mine;
    [JsonProperty("enemy")] public WarTeamPhase? Enemy;
}

public class WarTeamPhase
{
    [JsonProperty("team_id")] public string? TeamId;
    [JsonProperty("phase_score")] public long PhaseScore;
    [JsonProperty("mvp_social_id")] public string? MvpSocialId;
}

public class TeamWarRankingResponse
{
    [JsonProperty("ranking")] public WarRanking? Ranking;
}

public class WarRanking
{
    [JsonProperty("board")] public WarRankingEntry[]? Board;
}

public class WarRankingEntry
{
    [JsonProperty("social_id")] public string? SocialId;
    [JsonProperty("score")] public long Score;
}
