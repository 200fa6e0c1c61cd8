using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>
/// The common ground of the interactive widgets (button, toggle, slider, input field): an
/// interactable switch that canvas groups above can override, a pressed state, and the tints its
/// target graphic shows for them. It checks every frame whether a canvas group changed its
/// interactability, so a press never outlives it.
/// </summary>
public abstract class Selectable : Behaviour
{
    static readonly Logger log = Log.For("UI");

    bool _interactable = true;
    bool _lastInteractable;
    Graphic? _target;
    bool _targetSet;

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether it reacts to the pointer; a non-interactable widget still blocks what is under it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Refresh();
        }
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; protected set; }

    /// <summary>Interactable, enabled, active, and no canvas group above forbids it.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The graphic that shows the widget's state; the graphic on its object by default.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set
        {
            if (_target != null && _target != value && _target.IsAlive) _target.Tint = Color.White;
            _target = value;
            _targetSet = true;
            ApplyTint();
        }
    }

    /// <summary>Called when it stops being interactable while pressed: the press must end now.</summary>
    protected virtual void CancelPress()
    {
        IsPressed = false;
    }

    /// <summary>Called when <see cref="IsInteractable"/> changes (own switch, enabling, a canvas group).</summary>
    protected virtual void OnInteractableChanged(bool interactable) { }

    protected internal override void OnEnable()
    {
        _lastInteractable = IsInteractable;
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        CancelPress();
        _lastInteractable = false;
        // A switched-off widget leaves its graphic as plain as it found it.
        var g = TargetGraphic;
        if (g != null && g.IsAlive) g.Tint = Color.White;
    }

    protected internal override void Update() => Refresh();

    void Refresh()
    {
        if (SceneObjectOrNull == null) return;
        bool now = IsInteractable;
        if (now != _lastInteractable)
        {
            _lastInteractable = now;
            if (!now) CancelPress();
            OnInteractableChanged(now);
            // The handlers may have changed it again.
            ApplyTint();
            return;
        }
        // Asked once a frame: the walk up through the canvas groups is not repeated for the tint.
        ApplyTint(now);
    }

    protected void ApplyTint() => ApplyTint(null);

    void ApplyTint(bool? interactable)
    {
        if (SceneObjectOrNull == null) return;
        var g = TargetGraphic;
        if (g == null || !g.IsAlive) return;
        g.Tint = !(interactable ?? IsInteractable) ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }

    protected void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        // One failing listener must not keep the others from hearing the event.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { log.Error($"{GetType().Name} '{Name}' {what} listener failed", ex); }
        }
    }

    protected void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception ex) { log.Error($"{GetType().Name} '{Name}' {what} listener failed", ex); }
        }
    }
}
