using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Flow;

/// <summary>
/// Floating texts in the world (damage numbers, lost years, stat gains): the caller gives the text
/// and a kind, the service picks a template of that kind (optionally by name) and the template
/// shows it with its own look and motion. One per scene.
/// </summary>
public sealed class MessageManager : Behaviour
{
    static readonly Logger log = Log.For("MessageManager");

    public const string luckyMessage = "Lucky!";

    public static MessageManager? Instance { get; private set; }

    /// <summary>The text templates, searched in order.</summary>
    public Message[] messages = [];

    // Missing kinds are a scene fault worth saying once, not at every punch.
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    internal static void ResetForTests()
    {
        Instance = null;
        Message.stack.Clear();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Shows a text with the first template of the kind (and of the name, when one is given). A
    /// scene without such a template logs once and shows nothing.
    /// </summary>
    public void ShowMessage(string message, Message.Type messageType, string? name = null, Vector3? position = null,
        Color? color = null, VertexGradient? gradient = null, Sprite? icon = null, float? scale = null, Transform? parent = null)
    {
        foreach (var m in messages)
        {
            if (m == null || m.type != messageType) continue;
            if (name != null && m.name != name) continue;
            m.ShowMessage(this, message, position, color, gradient, icon, scale, parent);
            return;
        }
        var key = messageType + "/" + name;
        if (_reportedMissing.Add(key))
            log.Warning("no floating-text template of kind " + messageType + (name != null ? " named '" + name + "'" : "") + "; the text '" + message + "' is not shown");
    }

    // ------------------------------------------------------------------ standard texts

    /// <summary>"+" + the value in unit form + " " + the stat's name.</summary>
    public static string StatMessage(StatTypes statType, float value) =>
        "+" + value.ToUnitString("0.0") + " " + (StatsHandler.GetInstance()?.GetStat(statType)?.name ?? statType.ToString());

    public static string DamageMessage(string? text) => text ?? "";

    public static string DamageYearMessage(string? text) => "-" + text + " years";

    public static string IncomeMessage(string? text) => "+" + text;
}

/// <summary>
/// One floating-text template: the kind it serves, its look and its motion. Damage, Income and
/// Info texts rise and fade from a point; Stack texts pile up in a column that moves up as new ones
/// arrive. A rising text other than "Lucky!" goes back to its template's pool at its end and is shown
/// again by a later one; the others destroy themselves.
/// </summary>
public class Message
{
    public enum Type
    {
        Damage = 0,
        Stack = 1,
        Income = 2,
        Info = 3,
    }

    public Type type;
    /// <summary>Optional name for a lookup by name.</summary>
    public string name = "";
    /// <summary>Text colour when the caller gives none.</summary>
    public Color color = Color.White;
    public bool useGradient;
    /// <summary>Life of a text in seconds of game time.</summary>
    public float duration = 0.7f;
    /// <summary>Random drift instead of straight up.</summary>
    public bool randomizeMove;
    public VertexGradient gradient = new(Color.White);
    /// <summary>Template name of the text object (a world text at its root), copied for every text.</summary>
    public string? text;
    /// <summary>Default parent and default position.</summary>
    public Transform? textHolder;
    /// <summary>Easing of the drift, and of the "Lucky!" rise.</summary>
    public Curve moveCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Sprite? icon;
    public bool doesShake;
    public float shakeSharpness = 10f;
    public float shakeIntensity = 0.75f;
    /// <summary>Reference point of the stack column.</summary>
    public Transform? stackHolder;
    /// <summary>Vertical spacing of the stack column.</summary>
    public float stackOffset;

    /// <summary>The texts of the stack column, oldest first; kept across scenes, gone entries dropped at the next Stack text.</summary>
    public static readonly List<Transform> stack = new();

    internal static readonly Color TransparentBlack = new(0f, 0f, 0f, 0f);

    /// <summary>Shows one text with this template's look; host runs the timed parts.</summary>
    public virtual void ShowMessage(MessageManager host, string message, Vector3? position, Color? color, VertexGradient? gradient,
        Sprite? icon, float? scale, Transform? parent)
    {
        if (type == Type.Stack) StackDisplay(host, message, color, gradient, icon, scale, parent);
        else RisingDisplay(host, message, position, color, gradient, icon, scale, parent);
    }

