/*
 * Builds the two player-profile requests, fetch and save, as routines for the caller to start
 * through SocialRequests.Start. Callbacks split three ways: an answer, a failure text, or the
 * failed request itself for an HTTP error status.
 */
using System.Collections;
using Knockforge.Sdk;

namespace ObrixSocial;

/// <summary>The transport of the player profile.</summary>
public class SocialOps : GenericResponseOps
{
    /// <summary>Fetches the own profile. HTTP error statuses reach <paramref name="onFailedResponse"/> when given.</summary>
    public IEnumerator GetPlayer(Action<GenericResponse<Player>>? onResponse, Action<string>? onError,
        Action<ObrixWebRequest>? onFailedResponse = null) =>
        SocialRequests.Post(Endpoints.PlayerEp, new PlayerRequest(), SocialTimeouts.Read("social_player_timeout", 5),
            onResponse, onError, onFailedResponse);

    /// <summary>Saves the profile's editable fields.</summary>
    public IEnumerator UpdatePlayer(Player player, Action<GenericResponse<Player>>? onResponseSuccess,
        Action<ObrixWebRequest>? onFailedResponse, Action<string>? onError) =>
        UpdatePlayer(new PlayerUpdateRequest(player), onResponseSuccess, onFailedResponse, onError);

    /// <summary>
    /// Lets the caller keep the request it sends, so SocialInternal can apply the same fields
    /// locally when the answer has no profile. Time-out 0 becomes 300 seconds in Post.
    /// </summary>
    internal IEnumerator UpdatePlayer(PlayerUpdateRequest request, Action<GenericResponse<Player>>? onResponseSuccess,
        Action<ObrixWebRequest>? onFailedResponse, Action<string>? onError) =>
        SocialRequests.Post(Endpoints.PlayerUp, request, 0, onResponseSuccess, onError, onFailedResponse);
}
