using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;

namespace Norvik.WonderWheel;

/// <summary>Raises an event when a pointer goes down on its object and when it goes up.</summary>
public sealed class PointerEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action OnPointerDownEvent = delegate { };
    public event Action OnPointerUpEvent = delegate { };

    public void OnPointerDown(PointerEvent e) => OnPointerDownEvent();

    public void OnPointerUp(PointerEvent e) => OnPointerUpEvent();
}

/// <summary>
/// Presses a button in a little and bounces it out again on release. The release first puts the
/// noted scale back, so quick taps never shrink the button step by step.
/// </summary>
public sealed class ButtonBounce : Behaviour
{
    public float supressionStrength = 0.05f;
    public float bounceStrength = 0.125f;
    public float supressionDuration = 0.1f;
    public float bounceDuration = 0.4f;
    public int bounceCount = 1;

    RectTransform? _targetRectTransform;
    PointerEventTrigger? _eventTrigger;
    Vector3 _scale = Vector3.One;
    Tween? _currentTween;
    bool _pressed;

    protected override void Awake()
    {
        _eventTrigger = GetComponent<PointerEventTrigger>();
        if (_eventTrigger != null)
        {
            _eventTrigger.OnPointerDownEvent += HandlePressed;
            _eventTrigger.OnPointerUpEvent += HandleReleased;
        }
        if (_targetRectTransform == null)
        {
            _targetRectTransform = GetComponent<RectTransform>();
            if (_targetRectTransform != null) _scale = _targetRectTransform.Transform.LocalScale;
        }
    }

    protected override void OnDestroy()
    {
        if (_eventTrigger == null) return;
        _eventTrigger.OnPointerDownEvent -= HandlePressed;
        _eventTrigger.OnPointerUpEvent -= HandleReleased;
    }

    /// <summary>Bounces another rectangle (its scale now is the one it returns to).</summary>
    public void SetTargetRectTransform(RectTransform target)
    {
        if (target == null) return;
        _targetRectTransform = target;
        _scale = target.Transform.LocalScale;
    }

    public void HandlePressed() => SuppressButton();

    public void HandleReleased() => BounceButton();

    public void SuppressButton()
    {
        var t = Target;
        if (t == null) return;
        Tweens.Kill(t);
        _currentTween = Tweens.Scale(t, _scale * (1f - supressionStrength), supressionDuration).SetUpdate(true);
        _pressed = true;
    }

    public void BounceButton()
    {
        var t = Target;
        if (t == null) return;
        Tweens.Kill(t);
        if (_pressed) t.LocalScale = _scale;
        _pressed = false;
        _currentTween = Tweens.PunchScale(t, _scale * bounceStrength, bounceDuration, bounceCount, 1f).SetUpdate(true);
    }

    Transform? Target => _targetRectTransform != null && _targetRectTransform.IsAlive ? _targetRectTransform.Transform : null;
}
