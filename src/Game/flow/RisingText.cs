using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow;

/// <summary>
/// A rising text object kept by its template: one showing pops it in, fades it, shakes it (when the
/// template shakes) and drifts it, each on the clocks and frames the tweens of a new text would use,
/// and at its end puts it away for the next. The run is one reused routine on the showing host.
/// </summary>
internal sealed class RisingText : IEnumerator
{
    const float PopTime = 0.1f, FadeTime = 0.2f, ShakeTime = 0.2f;

    static readonly AsyncEffector PopEase = new(LerpCurves.OutBack, 0f, 0, TimeSteps.Update);
    static readonly AsyncEffector FadeEase = new(LerpCurves.Lineer, 0f, 0, TimeSteps.Update);

    /// <summary>One timed part of a showing, as a tween runs it: an optional real-time delay, then one step a frame until its progress reaches 1.</summary>
    struct Part
    {
        public bool Waiting, Running;
        public double Until;
        public float T;

        /// <summary>Begins it; true when its first step is to be applied now.</summary>
        public bool Begin(float delay, float duration, Time time)
        {
            T = 0f;
            if (delay > 0f)
            {
                (Waiting, Running, Until) = (true, false, time.RealtimeSinceStartup + delay);
                return false;
            }
            (Waiting, Running) = (false, true);
            T += AsyncEssentials.GetTimer(duration, null);
            return true;
        }

        /// <summary>One frame later; true when a step is to be applied.</summary>
        public bool Next(float duration, Time time)
        {
            if (Waiting)
            {
                if (time.RealtimeSinceStartup < Until - 1e-9) return false;
                (Waiting, Running) = (false, true);
                T = AsyncEssentials.GetTimer(duration, null);
                return true;
            }
            if (!Running) return false;
            if (!(T < 1f))
            {
                Running = false;
                return false;
            }
            T += AsyncEssentials.GetTimer(duration, null);
            return true;
        }
    }

    readonly Message _template;
    public readonly SceneObject Root;
    public readonly WorldText Label;

    // As the template built it (the text's own object too, when it is a child of the root).
    readonly Vector3 _position, _scale, _labelPosition;
    readonly Quaternion _rotation;
    readonly Color _color;
    readonly bool _useGradient;
    readonly VertexGradient _gradient;
    readonly string? _icon;

    // The drift's easing is the template's move curve.
    readonly AsyncEffector _driftEase = new(LerpCurves.Lineer, 0f, 0, TimeSteps.Update);
    Routine? _run;
    Part _pop, _fade, _shake, _drift;
    Vector3 _popTo, _shakeFrom, _driftFrom, _driftTo;
    Color _fadeFrom;
    bool _shakeLocal, _iconSet;
    double _end;
    float _life;
    // 0: the showing's first frame is done; 1: stepping; 2: ended, put away at the end of the frame.
    int _phase;

    public RisingText(Message template, SceneObject root, WorldText label)
    {
        _template = template;
        Root = root;
        Label = label;
        var tr = root.Transform;
        (_position, _rotation, _scale) = (tr.LocalPosition, tr.LocalRotation, tr.LocalScale);
        _labelPosition = label.Transform.LocalPosition;
        (_color, _useGradient, _gradient) = (label.Color, label.UseGradient, label.Gradient);
        _icon = label.Icon is { IsShown: true } icon ? icon.Texture : null;
    }

    /// <summary>Whether it can be shown again in this runtime (a scene change destroys the texts it held).</summary>
    public bool Usable(Runtime runtime) => Root.IsAlive && !Root.IsDestroyPending && Label.IsAlive && ReferenceEquals(Root.Runtime, runtime);

    /// <summary>Back to the look the template built, under the given parent, shown.</summary>
    public void Reuse(Transform? under)
    {
        var tr = Root.Transform;
        if (tr.Parent != under) tr.SetParent(under, false);
        tr.LocalPosition = _position;
        tr.LocalRotation = _rotation;
        tr.LocalScale = _scale;
        // The drift and the shake move the text's own object.
        if (Label.Transform != tr) Label.Transform.LocalPosition = _labelPosition;
        Label.Color = _color;
        Label.UseGradient = _useGradient;
        Label.Gradient = _gradient;
        if (_iconSet) Label.SetIcon(_icon);
        _iconSet = false;
        Root.SetActive(true);
    }

