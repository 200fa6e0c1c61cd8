/*
 * Shows the wheel's introduction when its saved flag is not set yet, and then sets that flag.
 * Initialize has to come first, since it stores the manager and the api that the button handlers
 * use. Either button hides the panel, and the go button opens the main panel before that.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;

namespace Norvik.WonderWheel;

/// <summary>The wheel's introduction, shown once per installation when the wheel first starts.</summary>
public sealed class WonderWheelStartPanel : Behaviour
{
    public Button? _closeButton;
    public Button? _letsGoButton;

    WonderWheelManager? _manager;
    IWonderWheelAPI? _wonderWheelAPI;
    bool _wired;

    public void Initialize(WonderWheelManager manager, IWonderWheelAPI api)
    {
        _manager = manager;
        _wonderWheelAPI = api;
        // A repeated Initialize swaps in the new manager and api but must not subscribe again, or
        // one click would run its handler twice.
        if (!_wired)
        {
            _wired = true;
            if (_closeButton != null) _closeButton.OnClick += OnCloseButtonClicked;
            if (_letsGoButton != null) _letsGoButton.OnClick += OnLetsGoButtonClicked;
        }
        if (WonderWheelPrefsManager.GetWonderWheelShownIntroduction()) return;
        ShowPanel();
        WonderWheelPrefsManager.SetWonderWheelShownIntroduction();
    }

    public void ShowPanel()
    {
        _letsGoButton?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        // The sequence below is targeted at this Transform, so a pop left from an earlier show
        // ends here before it can fight the new one.
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        var s = Tweens.Sequence().SetUpdate(true).SetTarget(Transform);
        s.Append(Tweens.Scale(Transform, 1.03f, 0.125f));
        s.Append(Tweens.Scale(Transform, 1f, 0.125f));
        Tell(api => api.TrackWonderWheelPopupShown());
    }

    public void HidePanel() => SceneObject.SetActive(false);

    public void OnCloseButtonClicked()
    {
        HidePanel();
        Tell(api => api.TrackWonderWheelPopupClosed());
    }

    public void OnLetsGoButtonClicked()
    {
        _manager?.ShowMainPanel();
        HidePanel();
        Tell(api => api.TrackWonderWheelPopupContinuePressed());
    }

    void Tell(Action<IWonderWheelAPI> call) => HostCalls.Tell(_wonderWheelAPI, call);
}
