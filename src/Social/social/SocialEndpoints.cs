/*
 * Forms the social backend's addresses and offers them as static getters, one set per environment.
 * Reading a getter on SocialConst or SocialConstDev asks its environment marker for a flag, which
 * picks one of two shared tables; the first read of an environment builds its table from the host
 * settings and later reads reuse it. Settings changed after that first read therefore have no
 * effect on that environment until the tables are reset. The table's constructor joins fixed paths
 * onto three roots, so it can also be built directly from given roots without touching the
 * settings.
 */
namespace ObrixSocial;

/// <summary>
/// The 60 addresses of one environment, formed once from its hosts. Both environments form
/// every entry the same way, so an entry's path is the same in either table.
/// </summary>
public sealed class SocialEndpointTable
{
    /// <summary>
    /// Null until For is first asked for production; from then on the same table is returned until
    /// the reset.
    /// </summary>
    static SocialEndpointTable? _production;
    /// <summary>
    /// Filled apart from the production table, so using one environment never reads the host
    /// settings of the other.
    /// </summary>
    static SocialEndpointTable? _development;

    /// <summary>
    /// After this the next For call reads the settings again. A table a caller already holds keeps
    /// its old addresses.
    /// </summary>
    internal static void ResetForTests()
    {
        _production = null;
        _development = null;
    }

    /// <summary>The table of one environment, built on first use from the settings.</summary>
    public static SocialEndpointTable For(bool production) => production
        ? _production ??= FromSettings(SocialHosts.ApiHostSetting, SocialHosts.ChatHostSetting, SocialHosts.LiveOpsHostSetting)
        : _development ??= FromSettings(SocialHosts.ApiHostDevSetting, SocialHosts.ChatHostDevSetting, SocialHosts.LiveOpsHostDevSetting);

    static SocialEndpointTable FromSettings(string api, string chat, string liveOps) => new(
        SocialHosts.BaseAddress(api),
        SocialHosts.SocketScheme + "://" + SocialHosts.Host(chat),
        SocialHosts.BaseAddress(liveOps));

