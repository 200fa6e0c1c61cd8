/*
 * Turns pointer presses on its object into repeated click events. Start hooks the relay's down and
 * up events to HoldBegin and HoldEnd, which start and stop the Repeat routine; the press and
 * interactable flags kept in ButtonValues decide which sprite Paint shows.
 */
using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow;

/// <summary>A press-and-hold button: fires once on press, again after 0.25 s and then every 0.1 s while held.</summary>
public sealed class HoldButton : Behaviour
{
    public ButtonValues buttonValues = new();
    public event Action? onClick;
    public Routine? holdRoutine;

    bool _started;

    public bool interactable
    {
        get => buttonValues.interactable;
        set
        {
            if (buttonValues.image != null) buttonValues.image.RaycastTarget = value;
            buttonValues.interactable = value;
            Paint();
        }
    }

    protected override void Start()
    {
        var relay = GetComponent<PointerRelay>() ?? SceneObject.AddComponent<PointerRelay>();
        relay.Add(PointerEventKind.Down, _ => HoldBegin());
        relay.Add(PointerEventKind.Up, _ => HoldEnd());
    }

    /// <summary>Raises <see cref="onClick"/>.</summary>
    public void OnClick() => onClick?.Invoke();

    public void HoldBegin()
    {
        // A press on a disabled button starts nothing, so no click is raised and no pressed sprite
        // appears.
        if (!buttonValues.interactable) return;
        holdRoutine = StartRoutine(Repeat());
        _started = true;
        buttonValues.isPressed = true;
        Paint();
    }

    public void HoldEnd()
    {
        // Ignores a release when no press has ever been accepted, as there is no routine to stop.
        if (!_started) return;
        StopRoutine(holdRoutine);
        buttonValues.isPressed = false;
        Paint();
    }

    IEnumerator Repeat()
    {
        OnClick();
        yield return new WaitSeconds(0.25f);
        // Checked after each wait, so releasing or disabling ends the repeats even without
        // HoldEnd. Held for 0.4 s, it clicks at about 0, 0.25 and 0.35 s.
        while (PointerRelay.IsPrimaryPointerHeld && buttonValues.interactable)
        {
            OnClick();
            yield return new WaitSeconds(0.1f);
        }
    }

    void Paint()
    {
        if (buttonValues.image == null) return;
        // Disabled outranks pressed.
        buttonValues.image.Sprite = !buttonValues.interactable ? buttonValues.disabledImage
            : buttonValues.isPressed ? buttonValues.pressedImage : buttonValues.normalImage;
    }

    public sealed class ButtonValues
    {
        public Image? image;
        public Sprite? normalImage, pressedImage, disabledImage;
        public bool interactable = true;
        public bool isPressed;
    }
}