    /// <summary>The pop to the given scale, from zero; its first step lands now.</summary>
    public void Pop(Vector3 target)
    {
        _popTo = target;
        if (_pop.Begin(0f, PopTime, Runtime.Current!.Time)) ApplyPop();
    }

    /// <summary>The rest of the showing, after the text, colour and place are set.</summary>
    public void Show(MessageManager host, bool local, Sprite? icon)
    {
        var time = host.Runtime.Time;
        var t = _template;
        var tr = Label.Transform;
        _fadeFrom = Label.Color;
        if (_fade.Begin(MathF.Max(0f, t.duration - 0.2f), FadeTime, time)) ApplyFade();

        var offset = t.DriftOffset();
        float driftDelay = 0f;
        _shake = default;
        if (t.doesShake)
        {
            _shakeLocal = local;
            _shakeFrom = local ? tr.LocalPosition : tr.Position;
            if (_shake.Begin(0f, ShakeTime, time)) ApplyShake();
            driftDelay = 0.2f;
        }
        _driftFrom = tr.LocalPosition;
        _driftTo = _driftFrom + offset;
        _driftEase.lerpCurve = t.moveCurve;
        _life = t.duration;
        if (_drift.Begin(driftDelay, _life, time)) ApplyDrift();

        _end = time.GameTimeD + t.duration;
        _phase = 0;
        _run = host.RestartRoutine(_run, this);
        if (_run == null) PutAway();

        if (icon != null)
        {
            Label.SetIcon(icon.Texture);
            _iconSet = true;
        }
    }

    void ApplyPop() => Root.Transform.LocalScale = Lerp(Vector3.Zero, _popTo, PopEase.Evaluate(_pop.T));

    void ApplyFade()
    {
        if (Label.IsAlive) Label.Color = Message.Lerp(_fadeFrom, Message.TransparentBlack, 0f + (1f - 0f) * FadeEase.Evaluate(_fade.T));
    }

    void ApplyShake()
    {
        var t = _template;
        var tr = Label.Transform;
        float amount = (1f - _shake.T) * t.shakeIntensity;
        var p = _shakeLocal ? tr.LocalPosition : tr.Position;
        p.X += (_shakeFrom.X + AsyncEssentials.GetShake(t.shakeSharpness, amount, 0f) - p.X) * 0.5f;
        p.Y += (_shakeFrom.Y + AsyncEssentials.GetShake(t.shakeSharpness, amount, 0f) - p.Y) * 0.5f;
        p.Z += (_shakeFrom.Z + AsyncEssentials.GetShake(t.shakeSharpness, amount, 0f) - p.Z) * 0.5f;
        if (_shakeLocal) tr.LocalPosition = p;
        else tr.Position = p;
    }

    void ApplyDrift() => Label.Transform.LocalPosition = Lerp(_driftFrom, _driftTo, _driftEase.Evaluate(_drift.T));

    static Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;

    void PutAway()
    {
        Label.Text = "";
        if (Root.IsAlive && !Root.IsDestroyPending)
        {
            Root.SetActive(false);
            Root.Transform.SetParent(null, false);
            _template.Return(this);
        }
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (_phase)
        {
            case 0:
                _phase = 1;
                Current = null;
                return true;
            case 1:
                var time = Root.Runtime.Time;
                if (_pop.Next(PopTime, time)) ApplyPop();
                if (_fade.Next(FadeTime, time)) ApplyFade();
                if (_shake.Next(ShakeTime, time)) ApplyShake();
                if (_drift.Next(_life, time)) ApplyDrift();
                if (time.GameTimeD >= _end - 1e-9)
                {
                    // Drawn this frame as it stands, then put away.
                    _phase = 2;
                    Current = WaitEndOfFrame.Instance;
                    return true;
                }
                Current = null;
                return true;
            default:
                Current = null;
                PutAway();
                return false;
        }
    }

    public void Reset() { }
}
