using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.SocialTests;

/// <summary>
/// A loopback stand-in for the social backend (Kestrel on 127.0.0.1, a free port). Every request
/// is checked the way the real backend would check it: POST with the JSON content type, the
/// gzip content-encoding header, the game id, and an HMAC-SHA256 signature over the exact body
/// bytes keyed with the game secret; a body that is the request envelope with "platform",
/// "user_id" and "obrix_id", and a "request_id" on every request except the three tournament
/// list requests, which must not carry one. The health probe is a bare GET of the root. A
/// request that breaks a rule is recorded in <see cref="Violations"/> and answered 400.
/// Each endpoint answers from the state below with the backend's records; any path can be
/// scripted with statuses, bodies, delays and dropped connections.
/// </summary>
public sealed partial class FakeSocialBackend : IAsyncDisposable
{
    public const string ApiRoot = "/proxy/api/v1";
    public const string GameId = "knockforge-test";
    public const string Secret = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";
    public const string UserId = "user-1";

    static readonly HashSet<string> ListRequests = new(StringComparer.Ordinal) { "/tournament/all", "/tournament/mine", "/tournament/result" };

    /// <param name="Endpoint">The endpoint the request reached, by its path under the API root ("/player/{}/detail").</param>
    public sealed record Received(string Method, string RawTarget, string Endpoint, IReadOnlyList<KeyValuePair<string, string>> Headers,
        byte[] Body, int Status)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        public JObject Json => JObject.Parse(BodyText);

        public string? Header(string name) =>
            Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    /// <summary>One scripted answer: a status with a body (none when null), after a delay, or the connection cut.</summary>
    public sealed record Answer(int Status, string? Body = null, int DelayMs = 0, bool Drop = false)
    {
        public static Answer Json(int status, object body, int delayMs = 0) => new(status, JsonConvert.SerializeObject(body), delayMs);
        public static Answer Error(int status, long code, string msg) => Json(status, new { error_code = code, msg });
        public static readonly Answer Dropped = new(0, Drop: true);
    }

    readonly LoopbackServer _server;
    readonly object _gate = new();
    readonly List<Received> _requests = new();
    readonly List<string> _violations = new();
    readonly Dictionary<string, Queue<Answer>> _scripts = new(StringComparer.Ordinal);
    readonly Dictionary<string, Answer> _always = new(StringComparer.Ordinal);

    // ------------------------------------------------------------------ state the answers come from

    public JObject Player = new()
    {
        ["player_name"] = "Zeynep", ["country"] = "TR", ["social_id"] = "s-1", ["profile_picture"] = "pic-1", ["content"] = "hi",
        ["status"] = 1, ["badge"] = 2, ["level"] = 12, ["server_id"] = 3, ["team"] = null, ["stats"] = new JArray(),
    };
    /// <summary>Other players by social id.</summary>
    public readonly Dictionary<string, JObject> Players = new(StringComparer.Ordinal);
    public long ServerTime = 1_700_000_000;
    public JArray Tournaments = new();
    public JArray Mine = new();
    public JArray Results = new();
    public readonly Dictionary<(int, int), JArray> Boards = new();
    public JArray Matches = new();
    public JObject LeaderboardUser = new() { ["social_id"] = "s-1", ["player_name"] = "Zeynep", ["score"] = 10 };
    public JObject LeaderboardBoard = new()
    {
        ["country"] = "TR",
        ["global"] = new JObject { ["next"] = 0, ["records"] = new JArray() },
        ["local"] = new JObject { ["next"] = 0, ["records"] = new JArray() },
    };
    public JArray Inbox = new();
    public JArray Honors = new();

    /// <summary>While set, every connection is cut as it arrives: the client sees the server as unreachable.</summary>
    public volatile bool DropAll;

    /// <summary>"127.0.0.1:port".</summary>
    public string HostPort { get; }

    FakeSocialBackend(LoopbackServer server)
    {
        _server = server;
        HostPort = server.HostPort;
    }

    public static async Task<FakeSocialBackend> StartAsync()
    {
        FakeSocialBackend? self = null;
        var server = await LoopbackServer.StartAsync(context => self!.Handle(context));
        self = new FakeSocialBackend(server);
        return self;
    }

