using Knockforge.Engine;

namespace Knockforge.Sdk;

/// <summary>
/// The player's privacy choices as the SDK publishes them: the CCPA sale-of-data choice and the
/// GDPR personalised-ads consent, each an event with the accepted flag.
/// </summary>
public sealed class ObrixComplianceManager
{
    static readonly Logger log = Log.For("ObrixComplianceManager");

    const string Tag = "COMPLIANCE";
    static ObrixComplianceManager? instance;

    /// <summary>The open response this manager was created from.</summary>
    public readonly OpenResponse? _openResponse;

    /// <summary>Raised with true when the player allows the sale of personal data, false when not.</summary>
    public event Action<bool>? OnCCPAStateChangeEvent;

    /// <summary>Raised with true when the player consents to personalised ads, false when not.</summary>
    public event Action<bool>? OnGDPRStateChangeEvent;

    ObrixComplianceManager(OpenResponse? openResponse) => _openResponse = openResponse;

    /// <summary>The manager; the first call creates it with this response, later calls keep the first.</summary>
    public static ObrixComplianceManager GetInstance(OpenResponse? openResponse) =>
        instance ??= new ObrixComplianceManager(openResponse);

    /// <summary>The manager when it exists (the core makes it after the open response).</summary>
    public static ObrixComplianceManager? Current => instance;

    internal static void ResetForTests() => instance = null;

    /// <summary>The player's CCPA choice (from a consent dialog).</summary>
    public void SetCCPAState(bool allowSale)
    {
        ObrixLog.Log(Tag, "CCPA sale of data " + (allowSale ? "allowed" : "refused"));
        Raise(OnCCPAStateChangeEvent, allowSale, "CCPA");
    }

    /// <summary>The player's GDPR choice for personalised ads (from a consent dialog).</summary>
    public void SetGDPRState(bool consent)
    {
        ObrixLog.Log(Tag, "GDPR personalised ads " + (consent ? "accepted" : "refused"));
        Raise(OnGDPRStateChangeEvent, consent, "GDPR");
    }

    /// <summary>
    /// Shows the consent platform's dialog when it still needs an answer, publishes the choice
    /// and records it in the core's consent status; onDone runs afterwards (at once when nothing
    /// had to be asked or there is no consent platform).
    /// </summary>
    public void RequestConsentIfRequired(Action? onDone)
    {
        var adapter = ObrixCore.Instance?.consentPlatformAdapter;
        bool required;
        try { required = adapter != null && adapter.IsConsentRequired(); }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Consent platform failed", false, e);
            required = false;
        }
        if (adapter == null || !required)
        {
            Done(onDone);
            return;
        }
        try
        {
            adapter.ShowConsentDialog(choice =>
            {
                var core = ObrixCore.Instance;
                if (core != null) core.consentStatus = ConsentStatusText(choice);
                SetGDPRState(choice.PersonalisedAds);
                SetCCPAState(choice.SaleOfData);
                Done(onDone);
            });
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Consent dialog failed", false, e);
            Done(onDone);
        }
    }

    /// <summary>The consent status text the request envelope carries.</summary>
    public static string ConsentStatusText(ConsentChoice choice) =>
        choice.PersonalisedAds && choice.Analytics ? "granted" : choice.PersonalisedAds || choice.Analytics ? "partial" : "denied";

    static void Done(Action? onDone)
    {
        if (onDone == null) return;
        try { onDone(); }
        catch (Exception e) { log.Error("consent step listener failed", e); }
    }

    static void Raise(Action<bool>? handlers, bool value, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { log.Error(what + " consent listener failed", e); }
        }
    }
}

/// <summary>The advertising-id consent result; the ad manager waits for Resolved before using the id.</summary>
public sealed class IdfaConsentResult
{
    public enum Status
    {
        Waiting = 0,
        Resolved = 1,
    }

    static IdfaConsentResult? instance;

    Status _status = Status.Waiting;
    string _idfaResultValue = "";

    IdfaConsentResult() { }

    public static IdfaConsentResult GetInstance() => instance ??= new IdfaConsentResult();

    internal static void ResetForTests() => instance = null;

    public Status status => _status;
    public string idfaResultValue => _idfaResultValue;

    public Status GetStatus() => _status;
    public void SetStatus(Status value) => _status = value;
    public string GetIdfaResultValue() => _idfaResultValue;
    public void SetIdfaResultValue(string value) => _idfaResultValue = value ?? "";
}