    void RisingDisplay(MessageManager host, string message, Vector3? position, Color? color, VertexGradient? gradient,
        Sprite? icon, float? scale, Transform? parent)
    {
        // Every hit shows one: the texts other than the lucky one come from the template's pool.
        if (message != MessageManager.luckyMessage)
        {
            PooledDisplay(host, message, position, color, gradient, icon, scale, parent);
            return;
        }
        LuckyDisplay(host, message, position, color, gradient, icon, scale, parent);
    }

    // Its own method: the fade's closure is made where the text's variables begin.
    void LuckyDisplay(MessageManager host, string message, Vector3? position, Color? color, VertexGradient? gradient,
        Sprite? icon, float? scale, Transform? parent)
    {
        var label = MakeText(host, message, position, color, gradient, scale, parent, rising: true);
        if (label == null) return;
        var obj = label.SceneObject;
        var c0 = label.Color;
        AsyncVirtual.Float(0f, 1f, 0.2f, t => { if (label.IsAlive) label.Color = Lerp(c0, TransparentBlack, t); },
            new AsyncEffector(LerpCurves.Lineer, MathF.Max(0f, duration - 0.2f), 0, TimeSteps.Update));

        var offset = randomizeMove ? new Vector3(Rand.Value - 0.5f, Rand.Value + 0.5f, 0f) : new Vector3(0f, 1f, 0f);
        float driftDelay = 0f;
        if (doesShake)
        {
            obj.Transform.AsyncShake(0.2f, shakeSharpness, shakeIntensity, parent != null);
            driftDelay = 0.2f;
        }
        obj.Transform.AsyncLocalMove(obj.Transform.LocalPosition + offset, duration,
            new AsyncEffector(LerpCurves.Lineer, driftDelay, 0, TimeSteps.Update, moveCurve));
        host.StartRoutine(DestroyAfter(obj, duration));

        var shown = icon ?? this.icon;
        if (shown != null) label.SetIcon(shown.Texture);
    }

    // Texts of this template that have played out, ready to be shown again.
    readonly Stack<RisingText> _idle = new();

    /// <summary>
    /// The rising text on a kept object: the same pop, fade, shake, drift and end, stepped by one
    /// reused run on the host instead of tweens; at its end the object goes back to the pool.
    /// </summary>
    void PooledDisplay(MessageManager host, string message, Vector3? position, Color? color, VertexGradient? gradient,
        Sprite? icon, float? scale, Transform? parent)
    {
        if (!HasText(message)) return;
        var under = Under(parent);
        RisingText? kept = null;
        while (_idle.TryPop(out var idle))
            if (idle.Usable(host.Runtime)) { kept = idle; break; }
        WorldText label;
        SceneObject obj;
        if (kept != null)
        {
            kept.Reuse(under);
            (obj, label) = (kept.Root, kept.Label);
        }
        else
        {
            var made = Build(host, message, under);
            if (made == null) return;
            (obj, label) = made.Value;
            kept = new RisingText(this, obj, label);
        }
        var target = obj.Transform.LocalScale * (scale ?? 1f);
        obj.Transform.LocalScale = Vector3.Zero;
        kept.Pop(target);
        Dress(obj, label, message, position, color, gradient);
        kept.Show(host, parent != null, icon ?? this.icon);
    }

    /// <summary>Takes back a text that has played out.</summary>
    internal void Return(RisingText text) => _idle.Push(text);

    internal Vector3 DriftOffset() => randomizeMove ? new Vector3(Rand.Value - 0.5f, Rand.Value + 0.5f, 0f) : new Vector3(0f, 1f, 0f);

    void StackDisplay(MessageManager host, string message, Color? color, VertexGradient? gradient, Sprite? icon, float? scale, Transform? parent)
    {
        var label = MakeText(host, message, null, color, gradient, scale, parent, rising: false);
        if (label == null) return;
        stack.RemoveAll(static t => !t.SceneObject.IsAlive);
        int n = stack.Count;
        float holderY = stackHolder != null && stackHolder.SceneObject.IsAlive ? stackHolder.Position.Y : 0f;
        for (int i = 0; i < n; i++) stack[i].AsyncMoveY(holderY + stackOffset * (n - i), 0.1f);
        if (icon != null) label.SetIcon(icon.Texture);
        stack.Add(label.Transform);
        var c0 = label.Color;
        AsyncVirtual.Float(0f, 1f, duration, t => { if (label.IsAlive) label.Color = Lerp(c0, TransparentBlack, t); },
            new AsyncEffector(LerpCurves.Lineer, 1f, 0, TimeSteps.Update));
        host.StartRoutine(DestroyAfter(label.SceneObject, duration + 1f));
    }

