/*
 * Wraps TeamService for the host: calls go down to the service, wire records come back converted
 * to Team, and service events come up through private relay methods. Operations pass through Read,
 * which swaps a failure for a fallback value, or Write, which logs and rethrows; ListTeams and
 * CreateTeam carry their own try blocks because they convert the answer or log more detail. Each
 * of these paths starts with Bridge, as do the event accessors, so relaying begins with the first
 * use of either kind. The state is static: five handler fields and the flag that keeps the relays
 * subscribed only once.
 */
using System.Globalization;
using Knockforge.Sdk;
using ObrixSocial.Chat.Model;
using ObrixSocial.Core;
using ObrixSocial.Team.CoopEvent.Model.Response;
using ObrixSocial.Team.Model.Enum;
using ObrixSocial.Team.Model.Response;
using ObrixSocial.Team.War.Model.Response;

namespace ObrixSocial.Team;

/// <summary>
/// The public face of the teams client. Reads log a failure and return a fallback (an empty
/// list, a new record, a team without id, false or null); writes log it and raise it again.
/// The events tell the host about the player's team; they are bridged from
/// <see cref="TeamService"/> once the facade is first used.
/// </summary>
public static class TeamManager
{
    const string Tag = "TeamManager";

    /// <summary>A server's error body is logged only up to this length.</summary>
    internal const int MaxLoggedBodyChars = 2000;

    static Action? _onTeamJoined;
    static Action? _onPlayerKicked;
    static Action<JoinAcceptMessage>? _onMemberJoined;
    static Action<MemberLeftMessage>? _onMemberLeft;
    static Action<MemberRoleUpdatedMessage>? _onMemberRoleUpdated;
    /// <summary>
    /// 1 while the relay methods are subscribed to TeamService, else 0. Changed only through
    /// Interlocked.Exchange, so that of several concurrent first callers just one sees 0 and
    /// subscribes.
    /// </summary>
    static int _bridged;

    /// <summary>
    /// Returns the facade to its unused state. TeamService.ResetForTests drops the relays from the
    /// service's side but leaves this flag at 1, after which Bridge would subscribe nothing; a test
    /// that resets the service must therefore reset the facade too.
    /// </summary>
    internal static void ResetForTests()
    {
        // Setting the flag back to 0 lets the next use subscribe again. The relays have to come
        // off as well, or that next Bridge would add them a second time and one service event
        // would reach handlers twice.
        if (Interlocked.Exchange(ref _bridged, 0) == 1)
        {
            TeamService.OnTeamJoined -= RaiseTeamJoined;
            TeamService.OnPlayerKicked -= RaisePlayerKicked;
            TeamService.OnMemberJoined -= RaiseMemberJoined;
            TeamService.OnMemberLeft -= RaiseMemberLeft;
            TeamService.OnMemberRoleUpdated -= RaiseMemberRoleUpdated;
        }
        _onTeamJoined = null;
        _onPlayerKicked = null;
        _onMemberJoined = null;
        _onMemberLeft = null;
        _onMemberRoleUpdated = null;
    }

    public static event Action? OnTeamJoined
    {
        // Bridging comes first, so a host that only listens and never calls an operation still
        // receives events. The handler goes into the facade's own field, not onto the service's
        // event.
        add { Bridge(); TeamEvents.Add(ref _onTeamJoined, value); }
        remove { Bridge(); TeamEvents.Remove(ref _onTeamJoined, value); }
    }

    public static event Action? OnPlayerKicked
    {
        add { Bridge(); TeamEvents.Add(ref _onPlayerKicked, value); }
        remove { Bridge(); TeamEvents.Remove(ref _onPlayerKicked, value); }
    }

    /// <summary>Another player joined the player's team.</summary>
    public static event Action<JoinAcceptMessage>? OnMemberJoined
    {
        add { Bridge(); TeamEvents.Add(ref _onMemberJoined, value); }
        remove { Bridge(); TeamEvents.Remove(ref _onMemberJoined, value); }
    }

    public static event Action<MemberLeftMessage>? OnMemberLeft
    {
        add { Bridge(); TeamEvents.Add(ref _onMemberLeft, value); }
        remove { Bridge(); TeamEvents.Remove(ref _onMemberLeft, value); }
    }

    public static event Action<MemberRoleUpdatedMessage>? OnMemberRoleUpdated
    {
        add { Bridge(); TeamEvents.Add(ref _onMemberRoleUpdated, value); }
        remove { Bridge(); TeamEvents.Remove(ref _onMemberRoleUpdated, value); }
    }

    /// <summary>Subscribes the facade to the service's events (not its dispose), once for the process.</summary>
    static void Bridge()
    {
        // Exchange returns the previous value: the first call gets 0 and goes on, later ones get 1
        // and leave.
        if (Interlocked.Exchange(ref _bridged, 1) == 1) return;
        TeamService.OnTeamJoined += RaiseTeamJoined;
        TeamService.OnPlayerKicked += RaisePlayerKicked;
        TeamService.OnMemberJoined += RaiseMemberJoined;
        TeamService.OnMemberLeft += RaiseMemberLeft;
        TeamService.OnMemberRoleUpdated += RaiseMemberRoleUpdated;
    }

