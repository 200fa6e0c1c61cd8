using Knockforge.Platform;
using Knockforge.Sdk;
using ObrixSocial.Chat.Util;

namespace ObrixSocial;

/// <summary>
/// Reports a player, a team or a chat message for moderation by opening the report server's
/// page for it, with a signed token naming the reporting player, in the in-app web view or the
/// system browser. The address carries the token, so it is never written to the log.
/// </summary>
public static class ReportManager
{
    const string Tag = "ReportManager";
    const string ReportPath = "/report_server/report";

    public static void ReportPlayer(string targetSocialId) =>
        Report(targetSocialId, "player", "targetSocialId", () => "target_social_id=" + Escape(targetSocialId));

    public static void ReportTeam(string targetTeamId) =>
        Report(targetTeamId, "team", "targetTeamId", () => "team_id=" + Escape(targetTeamId));

    public static void ReportMessage(string messageId, string? channel) =>
        Report(messageId, "message", "messageId", () => "message_id=" + Escape(messageId) + "&channel=" + Escape(channel ?? ""));

    static void Report(string? id, string type, string idName, Func<string> ownQuery)
    {
        if (string.IsNullOrEmpty(id))
        {
            SendEvent(type + "_report_null_id");
            SocialLog.Error(Tag, idName + " is null or empty");
            return;
        }
        var core = ObrixCore.Instance;
        if (core == null || string.IsNullOrEmpty(core.gameSecret))
        {
            // No credentials, no token the report server could trust: nothing is opened.
            SocialLog.Error(Tag, "The report page needs the game credentials; not opened");
            return;
        }
        OpenReportUrl(BuildReportUrl(type, ownQuery()));
        SendEvent(type + "_reported");
    }

    /// <summary>The report page of the host the remote switch picks, with the report's query, its type and the token.</summary>
    public static string BuildReportUrl(string type, string extraQuery)
    {
        bool dev = RemoteConfig.GetInstance().GetBool("obrix_report_dev_enabled", false);
        var host = SocialHosts.BaseAddress(dev ? SocialHosts.ReportHostDevSetting : SocialHosts.ReportHostSetting);
        return host + ReportPath + "?" + extraQuery + "&type=" + Escape(type) + "&token=" + Token();
    }

    /// <summary>In the in-app web view when switched on remotely, else in the system browser.</summary>
    public static void OpenReportUrl(string url)
    {
        if (RemoteConfig.GetInstance().GetBool("obrix_report_webview_enabled", false)) ObrixAndroid.openURLInWebView(url);
        else PhoneServices.Browser.Open(url);
    }

    static string Token()
    {
        var core = ObrixCore.Instance;
        return JwtHelper.GenerateJwtToken(core?.userId ?? "", core?.gameID ?? "", core?.gameSecret ?? "", Social.Instance.GetPlayer().socialId);
    }

    /// <summary>A query value, percent-encoded as UTF-8 (a space as %20).</summary>
    static string Escape(string value) => Uri.EscapeDataString(value);

    static void SendEvent(string name) => Obrix.Event(name, MonitoringUtils.GetInstance().currentLevel?.level ?? 0, null, "");
}
