using Knockforge.Sdk;

namespace ObrixSocial.Leaderboard;

/// <summary>
/// The client's handle on one server-side leaderboard: the player's own entry (the board
/// player), score updates, and the board through a time-boxed request cache, re-sorted with
/// the player's latest entry on every read.
/// </summary>
public class Leaderboard : GenericResponseOps
{
    const string Tag = "Leaderboard";
    public const string NotInitializedText = "Leaderboard not initialized!";
    public const string NoBoardPlayerText = "Board player not initialized!";
    public const string ScheduledText = "Can not set score to scheduled tournament!";
    public const string NoCacheText = "Leaderboard caching system is not initialized.";
    public const string NotSortedText = "Board player is not initialized before sorting the leaderboard.";

    public readonly int leaderboardId;
    readonly LeaderboardOps _leaderboardOps = new();
    LeaderboardContainerCache? _leaderboardContainerCache;
    /// <summary>The player's own entry; absent until it has been fetched.</summary>
    public BoardPlayer? boardPlayer;
    bool _isInitializeRequested;
    /// <summary>The global list's next reset (Unix seconds); 0 when the board has no schedule.</summary>
    public long nextUnixSeconds;

    public Leaderboard(int leaderboardId) => this.leaderboardId = leaderboardId;

    public bool IsInitialized => _isInitializeRequested;

    /// <summary>Fetches the own entry, then the board into the cache; <paramref name="onDone"/> runs when the board is in.</summary>
    public void Init(Action? onDone, Action<string>? onError)
    {
        if (_isInitializeRequested)
        {
            SocialLog.Error(Tag, "Multiple init requested");
            return;
        }
        Send<BoardPlayer>((ok, failed, error) => _leaderboardOps.GetScore(leaderboardId, ok, error, failed), entry =>
        {
            // An answer without an entry keeps the one held.
            if (entry != null) boardPlayer = entry.Clone();
            SetUpCache(onDone);
        }, onError, onError, Tag);
    }

    void SetUpCache(Action? onDone)
    {
        int interval = RemoteConfig.GetInstance().GetInt("social_lb_caching_interval_seconds", 30);
        _leaderboardContainerCache = LeaderboardContainerCache.CreateInstance(RequestBoard, interval);
        _leaderboardContainerCache.GetData(container =>
        {
            ObrixLog.Log(Tag, "Global Leaderboard cached");
            nextUnixSeconds = container.global?.next ?? 0;
            _isInitializeRequested = true;
            onDone?.Invoke();
        }, error =>
        {
            SocialLog.Error(Tag, error);
            SocialLog.Error("LeaderboardCache", error);
        });
    }

    // An answer without a board keeps the board held (or gives an empty one), never an absent one.
    void RequestBoard(Action<LeaderboardContainer> onData, Action<string> onError) =>
        Send<LeaderboardContainer>((ok, failed, error) => _leaderboardOps.GetLeaderboard(leaderboardId, ok, error, failed),
            data => onData(data ?? _leaderboardContainerCache?.cachedData ?? new LeaderboardContainer()), onError, onError, Tag);

    /// <summary>Sets the player's score; refused on a board with a schedule.</summary>
    public void SetScore(int score, Action<BoardPlayer>? onResponse, Action<string>? onError)
    {
        var player = boardPlayer;
        if (player == null)
        {
            Refuse(NoBoardPlayerText, onError);
            return;
        }
        if (nextUnixSeconds != 0)
        {
            Refuse(ScheduledText, onError);
            return;
        }
        player.score = score;
        Send<BoardPlayer>((ok, failed, error) => _leaderboardOps.UpdateScore(player, leaderboardId, "set", score, ok, error, failed),
            _ => onResponse?.Invoke(player.Clone()), onError, onError, Tag);
    }

    /// <summary>Adds to the player's score at once; the server's score replaces it after the caller has seen the raised one.</summary>
    public void AddScore(int scoreToAdd, Action<BoardPlayer>? onResponse, Action<string>? onError)
    {
        var player = boardPlayer;
        if (player == null)
        {
            Refuse(NoBoardPlayerText, onError);
            return;
        }
        player.score = (int)Math.Clamp((long)player.score + scoreToAdd, int.MinValue, int.MaxValue);
        Send<BoardPlayer>((ok, failed, error) => _leaderboardOps.UpdateScore(player, leaderboardId, "incr", scoreToAdd, ok, error, failed),
            saved =>
            {
                onResponse?.Invoke(player.Clone());
                // An answer without an entry keeps the local score.
                if (saved != null) player.score = saved.score;
            }, onError, onError, Tag);
    }

    static void Refuse(string text, Action<string>? onError)
    {
        onError?.Invoke(text);
        SocialLog.Error(Tag, text);
    }

    /// <summary>The board through the cache, sorted with the player's latest entry.</summary>
    public void GetLeaderboard(Action<LeaderboardContainer>? onResponse, Action<string>? onError)
    {
        var cache = _leaderboardContainerCache;
        if (cache == null)
        {
            Refuse(NoCacheText, onError);
            return;
        }
        cache.GetData(container =>
        {
            nextUnixSeconds = container.global?.next ?? 0;
            SortWithPlayer(container, onResponse, onError);
        }, onError);
    }

    void SortWithPlayer(LeaderboardContainer container, Action<LeaderboardContainer>? onResponse, Action<string>? onError)
    {
        var player = boardPlayer;
        if (player == null)
        {
            // Said to the caller too: a reader that hears nothing would wait for ever.
            Refuse(NotSortedText, onError);
            return;
        }
        RenewPlayerData();
        foreach (var list in new[] { container.global, container.local })
        {
            if (list == null) continue;
            list.records = SortLeaderboard(UpdatePlayer(player, list.records));
        }
        onResponse?.Invoke(container);
    }

    public long GetNextUnixSeconds() => nextUnixSeconds;

    /// <summary>A copy of the board player with a fresh profile; nothing before initialisation.</summary>
    public BoardPlayer? GetBoardPlayer()
    {
        if (!_isInitializeRequested)
        {
            SocialLog.Error(Tag, NotInitializedText);
            return null;
        }
        RenewPlayerData();
        return boardPlayer?.Clone();
    }

    /// <summary>Copies the current profile onto the board player.</summary>
    public void RenewPlayerData()
    {
        if (!_isInitializeRequested)
        {
            SocialLog.Error(Tag, NotInitializedText);
            return;
        }
        boardPlayer?.FillBaseData(Social.Instance.GetPlayer());
    }

    /// <summary>
    /// The list with the target in place of its own row, highest score first. An empty list gets
    /// the target alone; a target below the last row leaves the list as it is.
    /// </summary>
    public static List<BoardPlayer>? UpdatePlayer(BoardPlayer target, List<BoardPlayer>? list)
    {
        if (list == null)
        {
            SocialLog.Error(Tag, "Update Player operation failed. Target list is null");
            return null;
        }
        if (list.Count == 0) return new List<BoardPlayer> { target };
        if (target.score < (list[^1]?.score ?? int.MinValue)) return list;
        int at = list.FindIndex(p => p != null && p.socialId == target.socialId);
        if (at >= 0) list[at] = target;
        return SortLeaderboard(list);
    }

    /// <summary>Highest score first; equal scores keep their order.</summary>
    public static List<BoardPlayer>? SortLeaderboard(List<BoardPlayer>? list) =>
        list?.OrderByDescending(p => p?.score ?? int.MinValue).ToList();
}