    /// <summary>
    /// The handler field is read when the event fires, so handlers added after bridging are reached
    /// too. Being a named static method, the relay can be removed again with -= in ResetForTests.
    /// </summary>
    static void RaiseTeamJoined() => TeamEvents.Raise(_onTeamJoined, Tag, nameof(OnTeamJoined));

    static void RaisePlayerKicked() => TeamEvents.Raise(_onPlayerKicked, Tag, nameof(OnPlayerKicked));

    static void RaiseMemberJoined(JoinAcceptMessage message) => TeamEvents.Raise(_onMemberJoined, message, Tag, nameof(OnMemberJoined));

    static void RaiseMemberLeft(MemberLeftMessage message) => TeamEvents.Raise(_onMemberLeft, message, Tag, nameof(OnMemberLeft));

    static void RaiseMemberRoleUpdated(MemberRoleUpdatedMessage message) =>
        TeamEvents.Raise(_onMemberRoleUpdated, message, Tag, nameof(OnMemberRoleUpdated));

    // ------------------------------------------------------------------ reads

    public static Task<List<Team>> SuggestedTeams() => ListTeams("");

    /// <summary>Teams whose name matches; an empty term gives the suggestions.</summary>
    public static Task<List<Team>> Search(string? term) => ListTeams(term);

    static async Task<List<Team>> ListTeams(string? term)
    {
        Bridge();
        try
        {
            // The service already turns an absent list into an empty one and wraps its failures;
            // the throw here sends a null result down the same catch as a failed request.
            var records = await TeamService.GetTeamsAsync(term) ?? throw new InvalidDataException("The service gave no team list");
            var teams = new List<Team>(records.Count);
            // Conversion is all or nothing at team level: a null record makes FromTeamResponse
            // throw, and the catch then returns an empty list even if earlier teams converted. A
            // bad member record inside a team is only skipped.
            foreach (var record in records) teams.Add(TeamService.FromTeamResponse(record));
            return teams;
        }
        catch (Exception e)
        {
            LogError("Error getting suggested teams: " + e.Message, e);
            return new List<Team>();
        }
    }

    /// <summary>The team, or a new team without id (capacity 50, no member list) after a failure.</summary>
    public static Task<Team> GetTeam(string? teamId) =>
        Read(async () => TeamService.FromTeamResponse(await TeamService.GetTeamAsync(teamId) ?? throw new InvalidDataException("The answer carries no team")),
            "Error getting team: ", () => new Team());

    /// <summary>
    /// The id of the player's team, empty when the player has none. A failed request is logged
    /// and raised again: it must not read as "not in a team".
    /// </summary>
    public static Task<string> GetMyTeamId() => Write(TeamService.GetMyTeamIdAsync, e => "Error getting my team ID: " + e.Message);

    /// <summary>The ids of the teams the player asked to join.</summary>
    public static Task<List<string>> GetMyJoinRequests() =>
        Read(TeamService.GetPlayerJoinRequestsAsync, "Error getting my join requests : ", () => new List<string>());

    /// <summary>Whether the backend's health probe succeeds: no per-player presence is asked.</summary>
    public static Task<bool> IsUserOnline() => Read(TeamService.IsServerHealthyAsync, "Error checking online status: ", () => false);

    /// <summary>
    /// Null and an empty record mean different things here: null is passed on when the service's
    /// answer has no event, while a new record stands for a failed request.
    /// </summary>
    public static Task<TeamCoopEventResponse?> GetTeamCoopEvent(int coopEventId) =>
        Read(() => TeamService.GetTeamCoopEventAsync(coopEventId), e => Format("Error getting Coop Event {0}: {1}", coopEventId, e.Message),
            () => new TeamCoopEventResponse());

    /// <summary>
    /// An empty record is ambiguous: the service gives one for an absent answer, and the fallback
    /// gives one after a failure. Only the log tells them apart.
    /// </summary>
    public static Task<TeamTopStatResponse> GetTeamTopStat(string? statMetaId, int limit) =>
        Read(() => TeamService.GetTeamTopStatAsync(statMetaId, limit), "Error getting team top stat for " + statMetaId + ": ",
            () => new TeamTopStatResponse());

    public static Task<PlayerTopStatResponse> GetPlayerTopStat(string? statMetaId, int limit) =>
        Read(() => TeamService.GetPlayerTopStatAsync(statMetaId, limit), "Error getting player top stat for " + statMetaId + ": ",
            () => new PlayerTopStatResponse());

    public static Task<TeamCoopEventResponse?> CheckTeamCoopEventRewards() =>
        Read(TeamService.CheckTeamCoopEventRewardsAsync, "Error checking rewards Coop Event: ", () => new TeamCoopEventResponse());

