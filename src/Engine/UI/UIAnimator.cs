using System.Numerics;

namespace Knockforge.Engine.UI;

/// <summary>
/// How an animated element looks at one moment, laid over its authored rect: scale about its
/// pivot, offset (parent units), turn (degrees, counter-clockwise) and alpha for its whole tree.
/// </summary>
public readonly record struct UIPose(Vector2 Scale, Vector2 Offset, float Alpha, float Rotation)
{
    public static readonly UIPose Rest = new(Vector2.One, Vector2.Zero, 1f, 0f);

    public static UIPose Scaled(float scale, float alpha = 1f) => new(new Vector2(scale), Vector2.Zero, alpha, 0f);

    public static UIPose Lerp(in UIPose a, in UIPose b, float t) => new(
        a.Scale + (b.Scale - a.Scale) * t,
        a.Offset + (b.Offset - a.Offset) * t,
        a.Alpha + (b.Alpha - a.Alpha) * t,
        a.Rotation + (b.Rotation - a.Rotation) * t);
}

/// <summary>
/// One animation a <see cref="UIAnimator"/> plays for a trigger: a pose for each moment of its
/// progress (0..1) over <see cref="Duration"/> seconds, once or in a loop. A closing animation
/// lets the pointer through its element from its start and holds its last pose.
/// </summary>
public sealed class UIAnimation
{
    readonly Func<float, UIPose, UIPose> _sample;

    public float Duration { get; }
    public bool Loop { get; }
    public bool Closes { get; }
    /// <summary>Opening animations start from a hidden pose unless they interrupt another animation.</summary>
    internal bool Opens { get; }

    /// <summary>An animation of poses over progress 0..1 (a negative or NaN duration counts as 0).</summary>
    public UIAnimation(float duration, Func<float, UIPose> sample, bool loop = false, bool closes = false)
        : this(duration, (t, _) => sample(t), loop, closes, false)
    {
    }

    internal UIAnimation(float duration, Func<float, UIPose, UIPose> sample, bool loop, bool closes, bool opens)
    {
        Duration = duration >= 0 && float.IsFinite(duration) ? duration : 0f;
        _sample = sample ?? throw new ArgumentNullException(nameof(sample));
        Loop = loop && Duration > 0;
        Closes = closes;
        Opens = opens;
    }

    /// <summary>The pose at progress t, starting from the pose the element had when it began.</summary>
    public UIPose Sample(float t, UIPose from) => _sample(t, from);
}

/// <summary>
/// A small animator for UI elements, driven by triggers as the screens' animators are. Each
/// trigger plays a short built-in animation of its rect, unless one was registered for that name:
/// "open", "show", "popUp" (also "win", "lose"): grows from 0.8 to full size and fades in;
/// "close", "hide": shrinks back to 0.8 and fades out, then deactivates the object when
/// <see cref="DeactivateOnClose"/>; "pop": a punch of the scale; "shake": a sideways shake;
/// "idle": a gentle breathing loop; "reminder": a wiggle; "purchase": a pulse. The bool "on"
/// raises a highlight (a slightly larger element) while true. Trigger names are matched
/// exactly for registered animations, ignoring case for the built-in ones. A new trigger cuts
/// the running animation off (without its end event); the end event names the trigger that
/// finished. Motion runs on unscaled time unless told otherwise, so a popup opens while the game
/// is paused. The animation is laid over the rect without changing its values: layout, game code
/// and the animator do not fight. Deactivating the object returns it to rest.
/// </summary>
public class UIAnimator : Behaviour
{
    static readonly Logger log = Log.For("UI");

    const float HighlightSeconds = 0.15f;
    const float HighlightScale = 0.08f;

    static readonly UIPose Hidden = UIPose.Scaled(0.8f, 0f);

    static readonly Dictionary<string, UIAnimation> BuiltIns = MakeBuiltIns();

    readonly Dictionary<string, UIAnimation> _custom = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    UIAnimation? _anim;
    string? _name;
    float _time;
    UIPose _from = UIPose.Rest;
    UIPose _pose = UIPose.Rest;
    bool _closed;
    float _highlight;
    float _highlightTarget;
    bool _highlightMoving;
    float _speed = 1f;

    /// <summary>The trigger names with a built-in animation.</summary>
    public static IReadOnlyCollection<string> BuiltInTriggers => BuiltIns.Keys;

