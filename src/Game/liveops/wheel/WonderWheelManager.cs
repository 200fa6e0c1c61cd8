using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Knockforge.Engine;
using Knockforge.Engine.Audio;
using Knockforge.Engine.Physics;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;

namespace Norvik.WonderWheel;

/// <summary>
/// The wonder wheel of the main menu: eight coin segments, one rewarded ad per spin, a daily
/// spin limit per device day. A paid spin picks a segment by weight, turns the wheel to one of
/// its stop angles while the pins knock the pointer arm, shows the win, flies it to the coin bar
/// and tells the host the claimed value, which the host credits. Switched on and tuned by the
/// remote record "wonder_wheel_config_v2". Delayed steps run through <see cref="Run"/> on the
/// SDK core; the wheel aborts them when it goes, and a paid spin it has not yet claimed is
/// claimed then, so the coins are never lost.
/// </summary>
public sealed partial class WonderWheelManager : Behaviour
{
    public const string ConfigKey = "wonder_wheel_config_v2";
    public const string StartLevelKey = "wonder_wheel_start_level";
    const string _dailySpinCountText = "Remaining Daily Spin: x{AMOUNT}";

    /// <summary>Longest remote text taken as a record.</summary>
    internal const int MaxConfigChars = 64 * 1024;

    static readonly Logger log = Log.For("WonderWheel");

    /// <summary>The parsed remote records of this process, by key.</summary>
    static readonly Dictionary<string, object> _map = new(StringComparer.Ordinal);
    static readonly HashSet<string> _reportedTexts = new(StringComparer.Ordinal);

