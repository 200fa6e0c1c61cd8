using System.Collections;
using System.Net;
using System.Text;

namespace ObrixSocial;

/// <summary>
/// One unsigned GET without headers or body (the backend's health probe), run off the frame
/// thread and awaited frame by frame by a routine. The answer is read up to a small bound.
/// </summary>
internal sealed class PlainRequest
{
    /// <summary>A probe's answer is a short text; more is not read.</summary>
    internal const int MaxBodyBytes = 64 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly Task _task;

    /// <summary>True when an answer with a status below 400 arrived.</summary>
    public bool Succeeded { get; private set; }
    public long StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    /// <summary>Why it failed (connection, time-out or error status); null on success.</summary>
    public string? Error { get; private set; }
    public bool IsDone => _task.IsCompleted;

    PlainRequest(string url, int timeoutSeconds) => _task = Task.Run(() => Exchange(url, timeoutSeconds));

    public static PlainRequest Get(string url, int timeoutSeconds) => new(url, timeoutSeconds);

    /// <summary>Waits frame by frame until the request is done.</summary>
    public IEnumerator Wait()
    {
        while (!IsDone) yield return null;
    }

    async Task Exchange(string url, int timeoutSeconds)
    {
        using var timeout = new CancellationTokenSource();
        if (timeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Error = "Invalid request address";
                return;
            }
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            StatusCode = (long)response.StatusCode;
            Text = await ReadLimited(response.Content, timeout.Token).ConfigureAwait(false);
            if (StatusCode >= 400) Error = $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase}".TrimEnd();
            else Succeeded = true;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Error = "Request timeout";
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
    }

    static async Task<string> ReadLimited(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes];
        int total = 0, read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false)) > 0)
            total += read;
        return Encoding.UTF8.GetString(buffer, 0, total);
    }
}