    /// <summary>A mutable state object under the backend's lock (answers are built on Kestrel's threads).</summary>
    public void Edit(Action<FakeSocialBackend> change)
    {
        lock (_gate) change(this);
    }

    public IReadOnlyList<Received> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public IReadOnlyList<string> Violations
    {
        get { lock (_gate) return _violations.ToArray(); }
    }

    /// <summary>The violations so far, forgotten (for tests that break the rules on purpose).</summary>
    public IReadOnlyList<string> TakeViolations()
    {
        lock (_gate)
        {
            var taken = _violations.ToArray();
            _violations.Clear();
            return taken;
        }
    }

    /// <summary>The requests to one endpoint, named by its path under the API root ("/tournament/all"), or "/" for the probe.</summary>
    public IReadOnlyList<Received> RequestsTo(string endpoint) => Requests.Where(r => r.Endpoint == endpoint).ToArray();

    /// <summary>The next requests to the endpoint get these answers, one each, then the normal answer again.</summary>
    public void Script(string endpoint, params Answer[] answers)
    {
        lock (_gate)
        {
            if (!_scripts.TryGetValue(endpoint, out var queue)) _scripts[endpoint] = queue = new Queue<Answer>();
            foreach (var a in answers) queue.Enqueue(a);
        }
    }

    /// <summary>Every request to the endpoint gets this answer (null: the normal one again).</summary>
    public void Always(string endpoint, Answer? answer)
    {
        lock (_gate)
        {
            if (answer == null) _always.Remove(endpoint);
            else _always[endpoint] = answer;
        }
    }

    static string Endpoint(string path) => path.StartsWith(ApiRoot + "/", StringComparison.Ordinal) ? path[ApiRoot.Length..] : path;

