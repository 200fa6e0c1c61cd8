using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Sdk;

/// <summary>
/// Build scene 0: the SDK's loader. It holds the persistent SDK core and the loader screen, starts
/// the SDK, and opens the game scene once the SDK is ready and the minimum loading time has passed.
/// </summary>
public static class ObrixLoaderScene
{
    public const int GameSceneIndex = 1;

    public static void Build(Runtime runtime)
    {
        runtime.MakeCurrent();

        var coreObject = new SceneObject(runtime, "ObrixCore");
        coreObject.AddComponent<ObrixCore>();

        var camera = new SceneObject(runtime, "Main Camera");
        camera.AddComponent(new Camera { ClearColor = ObrixBrandingDefaults.VantorBackgroundColor });

        // The studio-logo splash paints the background through the camera and the logo above it.
        ObrixStudioLogoHelper.CreateSplash(runtime, 1000);

        var canvas = UIFactory.CreateCanvas("ObrixLoaderCanvas", 1001);
        var progressBox = UIFactory.CreateImage(canvas, Color.Clear, new Vector2(420f, 60f), "Progress");
        progressBox.RectTransform.AnchoredPosition = new Vector2(0f, -420f);
        var progress = UIFactory.CreateText(progressBox, "Loading", 30f, "ProgressText");
        progress.Color = new Color(1f, 1f, 1f, 0.85f);

        var loader = new SceneObject(runtime, "ObrixLoader").AddComponent<ObrixLoader>();
        loader.screen = canvas.SceneObject;
        loader.progressText = progress;
    }
}

/// <summary>
/// The loader screen's behaviour: on its first frame it starts the SDK, then runs the consent
/// step when one is required, waits for the SDK and for the minimum loading time (real time),
/// and loads the game scene.
/// </summary>
public sealed class ObrixLoader : Behaviour
{
    static readonly Logger log = Log.For("ObrixLoader");

    public const string MinimumTimeKey = "obrix_minimum_time_to_load_gamescene";
    public const float DefaultMinimumTime = 2.5f;
    /// <summary>The longest a remote value may hold the loader: a cached 1e9 would hold every later launch too.</summary>
    public const float MaximumMinimumTime = 10f;
    const string Tag = "LOADER";

    public SceneObject? screen;
    public Text? progressText;

    double _startedAt;
    float _minimumTime = DefaultMinimumTime;
    float _warnedFor = DefaultMinimumTime;

    /// <summary>Set once the game scene was asked for.</summary>
    public bool GameSceneRequested { get; private set; }

    protected override void Start()
    {
        Runtime.Time.TargetFrameRate = 60;
        _startedAt = Runtime.Time.RealtimeSinceStartup;
        if (screen != null && screen.IsAlive) screen.SetActive(true);
        Obrix.Init();
        // The cached configuration is in place now; the fresh one may change it once the SDK is ready.
        _minimumTime = MinimumTime();
        StartRoutine(LoadGameScene());
    }

    double Elapsed => Runtime.Time.RealtimeSinceStartup - _startedAt;

    protected override void Update()
    {
        if (progressText == null || !progressText.IsAlive || GameSceneRequested) return;
        bool ready = ObrixCore.Instance?.sdkIsReady ?? true;
        double share = _minimumTime > 0 ? Math.Min(1.0, Elapsed / _minimumTime) : 1.0;
        // Hold at 90% until the SDK is ready, so the bar never claims more than is done.
        if (!ready) share = Math.Min(share, 0.9);
        progressText.Content = "Loading " + ((int)(share * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The remote minimum time, held to 0 .. 10 s; a value that is changed is said once.</summary>
    float MinimumTime()
    {
        float min = RemoteConfig.GetInstance().GetFloat(MinimumTimeKey, DefaultMinimumTime);
        float use = min > MaximumMinimumTime ? MaximumMinimumTime : float.IsFinite(min) && min >= 0 ? min : DefaultMinimumTime;
        if (use != min && BitConverter.SingleToInt32Bits(min) != BitConverter.SingleToInt32Bits(_warnedFor))
        {
            _warnedFor = min;
            log.Warning(use == MaximumMinimumTime
                ? "remote \"" + MinimumTimeKey + "\" of " + min.ToString(CultureInfo.InvariantCulture) + " s is too long; waiting " +
                  MaximumMinimumTime.ToString(CultureInfo.InvariantCulture) + " s"
                : "remote \"" + MinimumTimeKey + "\" is not a usable number of seconds; using " +
                  DefaultMinimumTime.ToString(CultureInfo.InvariantCulture));
        }
        return use;
    }

    IEnumerator LoadGameScene()
    {
        var core = ObrixCore.Instance;
        if (core == null || !core.IsAlive)
            log.Error("no ObrixCore in the loader scene; the game opens without the SDK");
        else if (!core.sdkIsReady)
            yield return new WaitUntil(() => !core.IsAlive || core.sdkIsReady);

        bool consentDone = false;
        if (core != null && core.IsAlive && core.consentPlatformAdapter != null)
        {
            ObrixComplianceManager.GetInstance(core.openResponse).RequestConsentIfRequired(() => consentDone = true);
            if (!consentDone) yield return new WaitUntil(() => consentDone);
        }
        else
        {
            ObrixLog.Log(Tag, "No consent platform is attached; the consent step is skipped");
        }

        _minimumTime = MinimumTime();
        if (Elapsed < _minimumTime) yield return new WaitUntil(() => Elapsed >= _minimumTime);

        GameSceneRequested = true;
        if (progressText != null && progressText.IsAlive) progressText.Content = "Loading 100%";
        ObrixLog.Log(Tag, "Loading the game scene after " + Elapsed.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        Runtime.Scenes.LoadScene(ObrixLoaderScene.GameSceneIndex);
    }
}
