using Newtonsoft.Json;
using ObrixSocial.Team;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;
using ObrixSocial.Team.Model.Response;

namespace ObrixSocial;

/// <summary>A player profile as the backend sends it, and the local copy of the own profile.</summary>
public class Player
{
    [JsonProperty("player_name")] public string? playerName;
    [JsonProperty("country")] public string? country;
    [JsonProperty("social_id")] public string? socialId;
    [JsonProperty("profile_picture")] public string? profilePicture;
    [JsonProperty("content")] public string? content;
    [JsonProperty("status")] public int status;
    [JsonProperty("badge")] public int badge;
    [JsonProperty("level")] public long level;
    [JsonProperty("server_id")] public int serverId;
    [JsonProperty("team")] public TeamResponse? team;
    [JsonProperty("stats")] public MemberStat[]? stats;

    /// <summary>A new player with every field copied; team and stats are shared, not copied.</summary>
    public Player Clone()
    {
        var copy = new Player();
        copy.FillBaseData(this);
        return copy;
    }

    /// <summary>Copies all eleven fields from the other player (an absent picture becomes empty text).</summary>
    public void FillBaseData(Player other)
    {
        playerName = other.playerName;
        country = other.country;
        socialId = other.socialId;
        profilePicture = other.profilePicture ?? "";
        content = other.content;
        status = other.status;
        badge = other.badge;
        level = other.level;
        serverId = other.serverId;
        team = other.team;
        stats = other.stats;
    }

    /// <summary>The value of the first stat with this id; 0 when there is none.</summary>
    public long GetStatValue(string statMetaId)
    {
        if (stats == null || string.IsNullOrEmpty(statMetaId)) return 0;
        foreach (var stat in stats)
            if (stat != null && stat.StatMetaId == statMetaId) return stat.Value;
        return 0;
    }

    public Task UpdateStatAsync(string statMetaId, StatOp op, long val) => TeamService.UpdatePlayerStatAsync(statMetaId, op, val);
}

/// <summary>A team's id and name on a board row.</summary>
public class TeamInfo
{
    [JsonProperty("team_id")] public string? teamId = "";
    [JsonProperty("team_name")] public string? teamName = "";
}

/// <summary>One row of a leaderboard or tournament board.</summary>
public class BoardPlayer
{
    [JsonProperty("player_name")] public string? playerName;
    [JsonProperty("country")] public string? country;
    [JsonProperty("social_id")] public string? socialId;
    [JsonProperty("profile_picture")] public string? profilePicture;
    [JsonProperty("status")] public int status;
    [JsonProperty("badge")] public int badge;
    [JsonProperty("score")] public int score;
    [JsonProperty("server_id")] public int serverId;
    [JsonProperty("team_info")] public TeamInfo? teamInfo;

    /// <summary>The team info, or a new empty one when absent (the row keeps its absent value).</summary>
    public TeamInfo GetTeamInfo() => teamInfo ?? new TeamInfo();

    /// <summary>The profile fields of the player; not the score, not the team info.</summary>
    public void FillBaseData(Player player)
    {
        playerName = player.playerName;
        profilePicture = player.profilePicture ?? "";
        status = player.status;
        socialId = player.socialId;
        country = player.country;
        badge = player.badge;
        serverId = player.serverId;
    }

    /// <summary>The same profile fields of another row, and its team info (shared).</summary>
    public void FillBaseData(BoardPlayer other)
    {
        playerName = other.playerName;
        profilePicture = other.profilePicture ?? "";
        status = other.status;
        socialId = other.socialId;
        country = other.country;
        badge = other.badge;
        serverId = other.serverId;
        teamInfo = other.teamInfo;
    }

    public BoardPlayer Clone()
    {
        var copy = new BoardPlayer();
        copy.FillBaseData(this);
        copy.score = score;
        return copy;
    }
}

/// <summary>The body of a profile update: the profile's editable fields on the envelope.</summary>
public class PlayerUpdateRequest : SocialBaseData
{
    [JsonProperty("player_name")] public string? playerName;
    [JsonProperty("profile_picture")] public string? profilePicture;
    [JsonProperty("content")] public string? content;
    [JsonProperty("status")] public int status;
    [JsonProperty("badge")] public int badge;
    [JsonProperty("level")] public long level;

    public PlayerUpdateRequest(Player player)
    {
        playerName = player.playerName;
        profilePicture = player.profilePicture;
        content = player.content;
        status = player.status;
        badge = player.badge;
        level = player.level;
    }

    /// <summary>Copies what this request sent onto a local profile (what the backend saved).</summary>
    internal void ApplyTo(Player player)
    {
        player.playerName = playerName;
        player.profilePicture = profilePicture;
        player.content = content;
        player.status = status;
        player.badge = badge;
        player.level = level;
    }
}
