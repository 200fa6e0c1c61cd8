using Knockforge.Sdk;
using ObrixSocial.Chat.Core;
using ObrixSocial.Chat.TeamChat;

namespace ObrixSocial;

/// <summary>Which backend the social client talks to.</summary>
public class SocialConfig
{
    public ObrixEnvironment obrixEnvironment;

    public SocialConfig(ObrixEnvironment obrixEnvironment) => this.obrixEnvironment = obrixEnvironment;
}

/// <summary>
/// The public face of the social client. A host starts it once with <see cref="Init"/>; the
/// other features read the environment and the own social id from here.
/// </summary>
public sealed class Social
{
    const string Tag = "Social";

    static Social? _instance;

    public static Social Instance => _instance ??= new Social();

    internal static void ResetForTests() => _instance = null;

    /// <summary>Runs after a successful start.</summary>
    public Action? OnInitializeCallback;

    /// <summary>Runs with the error text after a failed start.</summary>
    public Action<string>? OnInitializeFailedCallback;

    readonly SocialInternal _socialInternal = new();

    Social() { }

    public SocialConfig SocialConfig => _socialInternal.SocialConfig;

    internal SocialInternal Internal => _socialInternal;

    public void Init(SocialConfig socialConfig) => _socialInternal.Init(socialConfig, OnStarted, OnStartFailed);

    void OnStarted()
    {
        var remote = RemoteConfig.GetInstance();
        if (remote.GetBool("obrix_team_chat_enabled", false)) _ = Detached(TeamChatManager.GetCurrentTeamChatAsync, "Team chat start");
        else if (remote.GetBool("obrix_chat_enabled", false)) _ = Detached(ObrixChat.ConnectAsync, "Chat connection");
        OnInitializeCallback?.Invoke();
    }

    void OnStartFailed(string error) => OnInitializeFailedCallback?.Invoke(error);

    // Started and left to run; a failure is logged, never lost in an unobserved task.
    static async Task Detached(Func<Task> start, string what)
    {
        try { await start(); }
        catch (Exception e) { SocialLog.Error(Tag, what + " failed: " + e.Message, e); }
    }

    /// <summary>A copy of the local player: changing it changes nothing stored.</summary>
    public Player GetPlayer() => _socialInternal.GetPlayer();

    /// <summary>Another player's profile, held for the process unless <paramref name="forceRefresh"/>.</summary>
    public void GetPlayer(string socialId, Action<Player?>? response, Action<string>? onFailed, Action<string>? onError,
        bool forceRefresh = false) =>
        _socialInternal.GetPlayer(socialId, response, onFailed, onError, forceRefresh);

    /// <summary>Saves the profile on the backend and, on success, locally.</summary>
    public void UpdatePlayer(Player newPlayer, Action? onSuccess, Action<string>? onFailed, Action<string>? onError) =>
        _socialInternal.UpdatePlayer(newPlayer, onSuccess, onFailed, onError);
}
