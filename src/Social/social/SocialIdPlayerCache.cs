using System.Collections;
using Knockforge.Sdk;

namespace ObrixSocial;

/// <summary>Other players' profiles by social id, kept for the life of the process.</summary>
public class SocialIdPlayerCache : GenericResponseOps
{
    readonly Dictionary<string, Player> _cachedPlayers = new(StringComparer.Ordinal);

    /// <summary>
    /// The held profile unless <paramref name="forceRefresh"/>; otherwise fetched and held. An
    /// answer without a profile is handed on but not held, so the next call asks again.
    /// </summary>
    public void GetPlayer(string socialId, Action<Player?>? onResponse, Action<string>? onFailed, Action<string>? onError,
        bool forceRefresh)
    {
        if (string.IsNullOrEmpty(socialId))
        {
            onError?.Invoke("socialId is null or empty");
            return;
        }
        if (!IsPathSegment(socialId))
        {
            // "." and ".." would address another endpoint.
            onError?.Invoke("socialId is not a valid path segment");
            return;
        }
        if (!forceRefresh && IsPlayerCached(socialId, out var held))
        {
            onResponse?.Invoke(held);
            return;
        }
        var routine = GetPlayerWithSocialID(socialId,
            response =>
            {
                if (response.data != null) CachePlayer(socialId, response.data);
                onResponse?.Invoke(response.data);
            },
            failed => HandleErrorResponse(failed, (_, message) => onFailed?.Invoke(message)),
            text =>
            {
                SocialLog.Error("Social", text);
                onError?.Invoke(text);
            });
        SocialRequests.Start(routine, onError);
    }

    public bool IsPlayerCached(string socialId, out Player? player)
    {
        var found = _cachedPlayers.TryGetValue(socialId, out var p);
        player = p;
        return found;
    }

    public void CachePlayer(string socialId, Player player) => _cachedPlayers[socialId] = player;

    /// <summary>The detail fetch; the social id is one escaped path segment of the address.</summary>
    public IEnumerator GetPlayerWithSocialID(string socialId, Action<GenericResponse<Player>>? onResponse,
        Action<ObrixWebRequest>? onFailedResponse, Action<string>? onError) =>
        SocialRequests.Post(WithSegment(Endpoints.GetPlayerWithSocialIDEp, "{socialId}", socialId), new PlayerRequest(), 0,
            onResponse, onError, onFailedResponse);
}