    public event Action<string>? OnAnimationEnd;

    /// <summary>Runs on real time (the default) rather than game time.</summary>
    public bool UseUnscaledTime { get; set; } = true;

    /// <summary>Deactivates the object when a closing animation ends.</summary>
    public bool DeactivateOnClose { get; set; }

    /// <summary>Playback speed (1 normal, 0 holds).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) { log.Warning($"UIAnimator '{Name}': speed {value} must be 0 or more; kept {_speed}"); return; }
            _speed = value;
        }
    }

    /// <summary>The trigger whose animation is playing, or null.</summary>
    public string? Current => _anim != null ? _name : null;

    public bool IsPlaying => _anim != null;

    /// <summary>The pose shown now (the animation's times the highlight).</summary>
    public UIPose Pose => Combined();

    /// <summary>Plays the animation of a trigger name. Ignored (logged at debug level) while the animator is off or its object inactive.</summary>
    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger))
        {
            log.Warning($"UIAnimator '{Name}': empty trigger name ignored");
            return;
        }
        if (SceneObjectOrNull == null || !IsActiveAndEnabled)
        {
            log.Debug($"UIAnimator '{Name}': trigger '{trigger}' ignored while inactive");
            return;
        }
        var anim = Find(trigger);
        if (anim == null)
        {
            if (_warned.Add(trigger)) log.Warning($"UIAnimator '{Name}': no animation for trigger '{trigger}'");
            return;
        }
        bool resting = _anim == null && !_closed;
        _from = anim.Opens && resting ? Hidden : _pose;
        _anim = anim;
        _name = trigger;
        _time = 0f;
        _closed = false;
        _pose = anim.Sample(0f, _from);
        Apply();
    }

    /// <summary>Same as <see cref="SetTrigger"/>: triggers here act at once, so there is nothing pending to reset.</summary>
    public void Play(string trigger) => SetTrigger(trigger);

    /// <summary>Triggers act when set; nothing waits to be reset. Kept so screens can call it as they would on any animator.</summary>
    public void ResetTrigger(string trigger) { }

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _bools[name] = value;
        if (!string.Equals(name, "on", StringComparison.OrdinalIgnoreCase)) return;
        float target = value ? 1f : 0f;
        if (target == _highlightTarget && !_highlightMoving && _highlight == target) return;
        _highlightTarget = target;
        _highlightMoving = true;
    }

    public bool GetBool(string name) => name != null && _bools.TryGetValue(name, out var v) && v;

    /// <summary>Plays this animation for the trigger name instead of (or besides) the built-ins.</summary>
    public void Register(string trigger, UIAnimation animation)
    {
        if (string.IsNullOrEmpty(trigger) || animation == null)
        {
            log.Warning($"UIAnimator '{Name}': an animation needs a trigger name and an animation");
            return;
        }
        _custom[trigger] = animation;
    }

    /// <summary>Whether a trigger name has an animation here.</summary>
    public bool Has(string trigger) => Find(trigger) != null;

    /// <summary>Stops any animation and returns the element to rest.</summary>
    public void Stop()
    {
        _anim = null;
        _closed = false;
        _pose = UIPose.Rest;
        _highlight = _highlightTarget = 0f;
        _highlightMoving = false;
        Apply();
    }

    UIAnimation? Find(string trigger)
    {
        if (_custom.TryGetValue(trigger, out var a)) return a;
        return BuiltIns.TryGetValue(trigger.ToLowerInvariant(), out a) ? a : null;
    }

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnDisable()
    {
        _anim = null;
        _closed = false;
        _pose = UIPose.Rest;
        _highlight = _highlightTarget = 0f;
        _highlightMoving = false;
        _bools.Clear();
        GetComponent<RectTransform>()?.ResetVisual();
    }

    protected internal override void Update()
    {
        float dt = (UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime) * _speed;
        string? ended = null;
        bool endedClosing = false;
        if (_anim != null)
        {
            var anim = _anim;
            _time += dt;
            if (anim.Loop)
            {
                _pose = anim.Sample(_time % anim.Duration / anim.Duration, _from);
            }
            else if (_time >= anim.Duration)
            {
                _pose = anim.Sample(1f, _from);
                ended = _name;
                endedClosing = anim.Closes;
                _closed = anim.Closes;
                _anim = null;
            }
            else _pose = anim.Sample(_time / anim.Duration, _from);
        }

        string? highlightEnded = null;
        if (_highlightMoving)
        {
            float step = dt / HighlightSeconds;
            _highlight = _highlight < _highlightTarget
                ? MathF.Min(_highlightTarget, _highlight + step)
                : MathF.Max(_highlightTarget, _highlight - step);
            if (_highlight == _highlightTarget)
            {
                _highlightMoving = false;
                highlightEnded = "on";
            }
        }
        Apply();

        if (ended != null)
        {
            if (endedClosing && DeactivateOnClose) SceneObject.SetActive(false);
            RaiseEnd(ended);
        }
        if (highlightEnded != null) RaiseEnd(highlightEnded);
    }

    UIPose Combined()
    {
        float h = 1f + HighlightScale * EaseInOut(_highlight);
        return _pose with { Scale = _pose.Scale * h };
    }

    void Apply()
    {
        var rt = SceneObjectOrNull?.GetComponent<RectTransform>();
        if (rt == null) return;
        var pose = Combined();
        rt.VisualScale = pose.Scale;
        rt.VisualOffset = pose.Offset;
        rt.VisualTurn = pose.Rotation;
        rt.VisualAlpha = Math.Clamp(pose.Alpha, 0f, 1f);
        rt.VisualRaycast = !(_closed || (_anim != null && _anim.Closes));
    }

    void RaiseEnd(string name)
    {
        if (OnAnimationEnd == null) return;
        foreach (var d in OnAnimationEnd.GetInvocationList())
        {
            try { ((Action<string>)d)(name); }
            catch (Exception ex) { log.Error($"UIAnimator '{Name}' end listener for '{name}' failed", ex); }
        }
    }

    // ---------------------------------------------------------------- the built-in motions

    static float EaseOutBack(float x)
    {
        // Exact ends: poses at rest compare equal.
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float m = x - 1f;
        return 1f + c3 * m * m * m + c1 * m * m;
    }

    static float EaseOutQuad(float x) => 1f - (1f - x) * (1f - x);
    static float EaseInQuad(float x) => x * x;
    static float EaseInOut(float x) => x * x * (3f - 2f * x);

    static Dictionary<string, UIAnimation> MakeBuiltIns()
    {
        var open = new UIAnimation(0.25f, static (t, from) =>
        {
            float s = EaseOutBack(t);
            var pose = UIPose.Lerp(from, UIPose.Rest, s);
            return pose with { Alpha = from.Alpha + (1f - from.Alpha) * EaseOutQuad(MathF.Min(1f, t / 0.6f)) };
        }, loop: false, closes: false, opens: true);
        var close = new UIAnimation(0.15f, static (t, from) =>
        {
            var pose = UIPose.Lerp(from, Hidden, EaseInQuad(t));
            return pose with { Alpha = from.Alpha + (Hidden.Alpha - from.Alpha) * t };
        }, loop: false, closes: true, opens: false);
        var pop = new UIAnimation(0.35f, static (t, _) => UIPose.Scaled(1f + 0.2f * (1f - t) * MathF.Sin(t * 3f * MathF.PI)), false, false, false);
        var shake = new UIAnimation(0.4f, static (t, _) => UIPose.Rest with { Offset = new Vector2(14f * (1f - t) * MathF.Sin(t * 10f * MathF.PI), 0f) }, false, false, false);
        var idle = new UIAnimation(1.6f, static (t, _) => UIPose.Scaled(1f + 0.025f * MathF.Sin(t * 2f * MathF.PI)), true, false, false);
        var reminder = new UIAnimation(0.6f, static (t, _) => UIPose.Scaled(1f + 0.06f * MathF.Sin(t * MathF.PI)) with { Rotation = 8f * (1f - t) * MathF.Sin(t * 6f * MathF.PI) }, false, false, false);
        var purchase = new UIAnimation(0.35f, static (t, _) => UIPose.Scaled(1f + 0.15f * MathF.Sin(t * MathF.PI)), false, false, false);
        return new Dictionary<string, UIAnimation>(StringComparer.Ordinal)
        {
            ["open"] = open, ["show"] = open, ["popup"] = open, ["win"] = open, ["lose"] = open,
            ["close"] = close, ["hide"] = close,
            ["pop"] = pop, ["shake"] = shake, ["idle"] = idle, ["reminder"] = reminder, ["purchase"] = purchase,
        };
    }
}