    /// <param name="apiRoot">Scheme and host of the API proxy ("https://host").</param>
    /// <param name="chatRoot">Websocket scheme and host of the chat server ("wss://host").</param>
    /// <param name="liveOpsRoot">Scheme and host of the live-ops server.</param>
    public SocialEndpointTable(string apiRoot, string chatRoot, string liveOpsRoot)
    {
        Api = apiRoot + "/proxy/api/v1";
        PlayerApi = Api + "/player";
        PlayerEp = PlayerApi;
        PlayerUp = PlayerApi + "/save";
        // The braces are literal text in the stored address, not interpolation.
        // SocialIdPlayerCache swaps "{socialId}" for the escaped id before the request, so the
        // placeholder has to be spelled the same in both places.
        GetPlayerWithSocialIDEp = PlayerApi + "/{socialId}/detail";
        LeaderboardEp = Api + "/leaderboard";
        // "{id}" also stays in the stored address as literal text, so this entry is a template and
        // not an address to request as it stands.
        PlayerScoreEp = LeaderboardEp + "/{id}/score";
        BoardEp = LeaderboardEp + "/get_board_ext";
        EventGroupEp = LeaderboardEp + "/get_group";
        UserEp = LeaderboardEp + "/get_user";
        TournamentEp = Api + "/tournament";
        TournamentsAll = TournamentEp + "/all";
        TournamentsMine = TournamentEp + "/mine";
        TournamentsResult = TournamentEp + "/result";
        TournamentAddScoreEp = TournamentEp + "/score";
        TournamentAddScoresEp = TournamentEp + "/scores";
        TournamentInit = TournamentEp + "/init";
        TournamentGetBoardEp = TournamentEp + "/get_board";
        TournamentJoinEp = TournamentEp + "/join";
        // Lies below the result path but is spelled out from TournamentEp, so a change to
        // TournamentsResult does not carry over to it.
        TournamentClaimEp = TournamentEp + "/result/claim";
        TournamentRefreshEp = TournamentEp + "/refresh";
        TournamentGetStatesEp = TournamentEp + "/states";
        TournamentAddMatchEp = TournamentEp + "/add_match";
        TournamentListMatchesEp = TournamentEp + "/list_matches";
        HonorWallEp = Api + "/honorwall";
        HonorWallGrantEp = HonorWallEp + "/grant";
        // The bare API root, without "/proxy/api/v1", so a check addresses the host itself and not
        // the versioned API.
        HealthCheckEp = apiRoot;
        TeamEp = Api + "/team";
        GetTeamsEp = TeamEp + "/suggest";
        SearchTeamsEp = TeamEp + "/search";
        GetTeamDetailEp = TeamEp + "/detail";
        JoinTeamEp = TeamEp + "/join";
        CreateTeamEp = TeamEp + "/create";
        UpdateTeamEp = TeamEp + "/update";
        LeaveTeamEp = TeamEp + "/leave";
        PromoteTeamMemberEp = TeamEp + "/promote_member";
        DemoteTeamMemberEp = TeamEp + "/demote_member";
        KickTeamMemberEp = TeamEp + "/kick_member";
        AcceptJoinEp = TeamEp + "/accept";
        RejectJoinEp = TeamEp + "/reject";
        JoinRequestsEp = TeamEp + "/join_requests";
        PlayerJoinRequestsEp = TeamEp + "/player_join_requests";
        // Built on the chat root, so it carries the websocket scheme and its own host; it does not
        // follow changes to Api.
        ChatEp = chatRoot + "/chat_server/api/v1";
        // Sits below the team path, though the name does not say so: ".../team/stat/increment".
        IncrementStatEp = TeamEp + "/stat/increment";
        UpdateTeamStatEp = TeamEp + "/update_stat";
        // Hangs off the player base, unlike the team stat entries around it; moving TeamEp leaves
        // it where it is.
        UpdatePlayerStatEp = PlayerApi + "/update_stat";
        TeamTopStatEp = TeamEp + "/top_stat";
        PlayerTopStatEp = PlayerApi + "/top_stat";
        // The inbox has no base entry of its own, so its path is written out in both inbox lines
        // and must be changed in both.
        GetInboxEp = Api + "/inbox/get";
        InboxReadEp = Api + "/inbox/mark_as_read";
        // A sibling of "/team", not a child: ".../api/v1/team_coop_event". The entries after it
        // build on this one.
        TeamCoopEventEp = Api + "/team_coop_event";
        TeamCoopEventIncrementEp = TeamCoopEventEp + "/increment";
        TeamCoopEventSetClaimedEp = TeamCoopEventEp + "/set_claimed";
        TeamCoopEventCheckRewardsEp = TeamCoopEventEp + "/check_rewards";
        // Also starts from Api and not from TeamEp, giving ".../api/v1/team_war".
        TeamWarEp = Api + "/team_war";
        TeamWarStateEp = TeamWarEp + "/state";
        TeamWarRankingEp = TeamWarEp + "/ranking";
        TeamWarPhaseRankingEp = TeamWarEp + "/phase_ranking";
        TeamWarAddScoreEp = TeamWarEp + "/add_score";
        // Uses the live-ops root. The pages ReportManager opens do not come from this entry; it
        // builds those from the separate report host settings.
        ReportURL = liveOpsRoot + "/social";
    }

