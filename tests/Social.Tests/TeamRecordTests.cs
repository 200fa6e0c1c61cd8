/*
 * Checks the JSON contract of the team records by calling the serializer directly instead of
 * running team operations. Requests go through the client's own body writer and are inspected as
 * parsed objects, while answers are read from literal text. The war cases build a state in memory
 * and test the values computed from its text fields. Expected envelope keys come from an empty
 * player request, so the tests follow the envelope when it changes.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Team.CoopEvent.Model.Request;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;
using ObrixSocial.Team.Model.Request;
using ObrixSocial.Team.Model.Response;
using ObrixSocial.Team.War.Model.Request;
using ObrixSocial.Team.War.Model.Response;

namespace Knockforge.SocialTests;

public sealed class TeamRecordTests : SocialTest
{
    static JObject Written(object record) => JObject.Parse(GenericResponseOps.PrepareBodyJson(record));

    /// <summary>
    /// Taken from a live record at each use, so this holds only while PlayerRequest has no keys of
    /// its own.
    /// </summary>
    static string[] EnvelopeKeys => Written(new PlayerRequest()).Properties().Select(p => p.Name).ToArray();

    [Fact]
    public void A_stat_update_writes_its_operation_as_text()
    {
        var body = Written(new UpdateStatRequest { StatMetaId = "punches", Op = StatOp.Set, Val = 5 });
        Assert.Equal(("punches", JTokenType.String, "set", JTokenType.Integer, 5L),
            ((string?)body["stat_meta_id"], body["op"]!.Type, (string?)body["op"], body["val"]!.Type, (long)body["val"]!));
        // A request whose operation was left unset is written as an increment.
        Assert.Equal("incr", (string?)Written(new UpdateStatRequest())["op"]);

        // 7 is no member of the enum, and the writer throws instead of sending a bare number.
        var outOfRange = Assert.Throws<ArgumentOutOfRangeException>(() => Written(new UpdateStatRequest { Op = (StatOp)7 }));
        Assert.Equal(("value", (object?)(StatOp)7), (outOfRange.ParamName, outOfRange.ActualValue));
    }

    [Theory]
    [InlineData("\"set\"", StatOp.Set)]
    [InlineData("\"incr\"", StatOp.Incr)]
    [InlineData("\"SET\"", StatOp.Incr)]
    [InlineData("\"other\"", StatOp.Incr)]
    [InlineData("1", StatOp.Incr)]
    [InlineData("null", StatOp.Incr)]
    [InlineData("{\"a\":[1]}", StatOp.Incr)]
    public void Only_the_exact_text_set_reads_as_set(string op, StatOp expected)
    {
        // The operation is spliced in as raw JSON, so each case brings its own quotes. Reading 3
        // afterwards proves the reader consumed the whole value, even the nested {"a":[1]}.
        var read = SocialJson.Read<UpdateStatRequest>("{\"op\":" + op + ",\"val\":3}")!;
        Assert.Equal((expected, 3L), (read.Op, read.Val));
    }

    [Fact]
    public void A_war_ranking_leaves_out_an_absent_team_id_and_writes_every_other_absent_text_as_null()
    {
        Assert.False(Written(new TeamWarRankingRequest { TeamWarId = "w" }).ContainsKey("team_id"));
        var phase = Written(new TeamWarPhaseRankingRequest { TeamWarId = "w", Phase = 2 });
        Assert.Equal(("w", 2), ((string?)phase["team_war_id"], (int)phase["phase"]!));
        Assert.False(phase.ContainsKey("team_id"));
        Assert.Equal("t-1", (string?)Written(new TeamWarRankingRequest { TeamId = "t-1" })["team_id"]);

        // Leaving the key out is particular to the rankings; here an absent id still appears, as
        // null.
        var war = Written(new TeamWarRequest());
        Assert.Equal(JTokenType.Null, war["team_war_id"]!.Type);
        Assert.Equal(JTokenType.Null, Written(new JoinTeamRequest())["team_id"]!.Type);
    }

    [Fact]
    public void Records_without_own_keys_are_the_envelope_alone()
    {
        foreach (var record in new object[] { new LeaveTeamRequest(), new JoinRequestsRequest(), new PlayerJoinRequestsRequest(), new TeamCoopEventCheckRewardsRequest() })
            Assert.Equal(EnvelopeKeys, Written(record).Properties().Select(p => p.Name));
        // Keeps the comparison above from passing on an empty envelope.
        Assert.Contains("request_id", EnvelopeKeys);
    }

    [Fact]
    public void List_answers_are_bare_arrays()
    {
        Assert.Empty(SocialJson.Read<TeamsListResponse>("[]")!);
        Assert.Equal("t-2", SocialJson.Read<TeamsListResponse>("[{\"team_id\":\"t-2\"}]")!.Single().TeamId);
        Assert.Throws<JsonSerializationException>(() => SocialJson.Read<TeamsListResponse>("{\"teams\":[]}"));
        // A list missing from the answer stays null, so callers can't enumerate it unchecked.
        Assert.Null(SocialJson.Read<TeamResponse>("{\"team_id\":\"t\"}")!.TeamMembers);
        var top = SocialJson.Read<PlayerTopStatResponse>("[{\"value\":9,\"player\":{\"social_id\":\"s-3\"},\"extra\":1}]")!.Single();
        Assert.Equal((9L, "s-3"), (top.Value, top.Player!.socialId));
    }

    /// <summary>
    /// The comparison is case-sensitive: "Unfinished" counts as an outcome, while null and empty
    /// text do not.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("unfinished", false)]
    [InlineData("won", true)]
    [InlineData("Unfinished", true)]
    public void A_war_is_finished_once_it_has_an_outcome_other_than_unfinished(string? outcome, bool finished) =>
        Assert.Equal(finished, new WarState { Outcome = outcome }.IsFinished);

    [Theory]
    [InlineData("2024-05-01T10:00:00", "2024-05-01T10:00:00")]
    [InlineData("2024-05-01T10:00:00+02:00", "2024-05-01T08:00:00")]
    [InlineData("2024-05-01T10:00:00Z", "2024-05-01T10:00:00")]
    [InlineData("not a date", "0001-01-01T00:00:00")]
    [InlineData(null, "0001-01-01T00:00:00")]
    public void War_dates_are_read_as_utc(string? text, string utc)
    {
        // A German culture is active during parsing, so a reader that depended on the current
        // culture could show up here.
        using var culture = new CultureScope("de-DE");
        var state = new WarState { EndDate = text, Phase1StartDate = text };
        // DateTime equality ignores the kind, hence the separate check below. An offset is
        // converted, so 10:00+02:00 becomes 08:00, and unreadable text gives MinValue.
        Assert.Equal(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), state.EndDateUtc);
        Assert.Equal(state.EndDateUtc, state.StartDateUtc);
        if (state.EndDateUtc != DateTime.MinValue) Assert.Equal(DateTimeKind.Utc, state.EndDateUtc.Kind);
    }

    [Fact]
    public void The_computed_war_values_are_never_written()
    {
        // Uses the default serializer, so the exclusion has to come from the record itself; key
        // order is compared too.
        var keys = JObject.FromObject(new WarState { EndDate = "2024-05-01" }).Properties().Select(p => p.Name);
        Assert.Equal(new[] { "end_date", "phase_1_start_date", "my_team_id", "enemy_team_id", "phases", "outcome" }, keys);
    }
}
