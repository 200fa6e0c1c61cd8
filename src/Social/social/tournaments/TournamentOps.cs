using System.Collections;
using Knockforge.Sdk;
using Newtonsoft.Json.Linq;

namespace ObrixSocial.Tournaments;

/// <summary>The transport of tournaments: one routine per request, started by the caller on the SDK core.</summary>
public class TournamentOps : GenericResponseOps
{
    internal const string Tag = "TOURNAMENT";

    static int BaseTimeout => SocialTimeouts.Read("tournament_base_timeout", 30);

    public IEnumerator GetTournaments(Action<GenericResponse<TournamentsResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentsAll, new GeneralTournamentRequest(), onResponse, onError);

    public IEnumerator GetMyTournaments(Action<GenericResponse<MyTournamentsResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentsMine, new GeneralTournamentRequest(), onResponse, onError);

    public IEnumerator GetMyTournamentResults(Action<GenericResponse<MyTournamentResultsResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentsResult, new GeneralTournamentRequest(), onResponse, onError);

    public IEnumerator GetBoard(int tid, int sid, Action<GenericResponse<TournamentBoardResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentGetBoardEp, new TournamentRequest(tid, sid), onResponse, onError);

    public IEnumerator JoinTournament(int tid, int sid, int segmentId, Action<GenericResponse<TournamentJoinResponse>>? onResponse,
        Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentJoinEp, new TournamentJoinRequest(tid, sid, segmentId), onResponse, onError);

    public IEnumerator ClaimTournament(int tid, int sid, Action<GenericResponse<TournamentFinishResponse>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentClaimEp, new TournamentFinishRequest(tid, sid), onResponse, onError);

    /// <summary>Adds a match; the answer may be any JSON value and is not used.</summary>
    public IEnumerator AddMatch(int tid, int sid, List<ScoreUpdate>? scoreUpdates, Action<GenericResponse<JToken>>? onResponse,
        Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentAddMatchEp, new TournamentAddMatchRequest(tid, sid, scoreUpdates), onResponse, onError);

    /// <summary>The matches of a schedule; the answer is a bare JSON array.</summary>
    public IEnumerator ListMatches(int tid, int sid, Action<GenericResponse<List<TournamentMatchItem>>>? onResponse, Action<string>? onError) =>
        MakeRequest(Endpoints.TournamentListMatchesEp, new TournamentListMatchesRequest(tid, sid), onResponse, onError);

    /// <summary>One score; the three outcomes go to the three callbacks unchanged.</summary>
    public IEnumerator AddScore(int score, int tid, int sid, int timeout, Action<GenericResponse<TournamentAddScoreResponse>>? onResponse,
        Action<string>? onError, Action<ObrixWebRequest>? onFailedResponse) =>
        SocialRequests.Post(Endpoints.TournamentAddScoreEp, new TournamentAddScoreRequest(tid, sid, score), timeout,
            onResponse, onError, onFailedResponse);

    /// <summary>A batch of queued scores; the three outcomes go to the three callbacks unchanged.</summary>
    public IEnumerator AddScores(int tid, int sid, List<PlayerScore> scores, int timeout,
        Action<GenericResponse<TournamentBulkAddScoresResponse>>? onResponse, Action<string>? onError,
        Action<ObrixWebRequest>? onFailedResponse) =>
        SocialRequests.Post(Endpoints.TournamentAddScoresEp, new TournamentAddScoresRequest(tid, sid, scores), timeout,
            onResponse, onError, onFailedResponse);

    /// <summary>Probes the backend; exactly one of the callbacks runs.</summary>
    public void TournamentHealthCheck(Action? onSuccess, Action? onError) =>
        SocialRequests.Start(CheckServerHealth(onSuccess, onError), _ => onError?.Invoke(), Tag);

    /// <summary>An unsigned GET of the API host's root: any answer below 400 is healthy.</summary>
    public IEnumerator CheckServerHealth(Action? onSuccess, Action? onError)
    {
        var request = PlainRequest.Get(Endpoints.HealthCheckEp, SocialTimeouts.Effective(SocialTimeouts.Read("tournament_health_check_timeout", 5)));
        yield return request.Wait();
        if (!request.Succeeded)
        {
            onError?.Invoke();
            SocialLog.Error(Tag, "Server health check failed: " + request.Error);
        }
        else
        {
            onSuccess?.Invoke();
            ObrixLog.Log(Tag, "Server is healthy: " + request.Text);
        }
    }

    /// <summary>
    /// The common road: status 200 or 201 hands the whole answer on (a 201 without data: the
    /// backend created something and sent nothing the client uses); another status, a
    /// transport failure or an HTTP error ("Error {code}: {message}") goes to the error callback.
    /// </summary>
    static IEnumerator MakeRequest<T>(string url, object body, Action<GenericResponse<T>>? onResponse, Action<string>? onError) =>
        SocialRequests.Post<T>(url, body, BaseTimeout,
            response => HandleResponse(response, _ =>
            {
                if (response.responseCode == 201) response.data = default;
                onResponse?.Invoke(response);
            }, onError),
            onError,
            failed => onError?.Invoke(SocialUtils.ErrorText(failed)));
}

/// <summary>A tournament request that nothing calls: the initial configuration.</summary>
public class TournamentManagerOps : SocialOps
{
    public IEnumerator GetTournamentInitialConfig(Action<GenericResponse<TournamentInitResponse>>? onResponse, Action<string>? onError) =>
        SocialRequests.Post(Endpoints.TournamentInit, new GeneralTournamentRequest(), 0, onResponse, onError, null);
}
