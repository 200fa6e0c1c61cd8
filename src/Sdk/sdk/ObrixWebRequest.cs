using System.Net;
using System.Text;
using Knockforge.Engine;

namespace Knockforge.Sdk;

/// <summary>How a request ended.</summary>
public enum ObrixWebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, timed out, aborted, or not sent at all.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>An answer came but could not be taken in (too large).</summary>
    DataProcessingError = 4,
}

/// <summary>
/// One signed publisher request over HTTP: the body as UTF-8, the headers "Content-Type"
/// application/json, "Content-Encoding" gzip (the body itself is sent as is: that is what the
/// publisher's servers read), "Authorization" (HMAC-SHA256 of the body with the game secret) and
/// "GameID". Every SDK request goes through here. The exchange runs on the thread pool; callers
/// poll <see cref="isDone"/> once a frame or await <see cref="SendAsync(int, CancellationToken)"/>.
/// </summary>
public sealed class ObrixWebRequest
{
    static readonly Logger log = Log.For("ObrixWebRequest");

    /// <summary>Answers larger than this are refused rather than held in memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // A signed request is never re-sent to another address behind the caller's back.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static int _secretWarningLogged;

    internal static void ResetForTests() => _secretWarningLogged = 0;

    readonly byte[]? _bodyBytes;
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly string? _refusal;
    readonly CancellationTokenSource _abort = new();
    Task? _task;
    volatile bool _done;

    public string url { get; }
    public string method { get; }
    public string? body { get; }
    /// <summary>The headers in the order they are set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> requestHeaders => _headers;

    public long responseCode { get; private set; }
    /// <summary>The error text of a failed request; null on success.</summary>
    public string? error { get; private set; }
    /// <summary>The answer's body as text (empty when none).</summary>
    public string text { get; private set; } = "";
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    public ObrixWebRequestResult result { get; private set; } = ObrixWebRequestResult.InProgress;
    public bool isDone => _done;

    ObrixWebRequest(string url, string method, string? body, string? refusal)
    {
        this.url = url ?? "";
        this.method = method;
        this.body = body;
        _refusal = refusal;
        if (body != null) _bodyBytes = Encoding.UTF8.GetBytes(body);
    }

    /// <summary>
    /// Builds the request: PUT when isPut, else POST with a body and GET without one. Without a
    /// game secret or with an address that is not http(s), the request fails at once when sent.
    /// </summary>
    public static ObrixWebRequest Create(string url, string? body, bool isPut, string gameId, string gameSecret)
    {
        var method = isPut ? "PUT" : body != null ? "POST" : "GET";
        string? refusal = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            refusal = "Invalid request address";
        else if (string.IsNullOrEmpty(gameSecret))
        {
            refusal = "Game secret is not configured; signed requests are off";
            if (Interlocked.Exchange(ref _secretWarningLogged, 1) == 0)
                log.Warning("no game secret is configured, so signed requests are not sent (the SDK runs offline)");
        }
        var request = new ObrixWebRequest(url ?? "", method, body, refusal);
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Content-Encoding", "gzip");
        // A request without a body signs the empty text.
        request.SetRequestHeader("Authorization", Utils.SignString(body ?? "", gameSecret ?? ""));
        request.SetRequestHeader("GameID", gameId ?? "");
        return request;
    }

    /// <summary>A request signed with the SDK core's game credentials (fails at once without the core).</summary>
    public static ObrixWebRequest Create(string url, string? body, bool isPut = false)
    {
        var core = ObrixCore.Instance;
        if (core == null)
        {
            log.Error("the SDK core does not exist; request not sent");
            return new ObrixWebRequest(url, isPut ? "PUT" : body != null ? "POST" : "GET", body, "The SDK core does not exist");
        }
        return Create(url, body, isPut, core.gameID, core.gameSecret);
    }

    /// <summary>Builds, sends and awaits one request signed with the SDK core's credentials.</summary>
    public static async Task<ObrixWebRequest> SendAsync(string url, string? body, int timeoutSeconds = 0, bool isPut = false,
        CancellationToken cancel = default)
    {
        var request = Create(url, body, isPut);
        await request.SendAsync(timeoutSeconds, cancel);
        return request;
    }

    void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Sends the request once (later calls return the same task), with a time-out in seconds
    /// (0: none). Never throws: the outcome is in <see cref="result"/>.
    /// </summary>
    public Task SendAsync(int timeoutSeconds, CancellationToken cancel = default)
    {
        lock (_headers)
        {
            // Off the frame thread: the exchange and its continuations must not queue on the main loop.
            return _task ??= Task.Run(() => Exchange(timeoutSeconds, cancel));
        }
    }

    /// <summary>Stops a request in flight; it ends as a connection error.</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    async Task Exchange(int timeoutSeconds, CancellationToken cancel)
    {
        if (_refusal != null)
        {
            Finish(ObrixWebRequestResult.ConnectionError, _refusal);
            return;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _abort.Token);
        using var timeout = new CancellationTokenSource();
        if (timeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using var both = CancellationTokenSource.CreateLinkedTokenSource(linked.Token, timeout.Token);
        try
        {
            using var message = BuildMessage();
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            responseHeaders = headers;

            var bytes = await ReadLimited(response.Content, both.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Finish(ObrixWebRequestResult.DataProcessingError, $"Response body exceeds {MaxResponseBytes} bytes");
                return;
            }
            // Some servers lead with a UTF-8 byte order mark; it is not part of the JSON text.
            int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            text = Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
            if (responseCode >= 400)
                Finish(ObrixWebRequestResult.ProtocolError, $"HTTP/{response.Version} {responseCode} {response.ReasonPhrase}".TrimEnd());
            else
                Finish(ObrixWebRequestResult.Success, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !linked.IsCancellationRequested)
        {
            Finish(ObrixWebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            Finish(ObrixWebRequestResult.ConnectionError, "Request aborted");
        }
        catch (Exception e)
        {
            // Refused, reset, unreadable or anything else on the way: the caller sees a connection error.
            Finish(ObrixWebRequestResult.ConnectionError, e.Message);
        }
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (_bodyBytes != null) message.Content = new ByteArrayContent(_bodyBytes);
        foreach (var (name, value) in _headers)
        {
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                // Body headers belong to the body; a request without one has nothing to describe.
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    static async Task<byte[]?> ReadLimited(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is > MaxResponseBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    void Finish(ObrixWebRequestResult outcome, string? errorText)
    {
        result = outcome;
        error = errorText;
        _done = true;
    }
}