    bool HasText(string message)
    {
        if (!string.IsNullOrEmpty(text)) return true;
        Log.For("MessageManager").Warning("template " + type + " '" + name + "' has no text object; '" + message + "' is not shown");
        return false;
    }

    Transform? Under(Transform? parent) => parent ?? (textHolder != null && textHolder.SceneObject.IsAlive ? textHolder : null);

    /// <summary>A new copy of the text object and its world text; null (logged) when the template gives none.</summary>
    (SceneObject Obj, WorldText Label)? Build(MessageManager host, string message, Transform? under)
    {
        var obj = host.Runtime.Templates.Instantiate(text!, under);
        if (obj == null) return null;
        var label = obj.GetComponent<WorldText>() ?? obj.GetComponentInChildren<WorldText>(true);
        if (label == null)
        {
            Log.For("MessageManager").Warning("template '" + text + "' has no world text; '" + message + "' is not shown");
            host.Runtime.Destroy(obj);
            return null;
        }
        return (obj, label);
    }

    void Dress(SceneObject obj, WorldText label, string message, Vector3? position, Color? color, VertexGradient? gradient)
    {
        label.Text = message ?? "";
        label.Color = color ?? this.color;
        if (position is { } p) obj.Transform.Position = p;
        else if (textHolder != null && textHolder.SceneObject.IsAlive) obj.Transform.Position = textHolder.Position;
        if (useGradient)
        {
            label.UseGradient = true;
            label.Gradient = gradient ?? this.gradient;
        }
    }

    WorldText? MakeText(MessageManager host, string message, Vector3? position, Color? color, VertexGradient? gradient,
        float? scale, Transform? parent, bool rising)
    {
        if (!HasText(message)) return null;
        var made = Build(host, message, Under(parent));
        if (made == null) return null;
        var (obj, label) = made.Value;
        var target = obj.Transform.LocalScale * (scale ?? 1f);
        obj.Transform.LocalScale = Vector3.Zero;
        bool lucky = rising && message == MessageManager.luckyMessage;
        if (!lucky) obj.Transform.AsyncScale(target, 0.1f, new AsyncEffector(LerpCurves.OutBack, 0f, 0, TimeSteps.Update));
        Dress(obj, label, message, position, color, gradient);
        if (lucky)
        {
            var runner = obj.GetComponent<FloatingText>() ?? obj.AddComponent<FloatingText>();
            runner.StartRoutine(LuckyEntrance(label, target, parent != null));
        }
        return label;
    }

    // Grows quickly, then rises one unit along the move curve and fades out at the end.
    IEnumerator LuckyEntrance(WorldText label, Vector3 target, bool local)
    {
        var tr = label.Transform;
        for (float t = 0f; t < 1f;)
        {
            t += tr.SceneObject.Runtime.Time.DeltaTime * 10f;
            tr.LocalScale = target * MathF.Min(t * t, 1f);
            yield return null;
        }
        var p0 = local ? tr.LocalPosition : tr.Position;
        var c0 = label.Color;
        float u = 0f;
        for (float t = 0f; t < 1f;)
        {
            float dt = tr.SceneObject.Runtime.Time.DeltaTime;
            t += dt * 1.43f;
            float e = Math.Clamp(moveCurve.Evaluate(t), 0f, 1f);
            var p = p0 + new Vector3(0f, 1f, 0f) * e;
            if (local) tr.LocalPosition = p;
            else tr.Position = p;
            if (t > 0.7f)
            {
                u += dt * 5f;
                label.Color = Lerp(c0, TransparentBlack, MathF.Min(u, 1f));
            }
            yield return null;
        }
    }

    static IEnumerator DestroyAfter(SceneObject obj, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (obj.IsAlive) obj.Runtime.Destroy(obj);
    }

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Hosts a floating text's own timed routines (the "Lucky!" entrance).</summary>
public sealed class FloatingText : Behaviour
{
}
