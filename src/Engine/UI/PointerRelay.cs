namespace Knockforge.Engine.UI;

/// <summary>Which pointer event a relay entry listens to.</summary>
public enum PointerEventKind { Down, Up, Click }

/// <summary>
/// Passes the pointer events of its object on to listeners added at run time (a hold button adds
/// "down: start holding" and "up: stop"). Down when a press lands on the object or a child
/// without a closer handler, up when that press ends (wherever the pointer is), click when it
/// ends over the object. It takes no drags, so a relay inside a scroll list does not stop the
/// list from scrolling.
/// </summary>
public class PointerRelay : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    static readonly Logger log = Log.For("UI");

    public event Action<PointerEvent>? OnDown;
    public event Action<PointerEvent>? OnUp;
    public event Action<PointerEvent>? OnClick;

    /// <summary>Whether the object holds a press right now (down heard, up not yet).</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Adds a listener for one kind of event, as an entry of the relay's list.</summary>
    public void Add(PointerEventKind kind, Action<PointerEvent> listener)
    {
        switch (kind)
        {
            case PointerEventKind.Down: OnDown += listener; break;
            case PointerEventKind.Up: OnUp += listener; break;
            default: OnClick += listener; break;
        }
    }

    public void Remove(PointerEventKind kind, Action<PointerEvent> listener)
    {
        switch (kind)
        {
            case PointerEventKind.Down: OnDown -= listener; break;
            case PointerEventKind.Up: OnUp -= listener; break;
            default: OnClick -= listener; break;
        }
    }

    /// <summary>Whether the primary pointer is held down in the current runtime (false without one).</summary>
    public static bool IsPrimaryPointerHeld => Runtime.Current?.Input.PointerHeld ?? false;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        Raise(OnDown, e, "down");
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        IsHeld = false;
        Raise(OnUp, e, "up");
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Raise(OnClick, e, "click");

    protected internal override void OnDisable()
    {
        // The system stops delivering to a disabled relay; an unfinished press still ends for its listeners.
        if (!IsHeld) return;
        IsHeld = false;
        Raise(OnUp, new PointerEvent { Position = Runtime.Input.PointerPosition, PressPosition = Runtime.Input.PointerPosition }, "up");
    }

    void Raise(Action<PointerEvent>? handlers, PointerEvent e, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<PointerEvent>)d)(e); }
            catch (Exception ex) { log.Error($"PointerRelay '{Name}' {what} listener failed", ex); }
        }
    }
}
