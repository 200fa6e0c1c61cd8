using System.Collections;
using Knockforge.Sdk;
using ObrixSocial.Core;
using ObrixSocial.Team.CoopEvent.Model.Request;
using ObrixSocial.Team.CoopEvent.Model.Response;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Request;
using ObrixSocial.Team.Model.Response;
using ObrixSocial.Team.War.Model.Request;
using ObrixSocial.Team.War.Model.Response;

namespace ObrixSocial.Team.Network;

/// <summary>
/// The transport of teams: one signed POST per operation, started on the SDK core, whose
/// outcome becomes the answer's record or a <see cref="TeamOperationException"/>; and the
/// backend's health probe. Nothing is logged here: the service logs what fails.
/// </summary>
public class TeamOps : GenericResponseOps
{
    const string HealthTag = "TEAM";
    const string WebTag = "WEB_REQUEST";

    /// <summary>Seconds of every team, war and co-op request.</summary>
    static int BaseTimeout => SocialTimeouts.Read("team_base_timeout", 30);

    static int HealthCheckTimeout => SocialTimeouts.Read("team_health_check_timeout", 5);

    // Endpoint and record are formed before the request starts, so a failure there reaches the caller at once.

    public Task<Player?> GetPlayerAsync() => MakeRequestAsync<Player>(Endpoints.PlayerEp, new PlayerRequest());

    public Task<TeamsListResponse?> SuggestTeamsAsync() =>
        MakeRequestAsync<TeamsListResponse>(Endpoints.GetTeamsEp, new SuggestTeamsRequest { Level = MetaDataUtils.GetInstance().GetCurrentLevel() });

    public Task<TeamsListResponse?> SearchTeamsAsync(string? searchTerm) =>
        MakeRequestAsync<TeamsListResponse>(Endpoints.SearchTeamsEp, new SearchTeamsRequest { SearchTerm = searchTerm });

    public Task<TeamResponse?> GetTeamAsync(string? teamId) =>
        MakeRequestAsync<TeamResponse>(Endpoints.GetTeamDetailEp, new GetTeamRequest { TeamId = teamId });

    public Task<TeamResponse?> CreateTeamAsync(CreateTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.CreateTeamEp, request);

    public Task<TeamResponse?> JoinTeamAsync(JoinTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.JoinTeamEp, request);

    public Task<TeamResponse?> LeaveTeamAsync(LeaveTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.LeaveTeamEp, request);

    public Task<TeamResponse?> UpdateTeamAsync(UpdateTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.UpdateTeamEp, request);

    public Task<TeamResponse?> PromoteMemberAsync(PromoteMemberRequest request) =>
        MakeRequestAsync<TeamResponse>(Endpoints.PromoteTeamMemberEp, request);

    public Task<TeamResponse?> DemoteMemberAsync(DemoteMemberRequest request) =>
        MakeRequestAsync<TeamResponse>(Endpoints.DemoteTeamMemberEp, request);

    public Task<TeamResponse?> KickMemberAsync(KickMemberRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.KickTeamMemberEp, request);

    public Task<JoinRequestsResponse?> GetJoinRequestsAsync(JoinRequestsRequest request) =>
        MakeRequestAsync<JoinRequestsResponse>(Endpoints.JoinRequestsEp, request);

    public Task<PlayerJoinRequestsResponse?> GetPlayerJoinRequestsAsync(PlayerJoinRequestsRequest request) =>
        MakeRequestAsync<PlayerJoinRequestsResponse>(Endpoints.PlayerJoinRequestsEp, request);

    public Task AcceptJoinRequestAsync(AcceptJoinRequest request) => MakeRequestWithoutResultAsync(Endpoints.AcceptJoinEp, request);

    public Task RejectJoinRequestAsync(RejectJoinRequest request) => MakeRequestWithoutResultAsync(Endpoints.RejectJoinEp, request);

    public Task IncrementStat(IncrementStatRequest request) => MakeRequestWithoutResultAsync(Endpoints.IncrementStatEp, request);

    public Task UpdateTeamStat(UpdateStatRequest request) => MakeRequestWithoutResultAsync(Endpoints.UpdateTeamStatEp, request);

    public Task UpdatePlayerStat(UpdateStatRequest request) => MakeRequestWithoutResultAsync(Endpoints.UpdatePlayerStatEp, request);

    public Task<TeamTopStatResponse?> GetTeamTopStatAsync(TopStatRequest request) =>
        MakeRequestAsync<TeamTopStatResponse>(Endpoints.TeamTopStatEp, request);

    public Task<PlayerTopStatResponse?> GetPlayerTopStatAsync(TopStatRequest request) =>
        MakeRequestAsync<PlayerTopStatResponse>(Endpoints.PlayerTopStatEp, request);

    public Task<TeamCoopEventResponse?> GetTeamCoopEventAsync(TeamCoopEventRequest request) =>
        MakeRequestAsync<TeamCoopEventResponse>(Endpoints.TeamCoopEventEp, request);

    public Task IncrementTeamCoopEventAsync(TeamCoopEventIncrementRequest request) =>
        MakeRequestWithoutResultAsync(Endpoints.TeamCoopEventIncrementEp, request);

    public Task SetTeamCoopEventClaimedAsync(TeamCoopEventSetClaimedRequest request) =>
        MakeRequestWithoutResultAsync(Endpoints.TeamCoopEventSetClaimedEp, request);

    public Task<TeamCoopEventResponse?> CheckTeamCoopEventRewardsAsync(TeamCoopEventCheckRewardsRequest request) =>
        MakeRequestAsync<TeamCoopEventResponse>(Endpoints.TeamCoopEventCheckRewardsEp, request);

