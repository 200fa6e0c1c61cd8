using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Knockforge.Engine;

namespace Knockforge.Sdk.Tests;

public sealed class SignedRequestTests : IAsyncLifetime
{
    sealed class Answer
    {
        public int Value { get; set; }
        public string Text { get; set; } = "";
    }

    FakePublisher _server = null!;
    SdkHost _host = null!;
    ObrixCore _core = null!;

    public async Task InitializeAsync()
    {
        _server = await FakePublisher.StartAsync();
        _host = new SdkHost(SdkHost.Online(_server.Url));
        _core = _host.LoadCoreScene();
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
    }

    // Records which callbacks ran, and with what.
    sealed class Outcome<T>
    {
        public readonly List<GenericResponse<T>> Responses = new();
        public readonly List<string> Errors = new();
        public readonly List<ObrixWebRequest> Failed = new();
        public int Calls => Responses.Count + Errors.Count + Failed.Count;
    }

    Outcome<T> Send<T>(string url, string body, bool isPut = false, int timeout = 10)
    {
        var outcome = new Outcome<T>();
        var manager = new GenericNetworkManager<T>();
        _core.StartRoutine(manager.PostWithResponseSocial(url, body, outcome.Responses.Add, outcome.Errors.Add, timeout, isPut, outcome.Failed.Add));
        Assert.True(_host.RunUntil(() => outcome.Calls > 0), "no callback ran");
        _host.Steps(3); // nothing further may arrive
        return outcome;
    }

