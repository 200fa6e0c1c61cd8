using Knockforge.Sdk;
using Newtonsoft.Json;

namespace ObrixSocial;

/// <summary>The base of every social request record: the SDK envelope, freshly filled, plus its creation time.</summary>
public class SocialBaseData : BaseData
{
    /// <summary>Creation time, milliseconds since 1970 UTC.</summary>
    [JsonProperty("request_id")] public long requestId;

    public SocialBaseData()
    {
        FillBaseData(CurrentSessionStart());
        requestId = Utils.Timestamp;
    }

    /// <summary>The start time of the SDK's current session (0 without the SDK core).</summary>
    internal static long CurrentSessionStart() => ObrixCore.Instance?.GetCurrentSession().start_time ?? 0;
}

/// <summary>The body of the player fetches: the envelope alone.</summary>
public class PlayerRequest : SocialBaseData
{
}

/// <summary>The error body the social backend sends with an HTTP error status.</summary>
public class TournamentErrorResponse
{
    [JsonProperty("error_code")] public long ErrorCode;
    [JsonProperty("msg")] public string? Message;

    public TournamentErrorResponse() { }

    public TournamentErrorResponse(long errorCode, string? message)
    {
        ErrorCode = errorCode;
        Message = message;
    }
}

/// <summary>Sort filter names of the backend.</summary>
public static class Filter
{
    public const string ByDate = "date";
    public const string ByName = "name";
}

public static class SocialUtils
{
    /// <summary>The failed request's error body; a record saying why when it has none or it does not read.</summary>
    public static TournamentErrorResponse GetTournamentErrorResponse(ObrixWebRequest? request)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(request);
            return SocialJson.Read<TournamentErrorResponse>(request.text) ?? new TournamentErrorResponse(0, "Error code is null");
        }
        catch (Exception e)
        {
            return new TournamentErrorResponse(-1, "Error parsing response, error: " + e.Message);
        }
    }

    /// <summary>"Error {0}: {1}" of the failed request's error body.</summary>
    internal static string ErrorText(ObrixWebRequest? request) => ErrorText(GetTournamentErrorResponse(request));

    internal static string ErrorText(TournamentErrorResponse error) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error {0}: {1}", error.ErrorCode, error.Message);
}
