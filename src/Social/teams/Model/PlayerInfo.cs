/*
 * Maps the profile's JSON keys to fields; missing texts are null and missing numbers 0, so an
 * absent "is_online" looks the same as a player who is offline.
 */
using Newtonsoft.Json;

namespace ObrixSocial.Team.Model;

/// <summary>A player's public profile inside team, join-request, co-op and inbox records.</summary>
public class PlayerInfo
{
    [JsonProperty("player_name")] public string? PlayerName;
    [JsonProperty("profile_picture")] public string? ProfilePicture;
    [JsonProperty("status")] public int Status;
    [JsonProperty("badge")] public int Badge;
    [JsonProperty("country")] public string? Country;
    [JsonProperty("level")] public long Level;
    [JsonProperty("is_online")] public bool IsOnline;
    [JsonProperty("last_seen")] public long LastSeen;
}