    [Fact]
    public void The_request_carries_the_content_headers_the_signature_and_the_game_id()
    {
        const string body = "{\"name\":\"Zeynep\",\"score\":12,\"note\":\"çok iyi\"}";
        var outcome = Send<Answer>(_server.Url + "/v3/event/retrieve", body);
        Assert.Single(outcome.Responses);

        var received = Assert.Single(_server.RequestsTo("/v3/event/retrieve"));
        Assert.Equal("POST", received.Method);
        Assert.Equal(Encoding.UTF8.GetBytes(body), received.Body);
        Assert.Equal("application/json", received.Header("Content-Type"));
        // Declared gzip, sent plain: the publisher's servers read it that way.
        Assert.Equal("gzip", received.Header("Content-Encoding"));
        Assert.Equal("knockforge-test", received.Header("GameID"));
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(SdkHost.TestSecret), received.Body));
        Assert.Equal(expected, received.Header("Authorization"));
    }

    [Fact]
    public void The_headers_are_set_in_their_fixed_order()
    {
        var request = ObrixWebRequest.Create(_server.Url + "/x", "{}", false, "g", "s");
        Assert.Equal(new[] { "Content-Type", "Content-Encoding", "Authorization", "GameID" }, request.requestHeaders.Select(h => h.Key));
        Assert.Equal("POST", request.method);
        Assert.Equal("PUT", ObrixWebRequest.Create(_server.Url + "/x", "{}", true, "g", "s").method);
        Assert.Equal("GET", ObrixWebRequest.Create(_server.Url + "/x", null, false, "g", "s").method);
    }

    [Fact]
    public void A_put_request_is_sent_as_put()
    {
        _server.Respond("/v3/thing", 200, "{\"Value\":3}");
        var outcome = Send<Answer>(_server.Url + "/v3/thing", "{}", isPut: true);
        Assert.Equal(3, Assert.Single(outcome.Responses).data!.Value);
        Assert.Equal("PUT", Assert.Single(_server.RequestsTo("/v3/thing")).Method);
    }

    [Fact]
    public void A_success_reaches_only_onResponse_with_the_body_read_as_the_record()
    {
        _server.Respond("/v3/thing", 200, "{\"Value\":7,\"Text\":\"hi\"}");
        var outcome = Send<Answer>(_server.Url + "/v3/thing", "{}");
        var response = Assert.Single(outcome.Responses);
        Assert.Equal((200L, 7, "hi", false, false), (response.responseCode, response.data!.Value, response.data.Text, response.isNetworkError, response.isHttpError));
        Assert.Empty(outcome.Errors);
        Assert.Empty(outcome.Failed);
    }

    [Fact]
    public void A_404_reaches_only_onFailedResponse_with_status_and_body()
    {
        var outcome = Send<Answer>(_server.Url + "/v3/no-such-path", "{}");
        var failed = Assert.Single(outcome.Failed);
        Assert.Equal(404L, failed.responseCode);
        Assert.Contains("not_found", failed.text);
        Assert.Empty(outcome.Responses);
        Assert.Empty(outcome.Errors);
    }

    [Fact]
    public void A_200_whose_body_is_not_json_reaches_only_onError()
    {
        _server.SetMode("/v3/thing", FakePublisher.Mode.NonJson);
        var outcome = Send<Answer>(_server.Url + "/v3/thing", "{}");
        Assert.Single(outcome.Errors);
        Assert.Empty(outcome.Responses);
        Assert.Empty(outcome.Failed);
    }

    [Fact]
    public void A_refused_connection_reaches_only_onError_with_the_transport_text()
    {
        var outcome = Send<Answer>($"http://127.0.0.1:{ClosedPort()}/v3/event", "{}");
        var error = Assert.Single(outcome.Errors);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Empty(outcome.Responses);
        Assert.Empty(outcome.Failed);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_reaches_onError_as_a_timeout()
    {
        _server.HoldOpen();
        var outcome = Send<Answer>(_server.Url + "/v3/open", "{}", timeout: 1);
        Assert.Equal(new[] { "Request timeout" }, outcome.Errors);
        Assert.Empty(outcome.Responses);
        Assert.Empty(outcome.Failed);
    }

    [Fact]
    public void Without_a_game_secret_nothing_is_sent_and_onError_says_why()
    {
        _core.gameSecret = "";
        var outcome = Send<Answer>(_server.Url + "/v3/event", "{}");
        Assert.Contains("secret", Assert.Single(outcome.Errors));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_exchange_is_logged_with_credentials_masked()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        _server.Respond("/v3/login", 200, "{\"Value\":1,\"session_token\":\"srv-secret-1\",\"Text\":\"ok\"}");
        var outcome = Send<Answer>(_server.Url + "/v3/login", "{\"name\":\"ada\",\"password\":\"hunter2\",\"jwtToken\": \"a.b.c\"}");
        Assert.Single(outcome.Responses);
        Assert.Equal(1, _host.Logs.Count("<WEB_REQUEST> URL: " + _server.Url + "/v3/login"));
        Assert.Equal(1, _host.Logs.Count("<WEB_REQUEST> BODY:{\"name\":\"ada\",\"password\":\"***\",\"jwtToken\": \"***\"}"));
        Assert.Equal(1, _host.Logs.Count("<WEB_REQUEST> RES CODE:200"));
        Assert.Equal(1, _host.Logs.Count("<WEB_REQUEST> RES BODY:{\"Value\":1,\"session_token\":\"***\",\"Text\":\"ok\"}"));
        Assert.Equal(0, _host.Logs.Count("hunter2") + _host.Logs.Count("srv-secret-1") + _host.Logs.Count("a.b.c"));
    }

    [Fact]
    public void A_huge_answer_is_logged_cut_not_whole()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        var huge = "{\"Value\":1,\"Text\":\"" + new string('t', 4_000_000) + "\"}";
        _server.Respond("/v3/big", 200, huge);
        var outcome = Send<Answer>(_server.Url + "/v3/big", "{}");
        Assert.Equal(4_000_000, Assert.Single(outcome.Responses).data!.Text.Length);
        var line = Assert.Single(_host.Logs.Lines(), l => l.StartsWith("<WEB_REQUEST> RES BODY:", StringComparison.Ordinal));
        Assert.InRange(line.Length, 2048, ObrixLog.MaxLineLength);
        Assert.EndsWith(" more characters not shown]", line);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_not_routed_a_second_time()
    {
        _server.Respond("/v3/thing", 200, "{\"Value\":1}");
        int errors = 0;
        bool answered = false;
        var manager = new GenericNetworkManager<Answer>();
        _core.StartRoutine(manager.PostWithResponseSocial(_server.Url + "/v3/thing", "{}",
            _ => { answered = true; throw new InvalidOperationException("listener bug"); },
            _ => errors++, 10, false, null));
        Assert.True(_host.RunUntil(() => answered));
        _host.Steps(3);
        Assert.Equal(0, errors);
        Assert.Equal(1, _host.Logs.Count("[GenericNetworkManager] onResponse callback failed", LogLevel.Error));
        // The listener's own failure, with its stack, is on the entry.
        Assert.Equal("listener bug", _host.Logs.Find("onResponse callback failed")?.Exception?.Message);
    }

    [Fact]
    public async Task The_awaitable_send_signs_with_the_core_credentials()
    {
        var task = ObrixWebRequest.SendAsync(_server.Url + "/v3/event", "{\"a\":1}", 10);
        Assert.True(_host.RunUntil(() => task.IsCompleted));
        Assert.Equal(ObrixWebRequestResult.Success, (await task).result);
        Assert.Equal(Utils.SignString("{\"a\":1}", SdkHost.TestSecret), Assert.Single(_server.RequestsTo("/v3/event")).Header("Authorization"));
    }

    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
