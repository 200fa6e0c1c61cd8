using System.Collections;
using Knockforge.Sdk;

namespace ObrixSocial;

/// <summary>
/// The base of every social transport: the environment switch, the body writer and the status
/// rules shared by all answers.
/// </summary>
public class GenericResponseOps
{
    /// <summary>The environment of the social client's current configuration.</summary>
    public static ObrixEnvironment ObrixEnvironment => Social.Instance.SocialConfig.obrixEnvironment;

    public static bool IsProductionEnvironment() => ObrixEnvironment == ObrixEnvironment.Production;

    /// <summary>The endpoint table the next request reads.</summary>
    public static SocialEndpointTable Endpoints => SocialEndpointTable.For(IsProductionEnvironment());

    /// <summary>The record as JSON: every public member under its JSON key, nulls written, no indentation.</summary>
    public static string PrepareBodyJson(object? data) => SocialJson.Write(data);

    /// <summary>
    /// The status rules: no answer -> "Response is null"; 201 -> success with no data (created,
    /// nothing the client uses); 200 -> success with the data; any other status -> the error
    /// callback with the answer's error text. Absent callbacks are skipped.
    /// </summary>
    public static void HandleResponse<T>(GenericResponse<T>? response, Action<T?>? onResponse, Action<string>? onError)
    {
        if (response == null)
        {
            onError?.Invoke("Response is null");
            return;
        }
        switch (response.responseCode)
        {
            case 201:
                onResponse?.Invoke(default);
                break;
            case 200:
                onResponse?.Invoke(response.data);
                break;
            default:
                onError?.Invoke(response.errorMessage ?? "");
                break;
        }
    }

    /// <summary>Reads the failed request's error body and hands its code and message on.</summary>
    public static void HandleErrorResponse(ObrixWebRequest? failed, Action<long, string>? error)
    {
        var body = SocialUtils.GetTournamentErrorResponse(failed);
        error?.Invoke(body.ErrorCode, body.Message ?? "");
    }

    /// <summary>
    /// Starts one request of the callback family: the answer through the status rules, an HTTP
    /// error status as its error body's message to <paramref name="onFailed"/>, a transport
    /// failure as its text to <paramref name="onError"/>. Absent callbacks are skipped.
    /// </summary>
    internal static void Send<T>(Func<Action<GenericResponse<T>>, Action<ObrixWebRequest>, Action<string>, IEnumerator> request,
        Action<T?>? onSuccess, Action<string>? onFailed, Action<string>? onError, string tag)
    {
        var routine = request(
            response => HandleResponse(response, onSuccess, onError),
            failed => HandleErrorResponse(failed, (_, message) => onFailed?.Invoke(message)),
            text => onError?.Invoke(text));
        SocialRequests.Start(routine, onError, tag);
    }

    /// <summary>The entry with its placeholder replaced by one escaped path segment.</summary>
    internal static string WithSegment(string entry, string placeholder, string value) =>
        entry.Replace(placeholder, PathSegment(value), StringComparison.Ordinal);

    /// <summary>
    /// A value made safe as one path segment: "/", "?", "#" and the like are escaped. "." and
    /// ".." cannot be sent as a segment at all (the address is normalised, escaped or not), so
    /// callers refuse them (<see cref="IsPathSegment"/>).
    /// </summary>
    internal static string PathSegment(string value) => Uri.EscapeDataString(value ?? "");

    /// <summary>Whether the value can travel as one path segment of an address.</summary>
    internal static bool IsPathSegment(string? value) => !string.IsNullOrEmpty(value) && value is not "." and not "..";
}
