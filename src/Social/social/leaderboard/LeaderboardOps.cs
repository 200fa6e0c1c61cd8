/*
 * Turns each leaderboard call into one POST through SocialRequests: a typed request body, an
 * endpoint and the caller's callbacks go in, and the resulting IEnumerator goes back to the
 * caller. No state is kept here, so results and errors reach the caller only through the
 * callbacks.
 */
using System.Collections;
using System.Globalization;
using Knockforge.Sdk;

namespace ObrixSocial.Leaderboard;

/// <summary>The transport of leaderboards; each operation returns the routine of one request.</summary>
public class LeaderboardOps : GenericResponseOps
{
    public IEnumerator GetScore(int id, Action<GenericResponse<BoardPlayer>>? onResponse, Action<string>? onError,
        Action<ObrixWebRequest>? onFailedResponse = null) =>
        SocialRequests.Post(Endpoints.UserEp, new LeaderboardRequest { leaderboardId = id }, 0, onResponse, onError, onFailedResponse);

    public IEnumerator GetLeaderboard(int id, Action<GenericResponse<LeaderboardContainer>>? onResponse, Action<string>? onError,
        Action<ObrixWebRequest>? onFailedResponse = null) =>
        SocialRequests.Post(Endpoints.BoardEp, new LeaderboardRequest { leaderboardId = id }, 0, onResponse, onError, onFailedResponse);

    /// <summary>
    /// The board id travels twice, in the endpoint path and in the body, so both must come from the
    /// same argument. Invariant formatting keeps the path independent of the device's language.
    /// </summary>
    public IEnumerator UpdateScore(BoardPlayer boardPlayer, int id, string operation, int score,
        Action<GenericResponse<BoardPlayer>>? onResponse, Action<string>? onError, Action<ObrixWebRequest>? onFailedResponse = null) =>
        SocialRequests.Post(
            Endpoints.PlayerScoreEp.Replace("{id}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            new LeaderboardPlayerRequest { leaderboardId = id, score = score, operation = operation }, 0,
            onResponse, onError, onFailedResponse);
}