    /// <summary>
    /// These properties have no setter, so a table cannot change once its constructor has run.
    /// Entries finds them by reflection, which means a new public string property joins that list
    /// under its own name without further work, while its value still has to be assigned in the
    /// constructor.
    /// </summary>
    public string Api { get; }
    public string PlayerApi { get; }
    public string PlayerEp { get; }
    public string PlayerUp { get; }
    public string GetPlayerWithSocialIDEp { get; }
    public string LeaderboardEp { get; }
    public string PlayerScoreEp { get; }
    public string BoardEp { get; }
    public string EventGroupEp { get; }
    public string UserEp { get; }
    public string TournamentEp { get; }
    public string TournamentsAll { get; }
    public string TournamentsMine { get; }
    public string TournamentsResult { get; }
    public string TournamentAddScoreEp { get; }
    public string TournamentAddScoresEp { get; }
    public string TournamentInit { get; }
    public string TournamentGetBoardEp { get; }
    public string TournamentJoinEp { get; }
    public string TournamentClaimEp { get; }
    public string TournamentRefreshEp { get; }
    public string TournamentGetStatesEp { get; }
    public string TournamentAddMatchEp { get; }
    public string TournamentListMatchesEp { get; }
    public string HonorWallEp { get; }
    public string HonorWallGrantEp { get; }
    public string HealthCheckEp { get; }
    public string TeamEp { get; }
    public string GetTeamsEp { get; }
    public string SearchTeamsEp { get; }
    public string GetTeamDetailEp { get; }
    public string JoinTeamEp { get; }
    public string CreateTeamEp { get; }
    public string UpdateTeamEp { get; }
    public string LeaveTeamEp { get; }
    public string PromoteTeamMemberEp { get; }
    public string DemoteTeamMemberEp { get; }
    public string KickTeamMemberEp { get; }
    public string AcceptJoinEp { get; }
    public string RejectJoinEp { get; }
    public string JoinRequestsEp { get; }
    public string PlayerJoinRequestsEp { get; }
    public string ChatEp { get; }
    public string IncrementStatEp { get; }
    public string UpdateTeamStatEp { get; }
    public string UpdatePlayerStatEp { get; }
    public string TeamTopStatEp { get; }
    public string PlayerTopStatEp { get; }
    public string GetInboxEp { get; }
    public string InboxReadEp { get; }
    public string TeamCoopEventEp { get; }
    public string TeamCoopEventIncrementEp { get; }
    public string TeamCoopEventSetClaimedEp { get; }
    public string TeamCoopEventCheckRewardsEp { get; }
    public string TeamWarEp { get; }
    public string TeamWarStateEp { get; }
    public string TeamWarRankingEp { get; }
    public string TeamWarPhaseRankingEp { get; }
    public string TeamWarAddScoreEp { get; }
    public string ReportURL { get; }

    /// <summary>Every entry by name, in table order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Entries() =>
        typeof(SocialEndpointTable).GetProperties()
            .Where(p => p.PropertyType == typeof(string) && p.GetMethod is { IsStatic: false })
            .Select(p => new KeyValuePair<string, string>(p.Name, (string)p.GetValue(this)!))
            .ToArray();
}

/// <summary>Marks which environment's table a set of static getters reads.</summary>
public interface ISocialEnvironment
{
    /// <summary>
    /// Static abstract, so generic code can read the flag from the type argument alone, without
    /// creating an instance.
    /// </summary>
    static abstract bool IsProduction { get; }
}

/// <summary>One static getter per entry, named as the entry, reading the table of TEnv.</summary>
public abstract class SocialEndpoints<TEnv> where TEnv : ISocialEnvironment
{
    /// <summary>
    /// Only classes of this assembly can derive from this one.
    /// </summary>
    private protected SocialEndpoints() { }

    /// <summary>
    /// Looked up again on each read and not kept in a field here, so the getters follow a reset of
    /// the tables.
    /// </summary>
    static SocialEndpointTable T => SocialEndpointTable.For(TEnv.IsProduction);

