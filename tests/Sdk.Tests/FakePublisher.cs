using System.Text;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

/// <summary>
/// A loopback stand-in for the publisher's API (Kestrel on 127.0.0.1, a free port). It answers
/// the open request, the event uploads and the dynamic-event retrieval, records every request
/// (method, path, headers, body bytes) in arrival order, and can be told to fail (500), answer
/// 404, answer 200 with a body that is not JSON, refuse the uploads that carry one record type,
/// hold open requests, or go down.
/// Headers are recorded as Kestrel lists them: its known headers come in a fixed order, not in
/// the order they arrived on the wire.
/// </summary>
public sealed class FakePublisher : IAsyncDisposable
{
    public enum Mode { Normal, Fail, NotFound, NonJson }

    public sealed record Request(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, int Status)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        public string? Header(string name) =>
            Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    public const string DefaultOpenResponse = """{"remote_config_json":"","ad_config":{},"internal_config":{},"segment_config":{}}""";

    readonly LoopbackServer _server;
    readonly List<Request> _requests = new();
    readonly Dictionary<string, Mode> _pathModes = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int Status, string Body)> _fixed = new(StringComparer.Ordinal);
    readonly object _gate = new();
    TaskCompletionSource? _openGate;
    (string Type, int Status)? _refused;
    bool _down;

    /// <summary>The behaviour of every path without its own mode.</summary>
    public Mode Behaviour { get; set; } = Mode.Normal;

    /// <summary>The body of a normal answer to "/v3/open".</summary>
    public string OpenResponseJson { get; set; } = DefaultOpenResponse;

    /// <summary>The body of a normal answer to "/v3/event/retrieve".</summary>
    public string RetrieveResponseJson { get; set; } = """{"events":[]}""";

    /// <summary>The base address, "http://127.0.0.1:port", without a trailing slash.</summary>
    public string Url { get; }

    FakePublisher(LoopbackServer server)
    {
        _server = server;
        Url = server.Url;
    }

    public static async Task<FakePublisher> StartAsync()
    {
        FakePublisher? self = null;
        var server = await LoopbackServer.StartAsync(context => self!.Handle(context));
        self = new FakePublisher(server);
        return self;
    }

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<Request> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public IReadOnlyList<Request> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    /// <summary>Sets how one path answers, overriding <see cref="Behaviour"/>.</summary>
    public void SetMode(string path, Mode mode)
    {
        lock (_gate) _pathModes[path] = mode;
    }

    /// <summary>Makes one path answer with this status and body.</summary>
    public void Respond(string path, int status, string body)
    {
        lock (_gate) _fixed[path] = (status, body);
    }

    /// <summary>An upload that carries a record of this type is answered with this status (and "{}").</summary>
    public void RefuseUploadsWith(string recordType, int status)
    {
        lock (_gate) _refused = (recordType, status);
    }

    /// <summary>Open requests wait (unanswered) until <see cref="ReleaseOpen"/>.</summary>
    public void HoldOpen()
    {
        lock (_gate) _openGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ReleaseOpen()
    {
        TaskCompletionSource? gate;
        lock (_gate) { gate = _openGate; _openGate = null; }
        gate?.TrySetResult();
    }

    /// <summary>Stops listening: later requests are refused by the operating system.</summary>
    public async Task DownAsync()
    {
        if (_down) return;
        _down = true;
        ReleaseOpen();
        await _server.StopAsync();
    }

    async Task Handle(HttpContext context)
    {
        var req = context.Request;
        var headers = req.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
        using var buffer = new MemoryStream();
        await req.Body.CopyToAsync(buffer);
        var path = req.Path.Value ?? "";

        Mode mode;
        (int Status, string Body)? fixedAnswer;
        TaskCompletionSource? gate;
        lock (_gate)
        {
            mode = _pathModes.TryGetValue(path, out var m) ? m : Behaviour;
            fixedAnswer = _fixed.TryGetValue(path, out var f) ? f : null;
            gate = path == "/v3/open" ? _openGate : null;
            if (fixedAnswer == null && _refused is { } refused && path is "/v3/event" or "/v3/ad_event"
                && CarriesRecordType(buffer.ToArray(), refused.Type))
                fixedAnswer = (refused.Status, "{}");
        }
        var (status, body) = fixedAnswer ?? mode switch
        {
            Mode.Fail => (500, """{"error_code":"internal","msg":"fake failure"}"""),
            Mode.NotFound => (404, """{"error_code":"not_found","msg":"no such endpoint"}"""),
            Mode.NonJson => (200, "<html>this is not json</html>"),
            _ => NormalAnswer(path),
        };
        lock (_gate) _requests.Add(new Request(req.Method, path, headers, buffer.ToArray(), status));
        if (gate != null) await gate.Task;
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    }

    static bool CarriesRecordType(byte[] body, string type)
    {
        try
        {
            return JArray.Parse(Encoding.UTF8.GetString(body)).Any(e => e is JObject o && (string?)o["type"] == type);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    (int, string) NormalAnswer(string path) => path switch
    {
        "/v3/open" => (200, OpenResponseJson),
        "/v3/event" or "/v3/ad_event" => (200, """{"status":"ok"}"""),
        "/v3/event/retrieve" => (200, RetrieveResponseJson),
        _ => (404, """{"error_code":"not_found","msg":"no such endpoint"}"""),
    };

    public async ValueTask DisposeAsync()
    {
        ReleaseOpen();
        await _server.DisposeAsync();
    }
}
