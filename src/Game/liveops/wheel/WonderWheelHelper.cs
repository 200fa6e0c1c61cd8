using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.LiveOps;
using Knockforge.Platform;
using Knockforge.Sdk;

namespace Norvik.WonderWheel;

/// <summary>
/// The game's host of the wheel, on the main menu: starts the wheel when it is active and the
/// displayed level allows, credits the won coins, renders the haptics and sends the wheel's
/// analytics events ("wonder_wheel_" + name, at the displayed level).
/// </summary>
public sealed class WonderWheelHelper : Behaviour, IWonderWheelAPI
{
    public WonderWheelManager? _wonderWheelManager;
    /// <summary>The wheel's menu button.</summary>
    public SceneObject? _mainMenuButtonGameObject;
    /// <summary>The wheel's own coin text.</summary>
    public Text? m_CurrencyText;

    bool _isInitialized;

    /// <summary>Remote "wonder_wheel_start_level", default 2.</summary>
    public static int WonderWheelStartLevel => WonderWheelManager.WonderWheelStartLevel;

    protected override void Start() => OnLevelLoaded();

    /// <summary>The host's first frame: hide everything, show the button again, or start the wheel.</summary>
    public void OnLevelLoaded()
    {
        if (!WonderWheelManager.IsWonderWheelActive)
        {
            _mainMenuButtonGameObject?.SetActive(false);
            SceneObject.SetActive(false);
            return;
        }
        if (_isInitialized)
        {
            _mainMenuButtonGameObject?.SetActive(true);
            return;
        }
        if (SaveLoadManager.GetFakeLevel() < WonderWheelStartLevel)
        {
            _mainMenuButtonGameObject?.SetActive(false);
            return;
        }
        _wonderWheelManager?.Initialize(this, WonderWheelAdSystem.instance);
        _isInitialized = true;
        WriteCoins();
    }

    /// <summary>For the scene's bindings: the run began, the wheel's button goes.</summary>
    public void OnLevelStarted() => _mainMenuButtonGameObject?.SetActive(false);

    /// <summary>For the scene's bindings: the coin text follows 0.5 s of game time later.</summary>
    public void OnVisibleCurrencyUpdate(long amount, bool instant) => StartRoutine(WriteCoinsLater());

    public void OnCurrencyUpdate(long amount) => WriteCoins();

    IEnumerator WriteCoinsLater()
    {
        yield return new WaitSeconds(0.5f);
        WriteCoins();
    }

    void WriteCoins()
    {
        if (m_CurrencyText == null || !m_CurrencyText.IsAlive) return;
        m_CurrencyText.Content = CoinCredit.Held().ToString(CultureInfo.InvariantCulture);
    }

    public void SendObrixEvent(string eventName, Params? parameters = null) =>
        Obrix.Event("wonder_wheel_" + eventName, SaveLoadManager.GetFakeLevel(), parameters, "");

    // ------------------------------------------------------------------ the wheel's calls

    public void Play(HapticPatterns pattern)
    {
        if (pattern == HapticPatterns.SoftImpact) Haptics.LightImpact();
        else Haptics.MediumImpact();
    }

    public void TrackWonderWheelSpinPointClaimed(int claimedValue)
    {
        CoinCredit.Add(claimedValue);
        WriteCoins();
        int limit = WonderWheelManager.Config.DailySpinLimit;
        var p = Params.New().Set("reward_amount", claimedValue).Set("daily_limit", limit);
        // The spins used today, this one included.
        if (limit != 0) p.Set("remaining_limit", WonderWheelPrefsManager.GetDailySpinCount());
        SendObrixEvent("reward_claimed", p);
    }

    public void TrackWonderWheelButtonTapped()
    {
        SendObrixEvent("main_button_tapped");
        WriteCoins();
    }

    public void TrackWonderWheelSpinTapped() => SendObrixEvent("spin_button_tapped");
    public void TrackWonderWheelPopupShown() => SendObrixEvent("popup_shown");
    public void TrackWonderWheelPopupClosed() => SendObrixEvent("popup_closed");
    public void TrackWonderWheelPopupContinuePressed() => SendObrixEvent("popup_continue");
}