    /// <summary>
    /// Null covers both a failed request and an answer without a state.
    /// </summary>
    public static Task<WarState?> GetWarState(string? teamWarId) =>
        Read(() => TeamService.GetWarStateAsync(teamWarId), "Error getting team war state: ", () => null);

    public static Task<WarRanking?> GetWarRanking(string? teamWarId, string? teamId) =>
        Read(() => TeamService.GetWarRankingAsync(teamWarId, teamId), "Error getting team war ranking: ", () => null);

    public static Task<WarRanking?> GetWarPhaseRanking(string? teamWarId, int phase, string? teamId) =>
        Read(() => TeamService.GetWarPhaseRankingAsync(teamWarId, phase, teamId), "Error getting team war phase ranking: ", () => null);

    // ------------------------------------------------------------------ writes

    /// <summary>Creates a team; a failure is logged (with the server's status, code and body) and raised again.</summary>
    public static async Task<Team> CreateTeam(string? name, int badge, string? description, TeamType type, int requiredLevel, int capacity)
    {
        Bridge();
        try
        {
            // The argument order differs from this method's own, and badge, requiredLevel and
            // capacity are all int, so a swap would compile unnoticed.
            var created = await TeamService.CreateTeamAsync(name, capacity, requiredLevel, type, badge, description)
                ?? throw new InvalidDataException("The answer carries no team");
            return TeamService.FromTeamResponse(created);
        }
        catch (TeamOperationException e)
        {
            // The service passes a TeamOperationException from the transport through without
            // logging it, so this line is its record. This catch must stay ahead of the general
            // one, which has no status, code or body to show.
            LogError(Format("Error creating team: http={0} code={1} msg=\"{2}\" body=\"{3}\"", e.HttpStatus, e.ErrorCode, e.Message, Bounded(e.Body)), e);
            throw;
        }
        catch (Exception e)
        {
            LogError("Error creating team: " + e.Message, e);
            throw;
        }
    }

    public static Task IncrementTeamCoopEvent(int coopEventId, int score) =>
        Write(() => TeamService.IncrementTeamCoopEventAsync(coopEventId, score),
            e => Format("Error incrementing Coop Event {0} by {1}: {2}", coopEventId, score, e.Message));

    public static Task SetTeamCoopEventClaimed(int coopEventId, int rewardId, int scheduleId) =>
        Write(() => TeamService.SetTeamCoopEventClaimedAsync(coopEventId, rewardId, scheduleId),
            e => Format("Error setting Coop Event {0} reward {1} claimed: {2}", coopEventId, rewardId, e.Message));

    public static Task AddWarScore(string? teamWarId, long score, int phase) =>
        Write(() => TeamService.AddWarScoreAsync(teamWarId, score, phase), e => "Error adding team war score: " + e.Message);

    // ------------------------------------------------------------------ failure roads

    static Task<T> Read<T>(Func<Task<T>> operation, string errorText, Func<T> fallback) =>
        Read(operation, e => errorText + e.Message, fallback);

    /// <summary>
    /// The operation is awaited inside the try, so a failure of its task is caught as well as a
    /// throw while starting it. The fallback is a factory, run only on failure, so callers get
    /// their own new object and not a shared one they could alter.
    /// </summary>
    static async Task<T> Read<T>(Func<Task<T>> operation, Func<Exception, string> errorLine, Func<T> fallback)
    {
        Bridge();
        try
        {
            return await operation();
        }
        catch (Exception e)
        {
            LogError(errorLine(e), e);
            return fallback();
        }
    }

    static async Task Write(Func<Task> operation, Func<Exception, string> errorLine)
    {
        Bridge();
        try
        {
            await operation();
        }
        catch (Exception e)
        {
            LogError(errorLine(e), e);
            throw;
        }
    }

    static async Task<T> Write<T>(Func<Task<T>> operation, Func<Exception, string> errorLine)
    {
        // Captures the answer so that the logging and rethrowing stay in the other Write. The
        // default value never reaches a caller: if the operation fails, the await below throws
        // before the return.
        T result = default!;
        await Write(async () => { result = await operation(); }, errorLine);
        return result;
    }

    /// <summary>
    /// The invariant culture keeps numbers in log lines the same on any device. Server text must be
    /// passed as a value, not as part of the format, since braces in it would be read as
    /// placeholders.
    /// </summary>
    static string Format(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// A body of 2000 characters is kept whole; one of 2001 becomes its first 2000 plus three dots,
    /// 2003 in all. Null fails the pattern and comes back as null, which Format prints as nothing.
    /// </summary>
    static string? Bounded(string? text) => text is { Length: > MaxLoggedBodyChars } ? text[..MaxLoggedBodyChars] + "..." : text;

    static void LogError(string message, Exception e) => ObrixLog.LogError(Tag, message, false, e);
}
