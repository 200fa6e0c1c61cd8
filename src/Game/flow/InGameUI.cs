using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Foundation;
using Knockforge.Platform;
using Knockforge.Sdk;
using Zemka.Stats;

namespace Knockforge.Game.Flow;

/// <summary>
/// The controller of one level run and of its HUD: it prepares the screen when the scene starts,
/// sends the level-started event, starts the run at the tap, pauses and resumes through the time
/// scale (always with the fixed step), owns the flags every game part polls (<see cref="IsGameActive"/>),
/// runs the level-end sequence with the prize and its claim, and loads the next level behind the
/// transition circle. One per game scene, reached through <see cref="instance"/>; it also hosts
/// other parts' timed routines.
/// </summary>
public sealed partial class InGameUI : Behaviour
{
    static readonly Logger log = Log.For("InGameUI");

    /// <summary>The fixed step at time scale 1.</summary>
    const float BaseFixedStep = 0.02f;

    public static InGameUI? instance { get; private set; }

    /// <summary>0: one game scene reloaded for every level; otherwise the number of the last level scene.</summary>
    public int levelCountOfGame;
    /// <summary>The normal time scale; every resume restores it.</summary>
    public float timeScale = 1f;

    public bool levelStarted;
    public bool levelFinished;
    public bool levelPaused;
    /// <summary>A scene load or restart has begun; later loads are refused.</summary>
    public bool isLoading;
    public bool hapticIsOn;

    public Text? levelText;
    public SceneObject? tapToStartPanel;
    public SceneObject? pausePanel;
    /// <summary>Hidden by <see cref="StartLevel"/> (the menu).</summary>
    public SceneObject[] objectsToCloseOnLevelStart = [];
    /// <summary>Hidden at the level end.</summary>
    public SceneObject[] objectsToCloseOnLevelEnd = [];
    /// <summary>Shown only in test mode.</summary>
    public SceneObject[] testButtons = [];
    public Button? shopButton;
    public Slider? volumeSlider;
    public Image? soundIcon;
    public Sprite? soundOnSprite, soundOffSprite;
    public Image? hapticFillImage, hapticHandleImage;
    public Image? notificationFillImage, notificationHandleImage;
    public Sprite? fillToggleOnSprite, fillToggleOffSprite, handleToggleOnSprite, handleToggleOffSprite;
    /// <summary>The scene-transition circle, bool "on".</summary>
    public UIAnimator? transitionCircleAnim;
    public AudioManager? audioManager;
    /// <summary>The build's test flag.</summary>
    public IOSScriptable? IOSScriptable;
    /// <summary>The screen canvases whose reference resolution follows the screen's shape.</summary>
    public Canvas[] canvasScalers = [];
    public SceneObject? confettiRain;
    public LevelDot[] levelDotsOnStart = [];
    public SceneObject? dotsHolderOnStart;
    public LevelDot[] levelDots = [];
    public InputField? inputField;
    public int levelIndex;
    public int timescalePressCount;

    /// <summary>Raised once when the level-complete panel opens; level objects send their failure events from it.</summary>
    public event Action? OnDamageEvent;

    internal static void ResetForTests() => instance = null;

    /// <summary>A run is in progress: started, not finished, not paused.</summary>
    public bool IsGameActive => levelStarted && !levelFinished && !levelPaused;

    bool IsTestMode => (IOSScriptable?.isTesting ?? false) || RemoteHelper.GetInstance().IsTestActive();

    static int DisplayedLevel => SaveLoadManager.GetFakeLevel();

    protected override void Awake()
    {
        instance = this;
        IOSScriptable ??= Foundation.IOSScriptable.instance;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Runtime.Time.TargetFrameRate = 60;
        audioManager ??= Runtime.FindFirst<AudioManager>();
        SetTime(timeScale);

        if (levelCountOfGame != 0)
        {
            int saved = SaveLoadManager.GetLastPlayedLevel();
            if (saved != Runtime.Scenes.ActiveIndex) Runtime.Scenes.LoadScene(saved);
        }

        int level = DisplayedLevel;
        if (levelText != null)
            levelText.Content = level == 0 ? "Level Tutorial" : string.Format(CultureInfo.CurrentCulture, "Level {0}", level);

        var reference = ReferenceResolutionFor(Runtime.Input.ScreenHeight, Runtime.Input.ScreenWidth);
        foreach (var c in canvasScalers) if (c != null) c.ReferenceResolution = reference;

        if (volumeSlider != null) volumeSlider.OnValueChanged += HandleVolume;
        hapticIsOn = SaveLoadManager.GetHapticState();
        volumeSlider?.SetValueWithoutNotify(SaveLoadManager.GetSoundVolume());
        PaintSoundIcon();
        Haptics.Enabled = hapticIsOn;
        PaintToggle(hapticFillImage, hapticHandleImage, hapticIsOn);

        Obrix.LevelStarted(level, level.ToString(CultureInfo.InvariantCulture), null);

        bool test = IsTestMode;
        foreach (var b in testButtons) b?.SetActive(test);

        ShowRateUs();

        var remote = RemoteHelper.GetInstance();
        shopButton?.SceneObject.SetActive(remote.GetShopPanelLevel() <= level && remote.IsShopPanelActive());

        Runtime.Input.MultiTouchEnabled = false;

        dotsHolderOnStart?.Transform.Parent?.SceneObject.SetActive(level > 1);
        DrawStartDots(level);
    }

