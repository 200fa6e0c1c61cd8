using Newtonsoft.Json;

namespace Knockforge.Sdk.Tests;

/// <summary>Remote-configuration documents for tests.</summary>
public static class RemoteDoc
{
    public static string Of(params (string Key, string? Value)[] pairs) => Of("test_tag", pairs);

    public static string Of(string tag, params (string Key, string? Value)[] pairs) =>
        JsonConvert.SerializeObject(new
        {
            tag,
            data = new { keys = pairs.Select(p => p.Key).ToArray(), values = pairs.Select(p => p.Value).ToArray() },
        });

    /// <summary>An open response carrying the document as its remote_config_json text.</summary>
    public static string OpenResponse(string remoteConfigJson, object? adConfig = null, object? internalConfig = null, object? segmentConfig = null) =>
        JsonConvert.SerializeObject(new
        {
            remote_config_json = remoteConfigJson,
            ad_config = adConfig ?? new { },
            internal_config = internalConfig ?? new { },
            segment_config = segmentConfig ?? new { },
        });
}
