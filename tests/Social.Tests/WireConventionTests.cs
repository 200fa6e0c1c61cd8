/*
 * Checks the conventions that requests to the backend share: signature, headers and envelope
 * fields, the callback an answer leads to, the host a request goes to, the escaping of ids and the
 * endpoint tables. Most tests call HonorWall, Social or the tournament repository and then read
 * what the fake backend recorded. One test bypasses the client and posts a wrongly signed body
 * itself, which shows that the fake backend does check signatures. The environment test replaces
 * Host with one that knows two backends.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Knockforge.Sdk;
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.HonorWall;
using ObrixSocial.Tournaments;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;

namespace Knockforge.SocialTests;

public sealed class WireConventionTests : SocialTest
{
    [Fact]
    public void Every_request_is_signed_over_its_exact_body_and_carries_the_envelope()
    {
        bool started = false, listed = false, honors = false;
        Social.Instance.OnInitializeCallback = () => started = true;
        Social.Instance.Init(new SocialConfig(ObrixEnvironment.Production));
        new TournamentRepository().GetTournaments(_ => listed = true);
        HonorWall.Instance.GetHonors(_ => honors = true, e => throw new Exception(e));
        // Waits for all three answers, so the loop below sees the player, tournament and honor
        // wall requests and not just the earliest.
        Host.Until(() => started && listed && honors, "the three answers");

        foreach (var r in Backend.Requests)
        {
            // The signature is recomputed over the raw bytes received, as lowercase hex, so a body
            // serialized again after signing would fail even if its JSON meant the same.
            var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(FakeSocialBackend.Secret), r.Body));
            Assert.Equal(expected, r.Header("Authorization"));
            Assert.Equal(FakeSocialBackend.GameId, r.Header("GameID"));
            Assert.Equal("gzip", r.Header("Content-Encoding"));
            Assert.Equal("application/json", r.Header("Content-Type"));
        }
        var player = Backend.RequestsTo("/player").Single().Json;
        Assert.Equal("android", (string?)player["platform"]);
        // Utils.Timestamp is read again after the request was made, so it is the upper bound, and
        // the id may lie at most 60,000 below it.
        Assert.InRange((long)player["request_id"]!, Utils.Timestamp - 60_000, Utils.Timestamp);
        var list = Backend.RequestsTo("/tournament/all").Single().Json;
        // Tournament requests have a different envelope: no request_id, and the same user id under
        // both user_id and obrix_id.
        Assert.False(list.ContainsKey("request_id"));
        Assert.Equal((string?)list["user_id"], (string?)list["obrix_id"]);
        Assert.True(Backend.RequestsTo("/honorwall").Single().Json.ContainsKey("request_id"));
    }

    [Fact]
    public async Task The_fake_backend_refuses_a_body_signed_over_other_bytes()
    {
        using var client = new HttpClient();
        var content = new StringContent("{\"platform\":\"android\",\"request_id\":5}", Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        var request = new HttpRequestMessage(HttpMethod.Post, $"http://{Backend.HostPort}{FakeSocialBackend.ApiRoot}/honorwall") { Content = content };
        // Signs "{}" while another body is sent. The game id and content headers are the usual
        // ones, so the signature is what the backend has to object to.
        request.Headers.TryAddWithoutValidation("Authorization", Utils.SignString("{}", FakeSocialBackend.Secret));
        request.Headers.TryAddWithoutValidation("GameID", FakeSocialBackend.GameId);

        var response = await client.SendAsync(request);

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains(Backend.TakeViolations(), v => v.Contains("signature", StringComparison.Ordinal));
    }

    /// <summary>
    /// Routing follows the tournament requests, but the error text differs: it is the message alone
    /// ("gone"), without the code in front. A 201 again gives a null list even though it has a
    /// body.
    /// </summary>
    public static TheoryData<Answer, string> HonorListOutcomes => new()
    {
        { Answer.Json(200, new[] { new { id = 1 }, new { id = 2 } }), "ok:2" },
        { Answer.Json(201, new[] { new { id = 1 } }), "ok:none" },
        { new Answer(204), "error:" },
        { Answer.Error(404, 7, "gone"), "error:gone" },
        { new Answer(500), "error:Error code is null" },
        { new Answer(500, "<html>down</html>"), "error:Error parsing response, error: " },
        { new Answer(200, "<html>not json</html>"), "error:Unexpected character" },
        { Answer.Dropped, "error:" },
    };

    [Theory, MemberData(nameof(HonorListOutcomes))]
    public void Answers_are_routed_by_status_and_error_body(Answer answer, string expected)
    {
        Backend.Script("/honorwall", answer);
        string? outcome = null;
        HonorWall.Instance.GetHonors(list => outcome = "ok:" + (list == null ? "none" : list.Count.ToString()), e => outcome = "error:" + e);
        Host.Until(() => outcome != null, "the outcome");
        Assert.StartsWith(expected, outcome);
        // The expected prefix for a dropped connection is just "error:", which an empty message
        // would also match, so the length is checked as well.
        if (answer.Drop) Assert.True(outcome!.Length > "error:".Length, "a transport failure says why");
        // A second callback arriving late would overwrite outcome, so it is compared again after
        // things have settled.
        Host.Settle();
        Assert.StartsWith(expected, outcome);
    }

    [Fact]
    public async Task Switching_to_development_moves_the_next_request_not_one_already_sent()
    {
        await using var dev = await FakeSocialBackend.StartAsync();
        // The host from the set-up is closed before a new one takes its place, this time with a
        // production and a development backend.
        Host.Dispose();
        Host = new SocialHost(Backend, dev);
        // The delay keeps the first request unanswered while Init switches the environment. Its
        // answer must still come from the backend it was sent to.
        Backend.Script("/honorwall", Answer.Json(200, Array.Empty<object>(), delayMs: 300));
        int answers = 0;
        HonorWall.Instance.GetHonors(_ => answers++, e => throw new Exception(e));

        Social.Instance.Init(new SocialConfig(ObrixEnvironment.Development));
        HonorWall.Instance.GetHonors(_ => answers++, e => throw new Exception(e));
        Host.Until(() => answers == 2, "both answers");

        Assert.Single(Backend.RequestsTo("/honorwall"));
        Assert.Single(dev.RequestsTo("/honorwall"));
        // Init asks for the player itself, and that request already goes to the development host.
        Assert.Single(dev.RequestsTo("/player"));
        Assert.Equal(ObrixEnvironment.Development, GenericResponseOps.ObrixEnvironment);
        Assert.Empty(dev.Violations);
    }

    /// <summary>
    /// The ids hold characters that would otherwise end the segment or start a query or fragment,
    /// plus a space and non-ASCII letters. "%2E%2E" looks escaped already, so its percent signs
    /// must be escaped again, as %252E%252E, to be decoded back to the same id.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("x?y=1")]
    [InlineData("p#q")]
    [InlineData("a b&c")]
    [InlineData("%2E%2E")]
    [InlineData("çağrı")]
    public void A_social_id_is_one_escaped_segment_of_the_detail_address(string socialId)
    {
        // Stored under the unescaped id, so the profile is found only if the address decodes to
        // exactly that text.
        Backend.Players[socialId] = new JObject { ["social_id"] = socialId, ["player_name"] = "other" };
        Player? got = null;
        string? failure = null;
        Social.Instance.GetPlayer(socialId, p => got = p, e => failure = "failed:" + e, e => failure = "error:" + e);
        Host.Until(() => got != null || failure != null, "the profile");

        Assert.True(failure == null, failure + " " + string.Join(", ", Backend.Requests.Select(r => r.RawTarget)));
        Assert.Equal(socialId, got!.socialId);
        Assert.Single(Backend.RequestsTo("/player/{}/detail"));
    }

    /// <summary>
    /// An empty id would leave no segment, and "." and ".." are removed when an address is
    /// normalized, so escaping cannot help with these three.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    public void A_social_id_that_cannot_be_one_segment_is_refused_unsent(string socialId)
    {
        string? error = null;
        // The other two callbacks write "answered", which fails the check for "socialId" below, so
        // only the last callback can satisfy the test. It must run before GetPlayer returns, as
        // nothing waits for it.
        Social.Instance.GetPlayer(socialId, _ => error = "answered", _ => error = "answered", e => error = e);
        Assert.NotNull(error);
        Assert.Contains("socialId", error);
        Host.Settle();
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void Both_tables_hold_the_same_sixty_paths_on_their_own_hosts()
    {
        var production = SocialEndpointTable.For(true).Entries();
        var development = SocialEndpointTable.For(false).Entries();
        Assert.Equal(60, production.Count);
        Assert.Equal(production.Select(e => e.Key), development.Select(e => e.Key));

        static string PathOf(string url) => url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..].Split('/', 2) is [_, var path] ? "/" + path : "";
        Assert.Equal(production.Select(e => PathOf(e.Value)), development.Select(e => PathOf(e.Value)));
        Assert.Equal(SocialConst.PlayerApi, SocialConst.PlayerEp);
        Assert.Equal($"http://{Backend.HostPort}/proxy/api/v1/player", SocialConst.PlayerEp);
        Assert.Equal($"http://{Backend.HostPort}", SocialConst.HealthCheckEp);
        // Production addresses carry the fake backend's host and port, while development ones
        // point at ClosedHost in this set-up.
        Assert.Equal($"http://{SocialHost.ClosedHost}/proxy/api/v1/team_coop_event", SocialConstDev.TeamCoopEventEp);
        Assert.Equal("ws://chat.test/chat_server/api/v1", SocialConst.ChatEp);
        Assert.Equal("http://liveops-dev.test/social", SocialConstDev.ReportURL);
        // The {id} part stays in the table entry as literal text, so a caller has to replace it
        // before the address can be used.
        Assert.EndsWith("/leaderboard/{id}/score", SocialConst.PlayerScoreEp);
        Assert.EndsWith("/tournament/result/claim", SocialConstDev.TournamentClaimEp);
    }
}
