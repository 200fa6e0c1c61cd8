/*
 * Runs the menu button that opens the wheel, together with its two animations. The manager's
 * set-up calls Initialize with the callback that opens the main panel, and a click then goes to
 * that callback first and to the host second. The idle loop and the ticket flight are routines on
 * separate elements; the flight waits for Initialize because it starts from the position recorded
 * there.
 */
using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;

namespace Norvik.WonderWheel;

/// <summary>The menu button that opens the wheel; shown only while the wheel is active.</summary>
public sealed class WonderWheelMainButton : Behaviour
{
    public RectTransform? _mainButtonPlus, _mainButtonPlusTarget, _tokenEarnMultiplier;
    public Text? _mainButtonPlusText, _tokenEarnMultiplierText;
    public SceneObject? _mainButtonPlusParticle, _tokenEarnParticle, _completedText;
    public Image? _fillImage;
    /// <summary>The button's own animations: "animation" and "Idle".</summary>
    public SkeletonAnimation2D? _skeleton;

    WonderWheelManager? _manager;
    IWonderWheelAPI? _wonderWheelAPI;
    Button? _button;
    RectTransform? _rect;
    Vector2 _buttonPlusInitPos;
    Action? _onClicked;
    Routine? _iconRoutine;
    bool _initialized;
    /// <summary>Clicks open the wheel unless both of these are false (the game has no launchpad steps nor tutorial).</summary>
    public bool _allLaunchpadStepsCompleted = true;
    public bool _isTutorial;

    public bool IsInitialized => _initialized;

    public void Initialize(WonderWheelManager manager, IWonderWheelAPI api, Action onClicked)
    {
        _manager = manager;
        _wonderWheelAPI = api;
        _onClicked = onClicked;
        _rect = GetComponent<RectTransform>();
        // The button is looked up and subscribed to only while none is held, so a repeated
        // Initialize replaces the callback without making one click fire twice.
        if (_button == null)
        {
            _button = GetComponent<Button>();
            if (_button != null) _button.OnClick += OnButtonClicked;
        }
        // A flight leaves the ticket at its target, so its resting place is kept here for the next
        // flight to start from.
        if (_mainButtonPlus != null) _buttonPlusInitPos = _mainButtonPlus.AnchoredPosition;
        SceneObject.SetActive(WonderWheelManager.IsWonderWheelActive);
        _initialized = true;
    }

    public void OnButtonClicked()
    {
        if (!_allLaunchpadStepsCompleted && !_isTutorial) return;
        _onClicked?.Invoke();
        HostCalls.Tell(_wonderWheelAPI, api => api.Play(HapticPatterns.SoftImpact));
        HostCalls.Tell(_wonderWheelAPI, api => api.TrackWonderWheelButtonTapped());
    }

    /// <summary>Nothing to subscribe to in this game.</summary>
    public void SubscribeEvents() { }

    public void StartIconAnimation()
    {
        // Ends the earlier loop first; two at once would interrupt each other's animations on the
        // same skeleton.
        StopRoutine(_iconRoutine);
        _iconRoutine = StartRoutine(IconAnimation());
    }

    IEnumerator IconAnimation()
    {
        if (_skeleton == null) yield break;
        // Visibility is tested only between cycles. A cycle lasts the length of "animation" plus
        // three idles, each followed by a 4 s pause: with a 1 s "Idle", 15 s after "animation"
        // ends.
        while (SceneObject.ActiveInHierarchy)
        {
            _skeleton.Play("animation", false);
            yield return new WaitSeconds(_skeleton.Length("animation"));
            float idle = 0f;
            for (int i = 0; i < 3; i++)
            {
                _skeleton.Play("Idle", false);
                if (i == 0) idle = _skeleton.Length("Idle");
                yield return new WaitSeconds(idle + 4f);
            }
        }
    }

    /// <summary>The plus ticket flying into the button.</summary>
    public IEnumerator PlusTicketAnim()
    {
        yield return new WaitUntil(() => _initialized);
        if (_tokenEarnMultiplier != null) _tokenEarnMultiplier.AnchoredPosition = _tokenEarnMultiplier.AnchoredPosition with { X = -250f };
        var plus = _mainButtonPlus;
        if (plus == null) yield break;
        plus.AnchoredPosition = _buttonPlusInitPos;
        // Zero scale also clears the X stretch left by an earlier flight.
        plus.Transform.LocalScale = Vector3.Zero;
        plus.SceneObject.SetActive(true);
        Tweens.Scale(plus.Transform, 1f, 0.5f).SetEase(Ease.InOutSine);
        // Outlasts the 0.5 s growth by 0.1 s, so the stretch below does not compete with it for
        // the X scale.
        yield return new WaitSeconds(0.6f);
        Tweens.ScaleX(plus.Transform, 1.5f, 0.15f).SetDelay(0.275f).SetEase(Ease.OutSine);
        // Without a target the ticket stays in place, but the timing is unchanged.
        var to = _mainButtonPlusTarget != null ? _mainButtonPlusTarget.AnchoredPosition : plus.AnchoredPosition;
        Tweens.AnchorPos(plus.Transform, () => plus.AnchoredPosition, p => plus.AnchoredPosition = p, to, 0.4f).SetEase(Ease.InBack);
        yield return new WaitSeconds(0.4f);
        plus.SceneObject.SetActive(false);
        if (_mainButtonPlusParticle != null)
        {
            var particle = _mainButtonPlusParticle;
            particle.SetActive(true);
            // The routine ends 0.2 s from here, before this 0.5 s delay, so the particle may be
            // gone by then and is checked first.
            Run.After(0.5f, () => { if (particle.IsAlive) particle.SetActive(false); });
        }
        yield return new WaitSeconds(0.2f);
    }
}
