/*
 * Builds the privacy settings dialog from the backend's action list and carries out whichever
 * action the player picks. Show makes one button per action and attaches this behaviour to the
 * dialog's root; a click goes to OnActionButtonClicked, which picks a handler by the action's type
 * string. Handlers open a web page, start the data-request flow, or put up a further dialog whose
 * consent buttons report to ObrixComplianceManager. The data-request flow is a static delegate
 * shared by all popups, so it has to be set before that button is clicked.
 */
using Knockforge.Engine;
using Knockforge.Platform;
using Newtonsoft.Json;

namespace Knockforge.Sdk;

/// <summary>
/// The SDK's privacy settings screen: one button per action of the backend's settings (open a
/// page, ask for the player's data, the CCPA and GDPR choices, a custom popup).
/// </summary>
public sealed class ObrixSettingsPopup : Behaviour
{
    const string Tag = "SETTINGSPopup";
    public const string PopupName = "ObrixSettingsPopup";

    /// <summary>The SDK core's data-request (PIN) flow; set by whoever provides it.</summary>
    public static Action? DataRequestFlow;

    internal static void ResetForTests() => DataRequestFlow = null;

    SettingsResponse _settings = new();

    /// <summary>Opens the popup with the backend's settings actions.</summary>
    public static ObrixSettingsPopup? Show(SettingsResponse? settings)
    {
        var runtime = SdkRuntime.Current;
        if (runtime == null)
        {
            ObrixLog.LogError(Tag, "Settings popup not shown: no runtime", false);
            return null;
        }
        settings ??= new SettingsResponse();
        // Null entries are dropped here, so the loop can read each action freely. A list of three
        // with one null gives two action buttons plus Close; a missing list gives Close alone.
        var actions = settings.actions?.Where(a => a != null).ToArray() ?? Array.Empty<SettingsActionResponse>();
        // Declared before the buttons because their callbacks capture this variable, not its
        // value. It is null until the dialog exists and the component is added below, hence the
        // null-conditional call in the callback.
        ObrixSettingsPopup? popup = null;
        var choices = new List<SdkDialog.Choice>();
        foreach (var a in actions)
        {
            var action = a;
            choices.Add(new SdkDialog.Choice(action.title ?? action.action ?? "", () => popup?.OnActionButtonClicked(action), Closes: false));
        }
        choices.Add(new SdkDialog.Choice("Close", null, Name: "Close"));
        var root = SdkDialog.Show(runtime, PopupName, "Privacy settings", "", choices);
        popup = root.AddComponent<ObrixSettingsPopup>();
        popup._settings = settings;
        return popup;
    }

    public SettingsResponse Settings => _settings;

    public void OnActionButtonClicked(SettingsActionResponse action)
    {
        // Runs before the null check, so even a null action leaves a log line, with both names
        // blank.
        ObrixLog.Log(Tag, "Action clicked: " + action?.title + " (" + action?.action + ")");
        if (action == null || string.IsNullOrEmpty(action.action))
        {
            ObrixLog.LogError(Tag, "Action type is null or empty", false);
            return;
        }
        // Upper-casing makes the match ignore case: "url" and "Url" both reach the URL case.
        // Spaces are not trimmed, so "url " ends in the default case, which only logs.
        var type = action.action.ToUpperInvariant();
        switch (type)
        {
            case "URL": HandleUrlAction(action); break;
            case "DATA_REQUEST": HandleDataRequestAction(action); break;
            case "CCPA": HandleCcpaAction(action); break;
            case "GDPR_AD_CONSENT": ShowPersonalisedAdsPopup(ccpa: false); break;
            case "CUSTOM_POPUP": ShowCustomPopup(action); break;
            default: ObrixLog.Log(Tag, "Unknown action type: " + type); break;
        }
    }