    async Task Handle(HttpContext context)
    {
        var req = context.Request;
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? req.Path.Value ?? "";
        var rawPath = rawTarget.Split('?')[0];
        var headers = req.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
        using var buffer = new MemoryStream();
        await req.Body.CopyToAsync(buffer);
        var body = buffer.ToArray();
        var endpoint = RouteOf(rawPath, out var segment);

        Answer answer;
        lock (_gate)
        {
            var violation = Check(req.Method, endpoint, headers, body);
            if (violation != null)
            {
                _violations.Add($"{req.Method} {rawTarget}: {violation}");
                answer = Answer.Error(400, 1, "rejected: " + violation);
            }
            else if (DropAll) answer = Answer.Dropped;
            else if (_scripts.TryGetValue(endpoint, out var queue) && queue.Count > 0) answer = queue.Dequeue();
            else if (_always.TryGetValue(endpoint, out var fixedAnswer)) answer = fixedAnswer;
            else answer = Normal(endpoint, segment, body);
            _requests.Add(new Received(req.Method, rawTarget, endpoint, headers, body, answer.Drop ? 0 : answer.Status));
        }
        if (answer.DelayMs > 0)
        {
            try { await Task.Delay(answer.DelayMs, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (answer.Drop)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = answer.Status;
        if (answer.Body != null)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer.Body);
        }
    }

    /// <summary>
    /// The endpoint a raw request path reaches, matched segment by raw segment: an id that is
    /// not escaped adds segments (or steps up with "..") and so reaches another endpoint.
    /// </summary>
    static string RouteOf(string rawPath, out string segment)
    {
        segment = "";
        var endpoint = Endpoint(rawPath);
        var parts = endpoint.Split('/');
        // "/player/{socialId}/detail" and "/leaderboard/{id}/score"
        if (parts.Length == 4 && parts[0] == "" && parts[3] is "detail" or "score" && parts[1] is "player" or "leaderboard")
        {
            segment = Uri.UnescapeDataString(parts[2]);
            return "/" + parts[1] + "/{}/" + parts[3];
        }
        return endpoint;
    }

    string? Check(string method, string endpoint, List<KeyValuePair<string, string>> headers, byte[] body)
    {
        string? H(string name) => headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
        if (endpoint == "/")
        {
            if (method != "GET") return "the health probe is a GET";
            if (H("Authorization") != null || H("GameID") != null) return "the health probe is sent unsigned";
            return body.Length == 0 ? null : "the health probe has no body";
        }
        if (method != "POST") return "social requests are POSTs";
        if (H("Content-Type") != "application/json") return "Content-Type is not application/json";
        if (H("Content-Encoding") != "gzip") return "Content-Encoding is not gzip";
        if (H("GameID") != GameId) return "wrong GameID";
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), body));
        if (H("Authorization") != expected) return "the signature does not match the body";
        JObject json;
        try { json = JObject.Parse(Encoding.UTF8.GetString(body)); }
        catch (JsonException) { return "the body is not a JSON object"; }
        if ((string?)json["platform"] != "android") return "no envelope (platform)";
        if ((string?)json["user_id"] != UserId || (string?)json["obrix_id"] != UserId) return "user_id and obrix_id must carry the user id";
        bool hasRequestId = json.TryGetValue("request_id", out var rid);
        if (ListRequests.Contains(endpoint))
        {
            if (hasRequestId) return "the tournament list requests carry no request_id";
        }
        else if (!hasRequestId || rid!.Type != JTokenType.Integer || (long)rid <= 0) return "request_id missing";
        return CheckTeamBody(endpoint, json);
    }

    Answer Normal(string endpoint, string segment, byte[] body)
    {
        JObject In() => JObject.Parse(Encoding.UTF8.GetString(body));
        (int, int) Schedule(JObject o) => ((int)o["tournament_id"]!, (int)o["schedule_id"]!);
        switch (endpoint)
        {
            case "/": return new Answer(200, "ok");
            case "/player": return Answer.Json(200, Player);
            case "/player/save":
            {
                var sent = In();
                foreach (var key in new[] { "player_name", "profile_picture", "content", "status", "badge", "level" }) Player[key] = sent[key];
                return Answer.Json(200, Player);
            }
            case "/player/{}/detail":
                return Players.TryGetValue(segment, out var other) ? Answer.Json(200, other) : Answer.Error(404, 404, "player not found");
            case "/tournament/all": return Answer.Json(200, new JObject { ["server_time"] = ServerTime, ["tournaments"] = Tournaments });
            case "/tournament/mine": return Answer.Json(200, new JObject { ["tournaments"] = Mine });
            case "/tournament/result": return Answer.Json(200, new JObject { ["tournaments"] = Results });
            case "/tournament/get_board":
                return Answer.Json(200, new JObject { ["board_players"] = Boards.TryGetValue(Schedule(In()), out var b) ? b : new JArray() });
            case "/tournament/join":
            {
                var (tid, sid) = Schedule(In());
                Mine.Add(new JObject { ["tournament_id"] = tid, ["schedule_id"] = sid });
                return Answer.Json(200, new JObject { ["board_players"] = Boards.TryGetValue((tid, sid), out var joined) ? joined : new JArray() });
            }
            case "/tournament/score": return Answer.Json(200, new JObject { ["added_score"] = In()["score"] });
            case "/tournament/scores":
                return Answer.Json(200, new JObject { ["added_score"] = ((JArray)In()["player_scores"]!).Sum(s => (int)s["score"]!) });
            case "/tournament/result/claim" or "/tournament/add_match" or "/inbox/mark_as_read" or "/honorwall/grant":
                return Answer.Json(200, new JObject());
            case "/tournament/list_matches": return Answer.Json(200, Matches);
            case "/tournament/init": return Answer.Json(200, new JObject { ["tournaments"] = new JArray(), ["player_tournaments"] = new JArray() });
            case "/leaderboard/get_user": return Answer.Json(200, LeaderboardUser);
            case "/leaderboard/get_board_ext": return Answer.Json(200, LeaderboardBoard);
            case "/leaderboard/{}/score":
            {
                var sent = In();
                int score = (int)sent["score"]!;
                LeaderboardUser["score"] = (string?)sent["operation"] == "incr" ? (int)LeaderboardUser["score"]! + score : score;
                return Answer.Json(200, LeaderboardUser);
            }
            case "/inbox/get": return Answer.Json(200, new JObject { ["items"] = Inbox });
            case "/honorwall": return Answer.Json(200, Honors);
            default: return TeamAnswer(endpoint, In) ?? Answer.Error(404, 404, "no such endpoint");
        }
    }

    /// <summary>Stops listening: later connections are refused by the operating system.</summary>
    public Task StopAsync() => _server.StopAsync();

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    public override string ToString() => "fake social backend at " + HostPort;
}
