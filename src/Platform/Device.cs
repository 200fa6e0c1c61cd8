using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>Facts about the device and the app that requests carry.</summary>
public interface IDeviceInfo
{
    /// <summary>The app's identifier (its package name on the phone).</summary>
    string AppIdentifier { get; }
    string AppVersion { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>The processor's name, or null when the platform reports none.</summary>
    string? ProcessorName { get; }
    bool Is64BitProcess { get; }
    /// <summary>The system's language.</summary>
    CultureInfo SystemLanguage { get; }
    /// <summary>The locale as the phone writes it ("en_US").</summary>
    string Locale { get; }
    /// <summary>Screen pixels per density-independent unit.</summary>
    float ScreenDensity { get; }
}

/// <summary>
/// The desktop's answers: the app's identifier and version come from settings ("app_identifier",
/// "app_version"), the rest from the operating system and the process.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    static readonly Logger log = Log.For("Device");

    public const string DefaultAppIdentifier = "com.knockforge.game";

    public string AppIdentifier => Settings.Current.Get("app_identifier", DefaultAppIdentifier);

    public string AppVersion => Settings.Current.Get("app_version", EntryVersion());

    public string DeviceModel => $"Desktop {RuntimeInformation.OSArchitecture}";

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string? ProcessorName
    {
        get
        {
            var arch = RuntimeInformation.ProcessArchitecture;
            var model = ReadCpuModel();
            // /proc/cpuinfo on ARM often names the board, not the core; keep the family visible.
            if (arch is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6)
                return string.IsNullOrWhiteSpace(model) ? "ARM " + arch : "ARM " + model;
            if (!string.IsNullOrWhiteSpace(model)) return model;
            return arch is Architecture.X86 or Architecture.X64 ? arch.ToString() : null;
        }
    }

    public bool Is64BitProcess => Environment.Is64BitProcess;

    public CultureInfo SystemLanguage => CultureInfo.CurrentUICulture;

    public string Locale
    {
        get
        {
            var culture = CultureInfo.CurrentCulture;
            if (string.IsNullOrEmpty(culture.Name)) return "en_US";
            return culture.Name.Replace('-', '_');
        }
    }

    public float ScreenDensity => Settings.Current.GetFloat("screen_density", 1f);

    static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    static string? _cpuModel;
    static bool _cpuRead;

    internal static void ResetForTests()
    {
        _cpuModel = null;
        _cpuRead = false;
    }

    static string? ReadCpuModel()
    {
        if (_cpuRead) return _cpuModel;
        _cpuRead = true;
        try
        {
            if (!System.OperatingSystem.IsLinux() || !File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("model name", StringComparison.OrdinalIgnoreCase)
                    && !line.StartsWith("Hardware", StringComparison.OrdinalIgnoreCase)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0) return _cpuModel = line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Expected on machines without /proc; kept at debug level, with its exception.
            Log.Write(LogLevel.Debug, "cpu model unreadable", log.Tag, e);
        }
        return null;
    }
}

/// <summary>Device facts set by a test.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string AppIdentifier { get; set; } = "com.knockforge.test";
    public string AppVersion { get; set; } = "1.2.3";
    public string DeviceModel { get; set; } = "Test Phone";
    public string OperatingSystem { get; set; } = "Android OS 14 / API-34";
    public string? ProcessorName { get; set; } = "ARMv8 Processor rev 0 (v8l)";
    public bool Is64BitProcess { get; set; } = true;
    public CultureInfo SystemLanguage { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public string Locale { get; set; } = "en_US";
    public float ScreenDensity { get; set; } = 2.75f;
}