    public Task<TeamWarStateResponse?> GetWarStateAsync(TeamWarRequest request) =>
        MakeRequestAsync<TeamWarStateResponse>(Endpoints.TeamWarStateEp, request);

    public Task<TeamWarRankingResponse?> GetWarRankingAsync(TeamWarRankingRequest request) =>
        MakeRequestAsync<TeamWarRankingResponse>(Endpoints.TeamWarRankingEp, request);

    public Task<TeamWarRankingResponse?> GetWarPhaseRankingAsync(TeamWarPhaseRankingRequest request) =>
        MakeRequestAsync<TeamWarRankingResponse>(Endpoints.TeamWarPhaseRankingEp, request);

    public Task AddWarScoreAsync(TeamWarAddScoreRequest request) => MakeRequestWithoutResultAsync(Endpoints.TeamWarAddScoreEp, request);

    /// <summary>
    /// One signed POST of the record. Status 200 or 201 completes with the body read as T (none
    /// when the body is empty); another status, a transport failure, an unreadable body or an
    /// HTTP error status (with the backend's error body) fails with a <see cref="TeamOperationException"/>.
    /// </summary>
    public Task<T?> MakeRequestAsync<T>(string url, object data)
    {
        var completion = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            int timeout = BaseTimeout;
            string body = PrepareBodyJson(data);
            var core = LiveCore();
            var routine = new GenericNetworkManager<T>().PostWithResponseSocial(url, body,
                response =>
                {
                    if (IsCompleted(response.responseCode)) completion.TrySetResult(response.data);
                    else completion.TrySetException(new TeamOperationException(response.errorMessage));
                },
                error => completion.TrySetException(new TeamOperationException(error)),
                SocialTimeouts.Effective(timeout), false,
                failed => completion.TrySetException(FromErrorStatus(failed)));
            Start(core, routine);
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }
        return completion.Task;
    }

    /// <summary>
    /// As <see cref="MakeRequestAsync{T}"/> for an operation without a result: the body of a
    /// 200 or 201 answer is not read, so whatever the backend sends with it (an array, plain
    /// text) cannot fail work the backend has done.
    /// </summary>
    public Task MakeRequestWithoutResultAsync(string url, object data)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            int timeout = BaseTimeout;
            string body = PrepareBodyJson(data);
            Start(LiveCore(), PostIgnoringBody(url, body, SocialTimeouts.Effective(timeout), completion));
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }
        return completion.Task;
    }

    static IEnumerator PostIgnoringBody(string url, string body, int timeoutSeconds, TaskCompletionSource completion)
    {
        var request = ObrixWebRequest.Create(url, body);
        var sending = request.SendAsync(timeoutSeconds);
        while (!sending.IsCompleted) yield return null;
        ObrixLog.Log(WebTag, "URL: " + url);
        ObrixLog.Log(WebTag, "RES CODE:" + request.responseCode);
        switch (request.result)
        {
            case ObrixWebRequestResult.ProtocolError:
                completion.TrySetException(FromErrorStatus(request));
                break;
            case ObrixWebRequestResult.Success when IsCompleted(request.responseCode):
                completion.TrySetResult();
                break;
            default:
                completion.TrySetException(new TeamOperationException(request.error ?? ""));
                break;
        }
    }

    /// <summary>
    /// An unsigned GET of the proxy host's root: true when it answers below 400, false on any
    /// failure (logged under "TEAM"). Never fails.
    /// </summary>
    public Task<bool> IsServerHealthyAsync()
    {
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            Start(LiveCore(), Probe(Endpoints.HealthCheckEp, HealthCheckTimeout, completion));
        }
        catch (Exception e)
        {
            ProbeFailed(completion, e);
        }
        return completion.Task;
    }

    static IEnumerator Probe(string url, int timeoutSeconds, TaskCompletionSource<bool> completion)
    {
        PlainRequest request;
        try
        {
            request = PlainRequest.Get(url, SocialTimeouts.Effective(timeoutSeconds));
        }
        catch (Exception e)
        {
            ProbeFailed(completion, e);
            yield break;
        }
        yield return request.Wait();
        if (!request.Succeeded)
        {
            ObrixLog.LogError(HealthTag, "Server health check failed: " + request.Error, false);
            completion.TrySetResult(false);
        }
        else
        {
            ObrixLog.Log(HealthTag, "Server is healthy: " + request.Text);
            completion.TrySetResult(true);
        }
    }

    static void ProbeFailed(TaskCompletionSource<bool> completion, Exception e)
    {
        ObrixLog.LogError(HealthTag, "Health check exception: " + e.Message, false, e);
        completion.TrySetResult(false);
    }

    /// <summary>200 and 201 complete a request; any other status that is not an error fails it.</summary>
    static bool IsCompleted(long status) => (ulong)(status - 200) < 2;

    /// <summary>The backend's error body as an exception: its message and code, the status and the raw body.</summary>
    static TeamOperationException FromErrorStatus(ObrixWebRequest? failed)
    {
        var error = SocialUtils.GetTournamentErrorResponse(failed);
        return new TeamOperationException(error.Message ?? "", error.ErrorCode, failed?.responseCode ?? 0, failed?.text ?? "");
    }

    static ObrixCore LiveCore()
    {
        var core = ObrixCore.Instance;
        if (core == null || !core.IsAlive) throw new InvalidOperationException(SocialRequests.NoCoreText);
        return core;
    }

    static void Start(ObrixCore core, IEnumerator routine)
    {
        if (core.StartRoutine(routine) == null) throw new InvalidOperationException("The request could not be started on the SDK core");
    }
}
