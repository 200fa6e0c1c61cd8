/*
 * Holds a team's objectives in two arrays, of which Team.GetStat searches the current one.
 */
using Newtonsoft.Json;

namespace ObrixSocial.Team.Model;

/// <summary>A team's objectives.</summary>
public class TeamStat
{
    [JsonProperty("previous_stats")] public Objective[]? PreviousObjectives;
    [JsonProperty("current_stats")] public Objective[]? CurrentObjectives;
}
