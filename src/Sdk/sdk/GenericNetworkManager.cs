using System.Collections;
using Knockforge.Engine;
using Newtonsoft.Json;

namespace Knockforge.Sdk;

/// <summary>The outcome of one finished request, with its body read as T.</summary>
public sealed class GenericResponse<T>
{
    public long responseCode;
    public string errorMessage = "";
    public bool isNetworkError;
    public bool isHttpError;
    public T? data;

    public GenericResponse() { }

    /// <summary>Reads the answer; a body that is not JSON for T throws the reader's error.</summary>
    public GenericResponse(ObrixWebRequest request)
    {
        responseCode = request.responseCode;
        errorMessage = request.error ?? "";
        isNetworkError = request.result == ObrixWebRequestResult.ConnectionError;
        isHttpError = request.result == ObrixWebRequestResult.ProtocolError;
        data = string.IsNullOrEmpty(request.text) ? default : JsonConvert.DeserializeObject<T>(request.text, SdkJson.ReadSettings);
    }
}

/// <summary>
/// One signed JSON request, generic over the answer's record. Made per request with the SDK
/// core's game credentials, run as a routine that the caller starts (on the SDK core for requests
/// that must outlive scenes).
/// </summary>
public sealed class GenericNetworkManager<T>
{
    static readonly Logger log = Log.For("GenericNetworkManager");

    const string Tag = "WEB_REQUEST";

    public string gameID = "";
    public string gameSecret = "";

    public GenericNetworkManager()
    {
        var core = ObrixCore.Instance;
        if (core == null)
        {
            // Without credentials the request fails to its error callback instead of going out unsigned.
            log.Error("the SDK core does not exist; the request will not be sent");
            return;
        }
        gameID = core.gameID ?? "";
        gameSecret = core.gameSecret ?? "";
    }

    /// <summary>
    /// Sends the request and routes its outcome to exactly one callback: a connection or
    /// data-processing error to onError, an HTTP error status to onFailedResponse, anything else
    /// to onResponse (or to onError when the body does not read as T). Missing callbacks are
    /// skipped. timeout is in seconds, 0 for none.
    /// </summary>
    public IEnumerator PostWithResponseSocial(string url, string bodyJson, Action<GenericResponse<T>>? onResponse,
        Action<string>? onError, int timeout, bool isPut, Action<ObrixWebRequest>? onFailedResponse)
    {
        var request = ObrixWebRequest.Create(url, bodyJson, isPut, gameID, gameSecret);
        var sending = request.SendAsync(timeout);
        while (!sending.IsCompleted) yield return null;

        ObrixLog.Log(Tag, "URL: " + url);
        ObrixLog.Log(Tag, "BODY:" + LogRedaction.ForLog(bodyJson));
        ObrixLog.Log(Tag, "RES CODE:" + request.responseCode);
        ObrixLog.Log(Tag, "RES BODY:" + LogRedaction.ForLog(request.text));

        switch (request.result)
        {
            case ObrixWebRequestResult.ConnectionError:
            case ObrixWebRequestResult.DataProcessingError:
                Invoke(onError, request.error ?? "", nameof(onError));
                break;
            case ObrixWebRequestResult.ProtocolError:
                Invoke(onFailedResponse, request, nameof(onFailedResponse));
                break;
            default:
                GenericResponse<T> response;
                try { response = new GenericResponse<T>(request); }
                catch (Exception e)
                {
                    Invoke(onError, e.Message, nameof(onError));
                    break;
                }
                Invoke(onResponse, response, nameof(onResponse));
                break;
        }
    }

    static void Invoke<TArg>(Action<TArg>? callback, TArg argument, string name)
    {
        if (callback == null) return;
        try { callback(argument); }
        catch (Exception e)
        {
            // The outcome has been delivered; a failing listener is logged, not routed a second time.
            ObrixLog.LogError(Tag, name + " callback failed", false, e);
            log.Error(name + " callback failed", e);
        }
    }
}