    /// <summary>
    /// The getters are written by hand: a new table entry is reachable through SocialConst and
    /// SocialConstDev only after a getter is added here. Each one must forward to the property of
    /// the same name, as nothing checks that the two match.
    /// </summary>
    public static string Api => T.Api;
    public static string PlayerApi => T.PlayerApi;
    public static string PlayerEp => T.PlayerEp;
    public static string PlayerUp => T.PlayerUp;
    public static string GetPlayerWithSocialIDEp => T.GetPlayerWithSocialIDEp;
    public static string LeaderboardEp => T.LeaderboardEp;
    public static string PlayerScoreEp => T.PlayerScoreEp;
    public static string BoardEp => T.BoardEp;
    public static string EventGroupEp => T.EventGroupEp;
    public static string UserEp => T.UserEp;
    public static string TournamentEp => T.TournamentEp;
    public static string TournamentsAll => T.TournamentsAll;
    public static string TournamentsMine => T.TournamentsMine;
    public static string TournamentsResult => T.TournamentsResult;
    public static string TournamentAddScoreEp => T.TournamentAddScoreEp;
    public static string TournamentAddScoresEp => T.TournamentAddScoresEp;
    public static string TournamentInit => T.TournamentInit;
    public static string TournamentGetBoardEp => T.TournamentGetBoardEp;
    public static string TournamentJoinEp => T.TournamentJoinEp;
    public static string TournamentClaimEp => T.TournamentClaimEp;
    public static string TournamentRefreshEp => T.TournamentRefreshEp;
    public static string TournamentGetStatesEp => T.TournamentGetStatesEp;
    public static string TournamentAddMatchEp => T.TournamentAddMatchEp;
    public static string TournamentListMatchesEp => T.TournamentListMatchesEp;
    public static string HonorWallEp => T.HonorWallEp;
    public static string HonorWallGrantEp => T.HonorWallGrantEp;
    public static string HealthCheckEp => T.HealthCheckEp;
    public static string TeamEp => T.TeamEp;
    public static string GetTeamsEp => T.GetTeamsEp;
    public static string SearchTeamsEp => T.SearchTeamsEp;
    public static string GetTeamDetailEp => T.GetTeamDetailEp;
    public static string JoinTeamEp => T.JoinTeamEp;
    public static string CreateTeamEp => T.CreateTeamEp;
    public static string UpdateTeamEp => T.UpdateTeamEp;
    public static string LeaveTeamEp => T.LeaveTeamEp;
    public static string PromoteTeamMemberEp => T.PromoteTeamMemberEp;
    public static string DemoteTeamMemberEp => T.DemoteTeamMemberEp;
    public static string KickTeamMemberEp => T.KickTeamMemberEp;
    public static string AcceptJoinEp => T.AcceptJoinEp;
    public static string RejectJoinEp => T.RejectJoinEp;
    public static string JoinRequestsEp => T.JoinRequestsEp;
    public static string PlayerJoinRequestsEp => T.PlayerJoinRequestsEp;
    public static string ChatEp => T.ChatEp;
    public static string IncrementStatEp => T.IncrementStatEp;
    public static string UpdateTeamStatEp => T.UpdateTeamStatEp;
    public static string UpdatePlayerStatEp => T.UpdatePlayerStatEp;
    public static string TeamTopStatEp => T.TeamTopStatEp;
    public static string PlayerTopStatEp => T.PlayerTopStatEp;
    public static string GetInboxEp => T.GetInboxEp;
    public static string InboxReadEp => T.InboxReadEp;
    public static string TeamCoopEventEp => T.TeamCoopEventEp;
    public static string TeamCoopEventIncrementEp => T.TeamCoopEventIncrementEp;
    public static string TeamCoopEventSetClaimedEp => T.TeamCoopEventSetClaimedEp;
    public static string TeamCoopEventCheckRewardsEp => T.TeamCoopEventCheckRewardsEp;
    public static string TeamWarEp => T.TeamWarEp;
    public static string TeamWarStateEp => T.TeamWarStateEp;
    public static string TeamWarRankingEp => T.TeamWarRankingEp;
    public static string TeamWarPhaseRankingEp => T.TeamWarPhaseRankingEp;
    public static string TeamWarAddScoreEp => T.TeamWarAddScoreEp;
    public static string ReportURL => T.ReportURL;
}

/// <summary>The production endpoint table.</summary>
public sealed class SocialConst : SocialEndpoints<SocialConst.Environment>
{
    /// <summary>
    /// Private, so no other class can create an instance; the class serves only as a name for the
    /// inherited static getters, as in SocialConst.PlayerUp.
    /// </summary>
    SocialConst() { }

    /// <summary>
    /// Used only as a type argument. Being a different type from the development marker, it gives
    /// SocialConst a base class of its own.
    /// </summary>
    public readonly struct Environment : ISocialEnvironment
    {
        /// <summary>
        /// Leads For to the production table, built from the host settings without the "_dev"
        /// ending.
        /// </summary>
        public static bool IsProduction => true;
    }
}

/// <summary>The development endpoint table.</summary>
public sealed class SocialConstDev : SocialEndpoints<SocialConstDev.Environment>
{
    /// <summary>
    /// Closed to instances in the same way as SocialConst; callers read the static getters.
    /// </summary>
    SocialConstDev() { }

    public readonly struct Environment : ISocialEnvironment
    {
        /// <summary>
        /// Leads For to the development table. Only the hosts differ by environment: the scheme
        /// setting is shared, so "http" there turns both tables to "http" and "ws".
        /// </summary>
        public static bool IsProduction => false;
    }
}