    /// <summary>The UI reference resolution for a screen of this shape (height / width).</summary>
    public static Vector2 ReferenceResolutionFor(float height, float width)
    {
        float r = width > 0 ? height / width : 2f;
        if (r < 1.6f) return new Vector2(4100f, 1440f);
        if (r < 1.95f) return new Vector2(3000f, 1440f);
        return new Vector2(2560f, 1440f);
    }

    void SetTime(float scale)
    {
        Runtime.Time.TimeScale = scale;
        Runtime.Time.FixedDeltaTime = BaseFixedStep * scale;
    }

    // ------------------------------------------------------------------ run state

    /// <summary>The tap on the tap-to-start panel: the run begins and the prize baseline is taken.</summary>
    public void StartLevel()
    {
        if (levelStarted) return;
        levelStarted = true;
        tapToStartPanel?.SetActive(false);
        levelEndPrizeMoney = CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.Coins) ?? 0;
        foreach (var o in objectsToCloseOnLevelStart) o?.SetActive(false);
    }

    // Popups, the store and its purchase wait pause over one another: each takes a hold, and the
    // level runs again only when the last hold is released.
    int _pauseHolds;

    /// <summary>Holds taken by <see cref="StopGame"/> and not yet released.</summary>
    public int PauseHolds => _pauseHolds;

    /// <summary>Pause under a popup: takes a hold; nothing is shown.</summary>
    public void StopGame()
    {
        _pauseHolds++;
        levelPaused = true;
        SetTime(0f);
    }

    /// <summary>Releases one hold; with none left (or none held) the level runs again at the configured time scale.</summary>
    public void ContinueGame()
    {
        if (_pauseHolds > 0) _pauseHolds--;
        if (_pauseHolds > 0) return;
        levelPaused = false;
        SetTime(timeScale);
    }

    /// <summary>Time scale and fixed step together; the paused flag is left alone.</summary>
    public void ChangeTimeScale(float value) => SetTime(value);

    public void PauseGame()
    {
        pausePanel?.SetActive(true);
        Haptics.Selection();
        audioManager?.Play("buttonClick");
        levelPaused = true;
        SetTime(0f);
    }

    public void ResumeGame()
    {
        SetTime(timeScale);
        StartRoutine(HideAfter(pausePanel, 0.2f));
        levelPaused = false;
        Haptics.Selection();
        audioManager?.Play("buttonClick");
    }

    static IEnumerator HideAfter(SceneObject? obj, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (obj != null && obj.IsAlive) obj.SetActive(false);
    }

    // ------------------------------------------------------------------ scene changes

    /// <summary>Loads another build scene behind the transition (PVP entry 3, the game scene 1); refused while a load is under way.</summary>
    public void LoadScene(int buildIndex)
    {
        if (isLoading)
        {
            log.Info("LoadScene(" + buildIndex.ToString(CultureInfo.InvariantCulture) + ") ignored: a scene load is already under way");
            return;
        }
        StartRoutine(Load(buildIndex));
    }

    public void RestartLevel()
    {
        if (isLoading) return;
        StartRoutine(Restart());
    }

    /// <summary>After a claim (false) or from a button (true, which also moves the saved progress on).</summary>
    public void LoadNextLevel(bool fromButton)
    {
        if (fromButton)
        {
            SceneLoader.Instance?.SetLevelFromButton(DisplayedLevel + 1);
            SaveLoadManager.IncreaseFakeLevel();
        }
        if (RemoteHelper.GetInstance().GetInterPlacement() == nameof(RemoteHelper.InterPlacement.OnComplete))
            AdManager.instance?.ShowInterstitialAd();
        if (!isLoading) StartRoutine(Load(-1));
    }

    public void SetTransitionCircleAnim(bool value) => transitionCircleAnim?.SetBool("on", value);

    IEnumerator Load(int index)
    {
        isLoading = true;
        SetTime(timeScale);
        Haptics.Selection();
        audioManager?.Play("buttonClick");
        SetTransitionCircleAnim(true);
        int nextLevelScene = -1;
        if (levelCountOfGame != 0)
        {
            int active = Runtime.Scenes.ActiveIndex;
            nextLevelScene = active == levelCountOfGame ? 6 : active + 1;
            SaveLoadManager.SetLastPlayedLevel(nextLevelScene);
        }
        yield return new WaitRealSeconds(0.5f);
        int target = index != -1 ? index : levelCountOfGame != 0 ? nextLevelScene : 1;
        Runtime.Scenes.LoadScene(target);
    }

    IEnumerator Restart()
    {
        isLoading = true;
        SetTime(timeScale);
        Haptics.Selection();
        audioManager?.Play("buttonClick");
        SetTransitionCircleAnim(true);
        yield return new WaitSeconds(1f);
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveIndex);
    }

    // ------------------------------------------------------------------ rate us

    /// <summary>
    /// Asks for a store review at the first scene start on remote "RateUsOption" firstShowLevel or
    /// later, then at every multiple of repeatEachLevel; a repeat of 0 or less never repeats.
    /// </summary>
    public void ShowRateUs()
    {
        var (first, repeat) = RemoteHelper.GetInstance().GetRateUsOption();
        int level = DisplayedLevel;
        if (level < first) return;
        if (SaveLoadManager.IsRateUsShowed() && (repeat <= 0 || level % repeat != 0)) return;
        if (RemoteHelper.GetInstance().IsTestActive()) Obrix.Event("rate_us_showed", level, null, "");
        RequestReview();
        SaveLoadManager.SetRateUsShowed();
    }

    /// <summary>The platform store's review flow: information first, then the flow; an error ends it silently.</summary>
    public static void RequestReview() => ObrixStoreReview.RequestReview(null);

    // ------------------------------------------------------------------ settings

    public void HandleVolume(float value)
    {
        float v = volumeSlider?.Value ?? value;
        SaveLoadManager.SetSoundVolume(v);
        PaintSoundIcon();
        Haptics.Selection();
        audioManager?.ChangeVolume();
    }

    void PaintSoundIcon()
    {
        if (soundIcon == null) return;
        float v = volumeSlider?.Value ?? SaveLoadManager.GetSoundVolume();
        soundIcon.Sprite = v < 0.05f ? soundOffSprite : soundOnSprite;
    }

    public void ToggleHaptic()
    {
        bool state = !SaveLoadManager.GetHapticState();
        SaveLoadManager.SetHapticState(state ? 1 : 0);
        hapticIsOn = state;
        Haptics.Enabled = state;
        PaintToggle(hapticFillImage, hapticHandleImage, state);
        Haptics.Selection();
        audioManager?.Play("buttonClick");
    }

    /// <summary>Draws the notification toggle from the haptic state; it changes and saves nothing.</summary>
    public void ToggleNotification()
    {
        PaintToggle(notificationFillImage, notificationHandleImage, hapticIsOn);
        Haptics.Selection();
        audioManager?.Play("buttonClick");
    }

    void PaintToggle(Image? fill, Image? handle, bool on)
    {
        if (fill != null) fill.Sprite = on ? fillToggleOnSprite : fillToggleOffSprite;
        if (handle == null) return;
        handle.Sprite = on ? handleToggleOnSprite : handleToggleOffSprite;
        handle.RectTransform.AnchoredPosition = new Vector2(on ? 45f : -45f, -5.4f);
    }

    // ------------------------------------------------------------------ test buttons and debug keys

    public void AddMoney() => CurrenciesHandler.GetInstance()?.UpdateCurrency(1000, CurrencyTypes.Coins, false, false, true);

    public void IncreaseTimeScale()
    {
        timescalePressCount++;
        if (timescalePressCount <= 4) return;
        Runtime.Time.TimeScale = 3f;
        Runtime.Time.FixedDeltaTime = 0.06f;
        timescalePressCount = 0;
        pausePanel?.SetActive(false);
    }

    public void OnLevelTextEditing(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) levelIndex = n;
    }

    public void ChangeScene()
    {
        if (levelIndex <= 0) return;
        SaveLoadManager.SetFakeLevel(levelIndex);
        SceneLoader.Instance?.SetLevelFromButton(levelIndex);
        RestartLevel();
    }

    /// <summary>Sends a custom event with the parameter as its level.</summary>
    public static void SendCustomEvent(string eventName, int parameter) => Obrix.Event(eventName, parameter, null, "");

    protected override void Update()
    {
        // On a desktop every player has a keyboard: the debug keys are for testers only.
        if (IsTestMode) DebugKeys();
        if (multiplierArrowEnabled) MoveMultiplierArrow();
    }

    void DebugKeys()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.C))
        {
            levelCompletePanel?.SetActive(false);
            StartRoutine(LevelComplete(false));
        }
        if (input.GetKeyDown(Key.F))
        {
            levelFailPanel?.SetActive(false);
            StartRoutine(LevelFail());
        }
        if (input.GetKeyDown(Key.Space))
            CurrenciesHandler.GetInstance()?.UpdateCurrency(100, CurrencyTypes.Coins, false, false, true);
        if (input.GetKeyDown(Key.R)) UpgradeAndTell(StatTypes.Rate);
        if (input.GetKeyDown(Key.A))
            CurrenciesHandler.GetInstance()?.Spawn3DCurrency(100, CurrencyTypes.Coins, Vector3.Zero, false);
        if (input.GetKeyDown(Key.T)) UpgradeAndTell(StatTypes.FlyingPunch);
        if (input.GetKeyDown(Key.L))
        {
            var cloth = ClothManager.instance;
            if (cloth == null) return;
            if (cloth.ShowClothOffer || cloth.AllClothesPassed) rewardsHolder?.SetActive(false);
            else cloth.StartRoutine(cloth.CompleteCount());
        }
    }

    static void UpgradeAndTell(StatTypes type)
    {
        var stats = StatsHandler.GetInstance();
        var stat = stats?.GetStat(type);
        if (stat == null) return;
        stat.Upgrade();
        stats!.UpdateStats();
    }

    // ------------------------------------------------------------------ level dots

    /// <summary>Level n is a bonus level at every tenth level (0 counts).</summary>
    public static bool IsBonusLevel(int n) => n % 10 == 0;

    /// <summary>Level n is a PVP level past remote "PVPUnlockLevel", every "PVPLevelIndex" levels (0: none).</summary>
    public static bool IsPVPLevel(int n)
    {
        var remote = RemoteHelper.GetInstance();
        int unlock = remote.GetPVPUnlockLevel();
        int every = remote.GetPVPLevelIndex();
        return n > unlock && every != 0 && ((long)n - unlock) % every == 0;
    }

    void DrawStartDots(int level)
    {
        int stage = RemoteHelper.GetInstance().GetPVPButtonUnlockStage();
        for (int k = 0; k < levelDotsOnStart.Length; k++)
        {
            var dot = levelDotsOnStart[k];
            if (dot == null) continue;
            int n = level + k - 2;
            Show(dot.prevLevel, k < 2);
            Show(dot.nextLevel, k > 2);
            Show(dot.currentLevel, k == 2);
            DrawBonusAndPVP(dot, k, n, stage);
        }
    }

    /// <summary>The end row, drawn for level L before the progress advances (dot 2 the level just completed).</summary>
    void DrawEndDots(int level)
    {
        int stage = RemoteHelper.GetInstance().GetPVPButtonUnlockStage();
        for (int k = 0; k < levelDots.Length; k++)
        {
            var dot = levelDots[k];
            if (dot == null) continue;
            int n = level + k - 2;
            Show(dot.prevLevel, k < 2);
            Show(dot.nextLevel, k > 2);
            if (k != 2)
            {
                Show(dot.bonusPin, true);
                Show(dot.pvpPin, true);
            }
            DrawBonusAndPVP(dot, k, n, stage);
        }
    }

    static void DrawBonusAndPVP(LevelDot dot, int k, int n, int stage)
    {
        bool bonus = IsBonusLevel(n);
        Show(dot.bonusLevel, k >= 2 && bonus);
        Show(dot.bonusFinishedLevel, k < 2 && bonus);
        if (!IsPVPLevel(n)) return;
        Show(dot.pvpLevel, k >= 2 && stage == -1);
        Show(dot.bonusFinishedLevel, k < 2);
    }

    static void Show(SceneObject? obj, bool shown) => obj?.SetActive(shown);

    /// <summary>One dot of a level row.</summary>
    public sealed class LevelDot
    {
        public UIAnimator? anim;
        public SceneObject? prevLevel, nextLevel, currentLevel, bonusLevel, bonusPin, pvpLevel, pvpPin, bonusFinishedLevel;
    }
}
