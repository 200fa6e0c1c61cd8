using System.Diagnostics.CodeAnalysis;
using Knockforge.Sdk;

namespace ObrixSocial;

/// <summary>The social client's worker: configuration, start-up, the local player and other players' profiles.</summary>
public sealed class SocialInternal : SocialDataStore
{
    public const string PlayerDataStoreKey = "PlayerDataStoreKey";
    const string Tag = "Social";

    readonly SocialOps _socialOps = new();
    readonly SocialIdPlayerCache _socialIdPlayerCache = new();
    bool _isInitialized;
    bool _isPlayerLoaded;
    Player? _player;

    /// <summary>Production until the first <see cref="Init"/>; replaced by every one.</summary>
    public SocialConfig SocialConfig { get; private set; } = new(ObrixEnvironment.Production);

    /// <summary>Starts the client: the configuration takes effect at once, then the own profile is fetched.</summary>
    public void Init(SocialConfig socialConfig, Action? onSuccess, Action<string>? onError)
    {
        SocialConfig = socialConfig ?? new SocialConfig(ObrixEnvironment.Production);
        if (_isInitialized)
        {
            onError?.Invoke("Multiple init requested");
            SocialLog.Error(Tag, "Multiple init requested");
            return;
        }
        InitPlayer(onSuccess, onError);
    }

    /// <summary>
    /// Fetches the own profile. Any answer that is not a failure starts the client; a failure
    /// (transport, unreadable profile, or an HTTP error status) still starts it with the stored
    /// identity when there is one.
    /// </summary>
    public void InitPlayer(Action? onResponse, Action<string>? onError)
    {
        var routine = _socialOps.GetPlayer(
            response =>
            {
                // Only a 200 carries the profile; an answer without one (201, 204, empty body) keeps the stored one.
                if (response.responseCode == 200 && response.data != null) Player = response.data;
                try { onResponse?.Invoke(); }
                finally { _isInitialized = true; }
            },
            text => StartFailed(text, onResponse, onError),
            failed => StartFailed(SocialUtils.ErrorText(failed), onResponse, onError));
        SocialRequests.Start(routine, text => StartFailed(text, onResponse, onError));
    }

    void StartFailed(string error, Action? onResponse, Action<string>? onError)
    {
        SocialLog.Error(Tag, error);
        _isInitialized = false;
        if (!string.IsNullOrEmpty(Player.socialId))
        {
            onResponse?.Invoke();
            return;
        }
        onError?.Invoke(error);
        SocialLog.Error(Tag, error);
    }

    public bool IsInitialized() => _isInitialized;

    /// <summary>
    /// The local player, read from the store on first use (an empty player when nothing
    /// readable is stored). Setting it saves it; an absent player is saved as JSON null.
    /// </summary>
    [AllowNull]
    public Player Player
    {
        get
        {
            if (!_isPlayerLoaded)
            {
                _isPlayerLoaded = true;
                _player = Load<Player>(PlayerDataStoreKey) ?? new Player();
            }
            return _player ?? new Player();
        }
        set
        {
            _player = value;
            Save(PlayerDataStoreKey, value);
            _isPlayerLoaded = true;
        }
    }

    /// <summary>A copy of the local player.</summary>
    public Player GetPlayer() => Player.Clone();

    /// <summary>The local player itself.</summary>
    public Task<Player> GetPlayerAsync() => Task.FromResult(Player);

    public void GetPlayer(string socialId, Action<Player?>? onResponse, Action<string>? onFailed, Action<string>? onError,
        bool forceRefresh) =>
        _socialIdPlayerCache.GetPlayer(socialId, onResponse, onFailed, onError, forceRefresh);

    /// <summary>
    /// Saves the profile on the backend, then locally: the returned profile, or, when the
    /// answer carries none, the local one with the fields that were sent.
    /// </summary>
    public void UpdatePlayer(Player newPlayer, Action? onSuccess, Action<string>? onFailed, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(newPlayer);
        var request = new PlayerUpdateRequest(newPlayer);
        Send<Player>((ok, failed, error) => _socialOps.UpdatePlayer(request, ok, failed, error), saved =>
        {
            if (saved != null) Player = saved;
            else
            {
                var local = Player;
                request.ApplyTo(local);
                Player = local;
            }
            onSuccess?.Invoke();
        }, onFailed, onError, Tag);
    }
}
