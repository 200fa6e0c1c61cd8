namespace Knockforge.Engine.UI;

/// <summary>
/// A pressable element. OnPress when the pointer goes down on it, OnRelease when that press
/// ends (also when the button is disabled or made non-interactable while held, or a drag takes
/// the press away, so presses and releases always pair), OnClick when it is released still over
/// the button. Its target graphic (the graphic on its own object unless set) shows the pressed
/// and disabled tints.
/// </summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool _armed;

    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;

    /// <summary>Removes every click listener.</summary>
    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Clicks it from code, as a pointer click would (nothing when not interactable).</summary>
    public void Click()
    {
        if (IsInteractable) Raise(OnClick, nameof(OnClick));
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        _armed = true;
        IsPressed = true;
        ApplyTint();
        Raise(OnPress, nameof(OnPress));
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        ApplyTint();
        Raise(OnRelease, nameof(OnRelease));
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        // Only a press this button accepted can become its click.
        bool armed = _armed;
        _armed = false;
        if (armed && IsInteractable) Raise(OnClick, nameof(OnClick));
    }

    protected override void CancelPress()
    {
        _armed = false;
        if (!IsPressed) return;
        IsPressed = false;
        Raise(OnRelease, nameof(OnRelease));
    }
}