    static readonly JsonSerializerOptions StrictJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
    };

    /// <summary>A uniform random value in 0..1, both ends included; tests pin it.</summary>
    internal static Func<float> RandomValue = DefaultRandomValue;

    /// <summary>A uniform random index in [0, count); tests pin it.</summary>
    internal static Func<int, int> RandomIndex = DefaultRandomIndex;

    /// <summary>The device's local time; tests pin it.</summary>
    internal static Func<DateTime> LocalNow = static () => DateTime.Now;

    static float DefaultRandomValue() => Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24);
    static int DefaultRandomIndex(int count) => Random.Shared.Next(0, count);

    internal static void ResetForTests()
    {
        lock (_map) _map.Clear();
        lock (_reportedTexts) _reportedTexts.Clear();
        RandomValue = DefaultRandomValue;
        RandomIndex = DefaultRandomIndex;
        LocalNow = static () => DateTime.Now;
    }

    /// <summary>One segment: its value label, its stop angles (degrees) and, from the configuration, its coins and weight.</summary>
    public sealed class WheelPartData
    {
        public CompoundText? ValueText;
        public float[] Positions = [];
        public int Value;
        public float Probability;
    }

    // ------------------------------------------------------------------ behaviour values

    public float _firstRotateAngle = -2160f;
    public float _firstRotateSpeed = 0.8f;
    public float _lastRotateAngle = 1440f;
    public float _finalRotateDuration = 3f;
    public float _waitForBlur = 0.6f;
    public float _targetRotation = 20f;
    public float _lastRotateSpeed = 1f;
    public float _audioDelay;

    // ------------------------------------------------------------------ scene references

    public SceneObject? _mainPanel;
    public CanvasGroup? _canvasGroup;
    public WonderWheelMainButton? _mainButton;
    public WonderWheelStartPanel? _startPanel;
    public Button? _closeButton, _spinButton;
    public Sprite? _spinButtonEnabledSprite, _spinButtonDisabledSprite;
    public Text? _spinCountText;
    public SceneObject? _spinCountTextHolder;
    public SceneObject? _popup;
    public Button? _popupBG;
    /// <summary>The title's animations "Idle", "Spin3" and "Win".</summary>
    public SkeletonAnimation2D? _title;
    public CompoundText? _claimedValueText;
    public RectTransform? _oldBarFlyParticleTarget;
    public Sprite? _cashSprite;
    public Image?[] _cashImages = [];
    /// <summary>The rotating parts.</summary>
    public Transform?[] _wheelSpinObjects = [];
    public Image? _wheelSpiningImage, _wheelPinImage;
    /// <summary>The wheel's states "WheelAnim" and "New State".</summary>
    public SkeletonAnimation2D? _wheelAnimator;
    public Transform? _wheelArm;
    public Transform? _armCenterOfMass;
    public Curve? _wheelLastAnimCurve, _wheelArmRotatingAnimCurve;
    public CanvasGroup? _wheelSpinParticle;
    public SceneObject? _flyParticle, _flyParticleDoneParticle, _autoSpinParticle;
    public SceneObject?[] _wheelValuesChangeParticles = [];
    public SceneObject?[] _bigWinParticles = [];
    public AudioSource? _audioSource;
    public AudioClip? _spinSound, _spinStartSound, _jackpotSound, _pointEarnedSound, _pointFlyCompleteSound;
    public WheelPartData[] _wheelPartDatas = [];

    // ------------------------------------------------------------------ run-time state

    IWonderWheelAPI? _wonderWheelAPI;
    IAdvertisementAPI? _advertisementAPI;
    bool _initialized;
    HingedArm2D? _armRB;
    ArmCollider2D? _armCollider;
    Vector3 _armInitPos;
    Vector2 _claimedValueParentInitPos;
    HapticPatterns _hapticType = HapticPatterns.LightImpact;
    bool _isMainPanelOpened;
    Run? _titleAnimRun;
    readonly List<Run> _runs = new();

    public bool IsInitialized => _initialized;

    /// <summary>The delayed steps scheduled so far that have not ended.</summary>
    internal IReadOnlyList<Run> PendingRuns => _runs.Where(r => r.IsRunning).ToList();
    public bool IsMainPanelOpened => _isMainPanelOpened;

    // ------------------------------------------------------------------ configuration

    /// <summary>The wheel's remote record; a fresh default while remote configuration has no valid one.</summary>
    public static WonderWheelConfig Config => DeserializeJson(ConfigKey, new WonderWheelConfig());

    /// <summary>Remote "wonder_wheel_start_level" (default 2), read at every call.</summary>
    public static int WonderWheelStartLevel => RemoteConfig.GetInstance().GetInt(StartLevelKey, 2);

    /// <summary>The wheel is switched on and the displayed level has reached its start level.</summary>
    public static bool IsWonderWheelActive => Config.IsActive && SaveLoadManager.GetFakeLevel() >= WonderWheelStartLevel;

    /// <summary>
    /// The record stored for the key in this process, else the remote text parsed strictly (a JSON
    /// object, members by exact name, missing members at the record's defaults) and kept. A
    /// missing, empty or invalid text gives the default, which is not kept, so the next call asks
    /// the remote store again.
    /// </summary>
    public static T DeserializeJson<T>(string key, T defaultRecord) where T : class
    {
        lock (_map)
            if (_map.TryGetValue(key, out var kept) && kept is T record) return record;
        var text = RemoteConfig.GetInstance().Get(key, "");
        if (string.IsNullOrEmpty(text)) return defaultRecord;
        if (text.Length > MaxConfigChars)
        {
            Report(key, text, $"is {text.Length} characters long (at most {MaxConfigChars} are read)", null);
            return defaultRecord;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<T>(text, StrictJson);
            if (parsed == null)
            {
                Report(key, text, "is not a record", null);
                return defaultRecord;
            }
            lock (_map) _map[key] = parsed;
            return parsed;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Report(key, text, "is not a valid record", e);
            return defaultRecord;
        }
    }

    // Once per distinct text: the menus read the record every frame.
    static void Report(string key, string text, string why, Exception? e)
    {
        lock (_reportedTexts)
            if (!_reportedTexts.Add(key + "\n" + text)) return;
        log.Warning($"remote \"{key}\" {why}; the built-in defaults are used", e);
    }

    // ------------------------------------------------------------------ start

    /// <summary>Starts the wheel with its host and ad host (once); set-up runs three frames later.</summary>
    public void Initialize(IWonderWheelAPI api, IAdvertisementAPI? adApi)
    {
        if (!Config.IsActive || api == null)
        {
            _initialized = true;
            return;
        }
        _wonderWheelAPI = api;
        _advertisementAPI = adApi;
        Track(Run.AfterFrame(() =>
        {
            if (!IsAlive) return;
            SetUp();
            _initialized = true;
        }, 3));
    }

    void SetUp()
    {
        var config = Config;
        if (!config.IsActive) return;

        if (_cashSprite != null)
            foreach (var image in _cashImages)
                if (image != null && image.IsAlive) image.Sprite = _cashSprite;

        _startPanel?.Initialize(this, _wonderWheelAPI!);
        if (_popupBG != null) _popupBG.OnClick += HidePopup;

        _hapticType = HapticPatterns.LightImpact;
        if (ClaimedParent is { } parent) _claimedValueParentInitPos = parent.AnchoredPosition;

        if (_wheelArm != null)
        {
            _armRB = _wheelArm.SceneObject.GetComponent<HingedArm2D>();
            _armCollider = _wheelArm.SceneObject.GetComponent<ArmCollider2D>();
            _armInitPos = _wheelArm.Position;
            if (_armRB != null && _armCenterOfMass != null)
            {
                var com = _armCenterOfMass.LocalPosition;
                _armRB.CenterOfMass = new Vector2(com.X, com.Y);
            }
        }

        if (_spinButton != null) _spinButton.OnClick += TrySpin;

        HasDailySpinCountReached();
        UpdateSpinCount();

        var parts = PartsFor(config);
        for (int i = 0; i < _wheelPartDatas.Length && i < parts.Length; i++)
        {
            var segment = _wheelPartDatas[i];
            if (segment == null) continue;
            segment.Value = parts[i].Value;
            segment.ValueText?.SetText(segment.Value.ToString(CultureInfo.InvariantCulture));
            segment.Probability = parts[i].Probability;
        }

        _mainButton?.Initialize(this, _wonderWheelAPI!, OnMainButtonClicked);
        if (_closeButton != null) _closeButton.OnClick += OnCloseButtonClicked;

        _title?.Play("Idle", true);
        _mainPanel?.SetActive(true);
        Schedule(0.1f, () =>
        {
            _mainPanel?.SetActive(false);
            _flyParticle?.SetActive(false);
            Schedule(0.1f, () =>
            {
                if (_armRB != null) _armRB.Simulated = true;
                if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
            });
        });
    }

    /// <summary>The configuration's segments, or the built-in ones whole when it has fewer entries than the wheel has segments.</summary>
    WonderWheelPartData[] PartsFor(WonderWheelConfig config)
    {
        var parts = config.PartDatas;
        if (parts != null && parts.Length >= _wheelPartDatas.Length && parts.Take(_wheelPartDatas.Length).All(p => p != null)) return parts;
        log.Warning($"remote \"{ConfigKey}\" has {parts?.Count(p => p != null) ?? 0} usable PartDatas for {_wheelPartDatas.Length} segments; the built-in PartDatas are used");
        return WonderWheelConfig.DefaultPartDatas();
    }

    void OnMainButtonClicked() => ShowMainPanel();

    // ------------------------------------------------------------------ daily limit

    /// <summary>No spin is left today. A new day records today and starts the count again.</summary>
    public bool HasDailySpinCountReached()
    {
        int limit = Config.DailySpinLimit;
        if (limit <= 0) return false;
        if (!IsNewDay()) return WonderWheelPrefsManager.GetDailySpinCount() >= limit;
        UpdateDay();
        WonderWheelPrefsManager.SetDailySpinCount(0);
        return false;
    }

    /// <summary>
    /// Today is not the recorded day (day of month, month and year of the device's local date), or
    /// the limit changed since the last test, which saves the new limit.
    /// </summary>
    public bool IsNewDay()
    {
        int limit = Config.DailySpinLimit;
        if (limit <= 0) return true;
        if (limit != WonderWheelPrefsManager.LastSavedLimit)
        {
            WonderWheelPrefsManager.LastSavedLimit = limit;
            return true;
        }
        var today = LocalNow();
        int day = WonderWheelPrefsManager.GetLastSavedDay();
        bool sameDay = day != 0 && day == today.Day && WonderWheelPrefsManager.GetLastSavedMonth() == today.Month
            && WonderWheelPrefsManager.HasLastSavedYear() && WonderWheelPrefsManager.GetLastSavedYear() == today.Year;
        return !sameDay;
    }

    public void UpdateDay()
    {
        var today = LocalNow();
        WonderWheelPrefsManager.SetLastSavedDay(today.Day);
        WonderWheelPrefsManager.SetLastSavedMonth(today.Month);
        WonderWheelPrefsManager.SetLastSavedYear(today.Year);
    }

    public void UpdateSpinCount()
    {
        int limit = Config.DailySpinLimit;
        if (limit <= 0)
        {
            _spinCountTextHolder?.SetActive(false);
            return;
        }
        _spinCountTextHolder?.SetActive(true);
        if (_spinCountText != null)
            _spinCountText.Content = _dailySpinCountText.Replace("{AMOUNT}",
                (limit - WonderWheelPrefsManager.GetDailySpinCount()).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void SetEnabledSpinButton(bool enabled)
    {
        if (_spinButton == null) return;
        _spinButton.Interactable = enabled;
        if (_spinButton.GetComponent<Image>() is { } image)
        {
            var sprite = enabled ? _spinButtonEnabledSprite : _spinButtonDisabledSprite;
            if (sprite != null) image.Sprite = sprite;
        }
    }

    // ------------------------------------------------------------------ panels

    public void ShowMainPanel()
    {
        _isMainPanelOpened = true;
        _mainPanel?.SetActive(true);
    }

    public void OnCloseButtonClicked()
    {
        if (IsSpinning) return;
        HidePanel();
        HostCalls.Tell(_wonderWheelAPI, api => api.TrackWonderWheelClosed());
    }

    public void HidePanel()
    {
        _isMainPanelOpened = false;
        _mainPanel?.SetActive(false);
        if (_audioSource != null && _audioSource.IsAlive) _audioSource.Stop();
        foreach (var p in _wheelValuesChangeParticles) p?.SetActive(false);
        _autoSpinParticle?.SetActive(false);
        _wheelSpinParticle?.SceneObject.SetActive(false);
        _flyParticle?.SetActive(false);
        foreach (var p in _bigWinParticles) p?.SetActive(false);
        _flyParticleDoneParticle?.SetActive(false);
        _claimedValueText?.SceneObject.SetActive(false);
        if (ClaimedParent is { } parent) parent.AnchoredPosition = _claimedValueParentInitPos;
    }

    /// <summary>The information popup (for the scene's buttons).</summary>
    public void ShowPopup()
    {
        if (IsSpinning) return;
        PlayHaptic(HapticPatterns.SoftImpact);
        _popup?.SetActive(true);
        _popupBG?.SceneObject.SetActive(true);
    }

    public void HidePopup()
    {
        _popup?.SetActive(false);
        _popupBG?.SceneObject.SetActive(false);
    }

    public void PlayHaptic(HapticPatterns pattern)
    {
        if (!Config.HapticActive) return;
        var type = pattern;
        HostCalls.Tell(_wonderWheelAPI, api => api.Play(type));
    }

    public void PlaySoundOneShot(AudioClip? clip)
    {
        if (!Config.SoundActive || clip == null || _audioSource == null || !_audioSource.IsAlive) return;
        _audioSource.PlayOneShot(clip);
    }

    /// <summary>Declared by the package for chest rewards; the wheel pays only coins.</summary>
    public void GiveReward(RewardData reward, int amount) { }

    // ------------------------------------------------------------------ arm body

    /// <summary>The arm stops, turns static and lets the pins pass.</summary>
    public void DisableArmRB()
    {
        if (_armRB != null)
        {
            _armRB.AngularVelocity = 0f;
            _armRB.Simulated = false;
        }
        if (_armCollider != null) _armCollider.Enabled = false;
    }

    /// <summary>The pins knock the arm again and it swings freely.</summary>
    public void EnableArmRB()
    {
        if (_armCollider != null) _armCollider.Enabled = true;
        if (_armRB != null) _armRB.Simulated = true;
    }

    RectTransform? ClaimedParent => _claimedValueText?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    // ------------------------------------------------------------------ scheduled steps

    Run Track(Run run)
    {
        _runs.RemoveAll(r => !r.IsRunning);
        _runs.Add(run);
        return run;
    }

    /// <summary>A delayed step that does nothing once the wheel is gone.</summary>
    Run Schedule(float seconds, Action step) => Track(Run.After(seconds, () =>
    {
        if (IsAlive) step();
    }));
}
