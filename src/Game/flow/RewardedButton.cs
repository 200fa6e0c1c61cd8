using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Flow;

/// <summary>
/// A button paid by a skip-it or a rewarded ad: it spends a skip-it while the player holds one (up
/// to its own budget of remote "MaxSkipItCount" per scene), else it waits until a rewarded ad is
/// ready and goes the ad way.
/// </summary>
public sealed class RewardedButton : Behaviour
{
    public Button? button;
    /// <summary>Shown while waiting for an ad.</summary>
    public SceneObject? waitImage;
    public SceneObject? adHolder;
    public SceneObject? skipItHolder;
    /// <summary>The skip-it event's suffix.</summary>
    public string eventName = "";
    public bool useLocalEvent;
    public List<Action> localEvent = new();
    public List<Action> skipItEvent = new();
    public int _maxSkipItCount;
    public Action? callBack;
    public bool isWaiting;

    bool _attached;
    CurrenciesHandler? _wallet;

    public bool interactable
    {
        get => button?.Interactable ?? false;
        set { if (button != null) button.Interactable = value; }
    }

    protected override void Start()
    {
        _wallet = CurrenciesHandler.GetInstance();
        if (_wallet != null) _wallet.OnCurrencyChanged += CheckButtons;
        _maxSkipItCount = RemoteHelper.GetInstance().GetMaxSkipItCount();
        CheckButtons();
    }

    protected override void OnEnable()
    {
        if (useLocalEvent) SetButton(() => Invoke(localEvent));
        CheckButtons();
    }

    protected override void OnDestroy()
    {
        if (_wallet != null) _wallet.OnCurrencyChanged -= CheckButtons;
    }

    /// <summary>Sets the ad way's callback; the click handler is attached once.</summary>
    public void SetButton(Action? callback)
    {
        callBack = callback;
        if (_attached || button == null) return;
        button.OnClick += OnClick;
        _attached = true;
    }

    public void RemoveAllListeners()
    {
        button?.RemoveAllListeners();
        _attached = false;
    }

    bool CanSpend => SkipItHandler.Instance.CanUse && _maxSkipItCount > 0;

    /// <summary>Shows the skip-it look while one can be spent, else the ad look.</summary>
    public void CheckButtons()
    {
        if (!SceneObject.ActiveInHierarchy || skipItHolder == null) return;
        bool skip = CanSpend;
        skipItHolder.SetActive(skip);
        adHolder?.SetActive(!skip);
    }

    public void OnClick()
    {
        if (CanSpend)
        {
            _maxSkipItCount--;
            SkipItHandler.Instance.Use(eventName);
            Invoke(skipItEvent);
            CheckButtons();
            return;
        }
        if (useLocalEvent)
        {
            Invoke(localEvent);
            return;
        }
        var host = InGameUI.instance;
        if (host != null && host.IsAlive) host.StartRoutine(WaitForRewarded(callBack));
        else StartRoutine(WaitForRewarded(callBack));
    }

    static void Invoke(List<Action> actions)
    {
        foreach (var a in actions.ToArray()) a?.Invoke();
    }

    /// <summary>Waits until the ads are initialised and a rewarded ad is ready, then runs the callback; gives up when the button goes.</summary>
    public IEnumerator WaitForRewarded(Action? callback)
    {
        if (isWaiting) yield break;
        isWaiting = true;
        waitImage?.SetActive(true);
        yield return new WaitUntil(() => AdManager.instance is { IsSdkInitialized: true } || !IsAlive);
        while (true)
        {
            if (!IsAlive)
            {
                isWaiting = false;
                yield break;
            }
            if (VTAdvertisementManager.Instance.isRewardedVideoAvailable)
            {
                waitImage?.SetActive(false);
                callback?.Invoke();
                isWaiting = false;
                yield break;
            }
            if (!SceneObject.ActiveInHierarchy)
            {
                isWaiting = false;
                yield break;
            }
            yield return null;
        }
    }
}
