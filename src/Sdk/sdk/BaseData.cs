using System.Globalization;
using Knockforge.Engine;
using Knockforge.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk;

/// <summary>
/// One record the server mirrors back to the SDK; the SDK keeps and returns it as it came, so its
/// members are whatever the server put in.
/// </summary>
public sealed class MirrorData
{
    [JsonExtensionData]
    public IDictionary<string, JToken> fields = new Dictionary<string, JToken>();
}

/// <summary>
/// The envelope of device, app, session and attribution facts every publisher request carries.
/// Written as JSON with these field names in this order.
/// </summary>
public class BaseData
{
    static readonly Logger log = Log.For("BaseData");

    public string platform = "";
    public string idfa = "";
    public string idfv = "";
    public string bundle = "";
    public string lang = "";
    public string app_version = "";
    public string build_number = "";
    public string device_cpu_arch = "";
    public string os_version = "";
    public string sdk_version = "";
    public string dunvale_version = "";
    public string device_model = "";
    public string user_tag = "";
    public long create_date;
    public long session_id;
    public long real_session_id;
    public float real_time_since_start_up;
    public long first_install_time;
    public long install_time;
    public string timezone_offset = "";
    public string user_id = "";
    public string obrix_id = "";
    public string consent_status = "";
    public int order;
    public List<MirrorData> mirror_data = new();
    public string adid = "";
    public string network_name = "";
    public string campaign_name = "";
    public string adgroup_name = "";
    public string creative_name = "";
    public double ua_cost;
    public string locale = "";

    public BaseData()
    {
        platform = "android";
    }

    /// <summary>
    /// Fills the envelope from the device and the SDK core for the given session (its start
    /// time). A failure part-way is logged; the fields set before it stay.
    /// </summary>
    public void FillBaseData(long sessionID)
    {
        var core = ObrixCore.Instance;
        if (core == null)
        {
            log.Error("the SDK core does not exist; the request envelope stays empty");
            return;
        }
        try
        {
            var device = PhoneServices.Device;
            idfa = core.advertisingId ?? "";
            idfv = core.vendorId ?? "";
            bundle = device.AppIdentifier;
            lang = LanguageCode(device.SystemLanguage);
            app_version = device.AppVersion;
            build_number = core.buildNumber ?? "";
            device_cpu_arch = CpuArchitecture(device.ProcessorName, device.Is64BitProcess);
            os_version = device.OperatingSystem;
            sdk_version = ObrixConstants.SDK_VERSION;
            dunvale_version = ObrixConstants.SDK_VERSION;
            device_model = device.DeviceModel;
            user_tag = RemoteConfig.GetInstance().userTag ?? "";
            create_date = Utils.Timestamp;
            session_id = sessionID;
            real_session_id = core.realSessionId;
            real_time_since_start_up = (float)(Runtime.Current?.Time.RealtimeSinceStartup ?? 0d);
            first_install_time = core.firstInstallTime;
            install_time = core.installTime;
            timezone_offset = TimeZoneOffsetText(TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));
            user_id = core.userId ?? "";
            obrix_id = core.userId ?? "";
            consent_status = core.consentStatus ?? "";
            order = core.eventOrder;
            core.eventOrder++;
            mirror_data = core.mirrorData ?? new List<MirrorData>();
            adid = core.adid ?? "";
            network_name = core.networkName ?? "";
            campaign_name = core.campaignName ?? "";
            adgroup_name = core.adgroupName ?? "";
            creative_name = core.creativeName ?? "";
            ua_cost = core.uaCost;
            locale = ObrixAndroid.GetLocale();
        }
        catch (Exception e)
        {
            log.Error("filling the request envelope failed", e);
        }
    }

    // ISO 639-1 codes of the languages the phone's system-language list names, written as the
    // backend expects them (the old Java codes for Hebrew, Indonesian, Serbo-Croatian, Belarusian).
    static readonly Dictionary<string, string> LanguageCodes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "AF", ["ar"] = "AR", ["eu"] = "EU", ["be"] = "BY", ["bg"] = "BG", ["ca"] = "CA",
        ["zh"] = "ZH", ["cs"] = "CS", ["da"] = "DA", ["nl"] = "NL", ["en"] = "EN", ["et"] = "ET",
        ["fo"] = "FO", ["fi"] = "FI", ["fr"] = "FR", ["de"] = "DE", ["el"] = "EL", ["he"] = "IW",
        ["iw"] = "IW", ["hu"] = "HU", ["is"] = "IS", ["id"] = "IN", ["in"] = "IN", ["it"] = "IT",
        ["ja"] = "JA", ["ko"] = "KO", ["lv"] = "LV", ["lt"] = "LT", ["no"] = "NO", ["nb"] = "NO",
        ["nn"] = "NO", ["pl"] = "PL", ["pt"] = "PT", ["ro"] = "RO", ["ru"] = "RU", ["sr"] = "SH",
        ["hr"] = "SH", ["bs"] = "SH", ["sh"] = "SH", ["sk"] = "SK", ["sl"] = "SL", ["es"] = "ES",
        ["sv"] = "SV", ["th"] = "TH", ["tr"] = "TR", ["uk"] = "UK", ["vi"] = "VI", ["hi"] = "HI",
    };

    /// <summary>Two upper-case letters for the system language; "EN" for a language without a code.</summary>
    public static string LanguageCode(CultureInfo? culture)
    {
        var iso = culture?.TwoLetterISOLanguageName;
        return iso != null && LanguageCodes.TryGetValue(iso, out var code) ? code : "EN";
    }

    /// <summary>"ARM64"/"ARM" for ARM processors by process width, else "x86_64"/"x86".</summary>
    public static string CpuArchitecture(string? processorName, bool is64BitProcess)
    {
        if (string.IsNullOrEmpty(processorName)) return "unsupported_identifier";
        if (processorName.Contains("ARM", StringComparison.OrdinalIgnoreCase)) return is64BitProcess ? "ARM64" : "ARM";
        return is64BitProcess ? "x86_64" : "x86";
    }

    /// <summary>hh:mm:ss, two digits each, with a leading minus west of UTC.</summary>
    public static string TimeZoneOffsetText(TimeSpan offset)
    {
        var sign = offset < TimeSpan.Zero ? "-" : "";
        var a = offset.Duration();
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{(int)a.TotalHours:00}:{a.Minutes:00}:{a.Seconds:00}");
    }
}

/// <summary>The envelope of one session, with its start and end (UTC milliseconds).</summary>
public class SessionData : BaseData
{
    // The JSON writer lists a derived record's own fields first; these follow the envelope.
    [JsonProperty(Order = 1)] public long start_time;
    [JsonProperty(Order = 2)] public long end_time;

    /// <summary>A session starting now, filled with its own start time as the session id.</summary>
    public SessionData()
    {
        start_time = Utils.Timestamp;
        FillBaseData(start_time);
    }

    // Reading a stored session must not fill it again (that would take an order number).
    [JsonConstructor]
    SessionData(long start_time, long end_time)
    {
        this.start_time = start_time;
        this.end_time = end_time;
    }
}