    /// <summary>Opens the payload's page in the system browser; only http and https pages are opened.</summary>
    public void HandleUrlAction(SettingsActionResponse action)
    {
        // Stays null for a blank payload, malformed JSON or the JSON literal null, so all of them
        // end in the single error below.
        URLPayload? payload = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(action.payload)) payload = JsonConvert.DeserializeObject<URLPayload>(action.payload);
        }
        catch (JsonException) { payload = null; }
        if (payload == null || string.IsNullOrEmpty(payload.url))
        {
            ObrixLog.LogError(Tag, "URL payload is invalid", false);
            return;
        }
        var url = payload.url;
        if (!WebUrl.IsAllowed(url))
        {
            // The payload comes from the network; anything but a web page (file:, intent:, a command) is refused.
            ObrixLog.LogError(Tag, "Refused to open '" + WebUrl.ForLog(url) + "': only http and https pages are opened", false);
            return;
        }
        // The log gets the ForLog form, while the browser gets the address unchanged.
        ObrixLog.Log(Tag, "Opening URL: " + WebUrl.ForLog(url));
        PhoneServices.Browser.Open(url);
    }

    public void HandleDataRequestAction(SettingsActionResponse action)
    {
        ObrixLog.Log(Tag, "Data request action triggered");
        // The popup goes first, so the flow starts without it; it closes even when no flow is set.
        Close();
        var flow = DataRequestFlow;
        if (flow == null)
        {
            ObrixLog.LogError(Tag, "No data-request flow is available", false);
            return;
        }
        // An exception from the flow stops here and is logged as non-critical, so it does not
        // reach the button's click handling.
        try { flow(); }
        catch (Exception e) { ObrixLog.LogError(Tag, "Data-request flow failed", false, e); }
    }

    public void HandleCcpaAction(SettingsActionResponse action)
    {
        ObrixLog.Log(Tag, "CCPA action triggered");
        ShowPersonalisedAdsPopup(ccpa: true);
    }

    /// <summary>The personalised-ads choice: the CCPA sale-of-data form or the GDPR consent form.</summary>
    public static SceneObject? ShowPersonalisedAdsPopup(bool ccpa)
    {
        var runtime = SdkRuntime.Current;
        if (runtime == null) return null;
        // Fetched once and captured by the button callbacks below. Without a core the manager is
        // asked for with a null response.
        var manager = ObrixComplianceManager.GetInstance(ObrixCore.Instance?.openResponse);
        // True is recorded for Allow and false for refusal in both forms; only the setter differs.
        if (ccpa)
        {
            return SdkDialog.Show(runtime, "ObrixCcpaPopup", "Your data",
                "We may share data about your use of the game with ad partners\nto show ads that suit you.",
                new[]
                {
                    new SdkDialog.Choice("Allow", () => manager.SetCCPAState(true), Name: "Allow"),
                    new SdkDialog.Choice("Do not sell my data", () => manager.SetCCPAState(false), Name: "Refuse"),
                });
        }
        return SdkDialog.Show(runtime, "ObrixGdprPopup", "Personalised ads",
            "Allow ads chosen for you from how you use the game?\nOtherwise you still see ads, just less relevant ones.",
            new[]
            {
                new SdkDialog.Choice("Allow", () => manager.SetGDPRState(true), Name: "Allow"),
                new SdkDialog.Choice("Don't allow", () => manager.SetGDPRState(false), Name: "Refuse"),
            });
    }

    void ShowCustomPopup(SettingsActionResponse action)
    {
        CustomPopupPayload? payload = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(action.payload)) payload = JsonConvert.DeserializeObject<CustomPopupPayload>(action.payload);
        }
        catch (JsonException e)
        {
            // Malformed JSON is reported here with its exception; a blank or literal null payload
            // throws nothing and is caught by the check below.
            ObrixLog.LogError(Tag, "Custom popup payload is invalid", false, e);
            return;
        }
        if (payload == null)
        {
            ObrixLog.LogError(Tag, "Custom popup payload is invalid", false);
            return;
        }
        var runtime = SdkRuntime.Current;
        if (runtime == null) return;
        // A null title falls back to the action's title, then to empty text. The button label also
        // treats an empty string as missing and becomes "OK"; its callback is null, so it triggers
        // no SDK action.
        SdkDialog.Show(runtime, "ObrixCustomPopup", payload.title ?? action.title ?? "", payload.message ?? "",
            new[] { new SdkDialog.Choice(string.IsNullOrEmpty(payload.button) ? "OK" : payload.button!, null, Name: "Ok") });
    }

    public void Close()
    {
        // The check makes a call on a popup that is no longer alive do nothing. Destroying the
        // scene object takes the whole dialog with it, since Show put this component on the
        // dialog's root.
        if (IsAlive) Runtime.Destroy(SceneObject);
    }
}
