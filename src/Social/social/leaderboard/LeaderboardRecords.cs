namespace ObrixSocial.Leaderboard;

/// <summary>The board: the player's country and the global and local lists.</summary>
public class LeaderboardContainer
{
    public string? country;
    public LeaderboardRecords? global;
    public LeaderboardRecords? local;
}

public class LeaderboardRecords
{
    /// <summary>Unix seconds of the board's next reset; 0 when it has no schedule.</summary>
    public long next;
    public List<BoardPlayer>? records;

    /// <summary>The records, or a new empty list (not stored) when absent.</summary>
    public List<BoardPlayer> GetRecords() => records ?? new List<BoardPlayer>();
}

/// <summary>The request cache of the board.</summary>
public class LeaderboardContainerCache : GenericCachingSystem<LeaderboardContainer>
{
    LeaderboardContainerCache(Action<Action<LeaderboardContainer>, Action<string>> requestAction, int intervalSeconds)
        : base(requestAction, intervalSeconds) { }

    public static LeaderboardContainerCache CreateInstance(Action<Action<LeaderboardContainer>, Action<string>> requestAction,
        int intervalSeconds) => new(requestAction, intervalSeconds);
}

public class BaseLeaderboardRequest : SocialBaseData
{
    public int leaderboardId;
}

public class LeaderboardRequest : BaseLeaderboardRequest
{
}

public class LeaderboardPlayerRequest : BaseLeaderboardRequest
{
    public int score;
    /// <summary>"set" or "incr".</summary>
    public string? operation;
}

// Records of the leaderboard API that no operation uses.

public class LeaderboardConfigRequest : BaseLeaderboardRequest
{
}

public class LeaderboardConfigResponse
{
    public int globalLeaderboardId;
}

public class LeaderboardResponse
{
    public int score;
    public int status;
    public string? socialId;
    public string? playerName;
    public string? profilePicture;
    public string? teamId;
    public string? teamName;
}

public enum LeaderboardType
{
    Global = 0,
    Local = 1,
}
