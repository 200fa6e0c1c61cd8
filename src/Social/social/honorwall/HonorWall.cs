using System.Collections;
using Knockforge.Sdk;
using Newtonsoft.Json;

namespace ObrixSocial.HonorWall;

/// <summary>One honor of the wall.</summary>
public class Honor
{
    [JsonProperty("id")] public int id { get; set; }
    [JsonProperty("name")] public string? name { get; set; }
    [JsonProperty("description")] public string? description { get; set; }
    [JsonProperty("social_id")] public string? social_id { get; set; }
    [JsonProperty("player_name")] public string? player_name { get; set; }
    [JsonProperty("unlocked_at")] public long unlocked_at { get; set; }
}

/// <summary>The list of honors; the answer is a bare JSON array.</summary>
public class HonorWallResponse : List<Honor>
{
}

public class HonorWallGrantRequest : SocialBaseData
{
    [JsonProperty("id")] public int id;
}

/// <summary>The grant's answer; its body is not used.</summary>
public class HonorWallGrantResponse
{
}

/// <summary>The transport of the honor wall.</summary>
public class HonorWallOps : GenericResponseOps
{
    public IEnumerator GetHonors(Action<GenericResponse<HonorWallResponse>>? onResponse, Action<ObrixWebRequest>? onFailedResponse,
        Action<string>? onError) =>
        SocialRequests.Post(Endpoints.HonorWallEp, new SocialBaseData(), 0, onResponse, onError, onFailedResponse);

    public IEnumerator GrantHonor(int honorId, Action<GenericResponse<HonorWallGrantResponse>>? onResponse,
        Action<ObrixWebRequest>? onFailedResponse, Action<string>? onError) =>
        SocialRequests.Post(Endpoints.HonorWallGrantEp, new HonorWallGrantRequest { id = honorId }, 0, onResponse, onError, onFailedResponse);
}

/// <summary>Turns the outcome of an honor wall request into the caller's callbacks.</summary>
public class HonorWallInternal : SocialDataStore
{
    const string Tag = "HonorWall";

    static HonorWallInternal? _instance;

    public static HonorWallInternal GetInstance() => _instance ??= new HonorWallInternal();

    internal static void ResetForTests() => _instance = null;

    readonly HonorWallOps _honorWallOps = new();

    /// <param name="onFailed">The message of an HTTP error's body.</param>
    /// <param name="onError">Every other failure.</param>
    public void GetHonors(Action<HonorWallResponse?>? onSuccess, Action<string>? onFailed, Action<string>? onError) =>
        Send<HonorWallResponse>((ok, failed, error) => _honorWallOps.GetHonors(ok, failed, error), onSuccess, onFailed, onError, Tag);

    public void GrantHonor(int honorId, Action? onSuccess, Action<string>? onFailed, Action<string>? onError) =>
        Send<HonorWallGrantResponse>((ok, failed, error) => _honorWallOps.GrantHonor(honorId, ok, failed, error),
            _ => onSuccess?.Invoke(), onFailed, onError, Tag);
}

/// <summary>The public face of the honor wall: list the honors, grant one.</summary>
public class HonorWall
{
    static Lazy<HonorWall> _instance = new(() => new HonorWall(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static HonorWall Instance => _instance.Value;

    internal static void ResetForTests() => _instance = new(() => new HonorWall(), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly HonorWallInternal _honorWallInternal = HonorWallInternal.GetInstance();

    /// <summary>The honors (absent for a 201 answer); every failure goes to <paramref name="onError"/>.</summary>
    public void GetHonors(Action<HonorWallResponse?>? onSuccess, Action<string>? onError) =>
        _honorWallInternal.GetHonors(onSuccess, onError, onError);

    public void GrantHonor(int honorId, Action? onSuccess, Action<string>? onError) =>
        _honorWallInternal.GrantHonor(honorId, onSuccess, onError, onError);
}
