using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace AsyncOperands;

/// <summary>
/// A tween its holder keeps and starts again and again (a gate nudged on every hit): each start
/// runs the steps of a new tween of that kind with the default options, on the tween host, but on
/// the routine object of the holder's last run, so a start makes nothing new. The holder keeps the
/// handle in one field and passes it back on the next start; KillAsync stops a run as before.
/// </summary>
public sealed class KeptTween : IEnumerator
{
    enum Kind : byte { Move, Scale, Value }

    // The options a tween started without any gets.
    static readonly AsyncEffector Ease = new();

    Kind _kind;
    Transform? _transform;
    Slider? _slider;
    Vector3 _from, _to;
    float _fromValue, _toValue, _duration, _t;
    // 0: the first step is due; 1: stepping; 2: ended.
    int _state = 2;

    /// <summary>World position to the target, from where the object is when it starts; as AsyncMove.</summary>
    public Routine? Move(Routine? previous, Transform? transform, Vector3 target, float duration)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncMove");
        (_kind, _transform, _slider, _to) = (Kind.Move, transform, null, target);
        return Start(previous, "AsyncMove", duration);
    }

    /// <summary>World z to the value; as AsyncMoveZ.</summary>
    public Routine? MoveZ(Routine? previous, Transform? transform, float z, float duration)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncMoveZ");
        var p = transform.Position;
        return Move(previous, transform, new Vector3(p.X, p.Y, z), duration);
    }

    /// <summary>Local scale to the target, from the scale at the call; as AsyncScale.</summary>
    public Routine? Scale(Routine? previous, Transform? transform, Vector3 target, float duration)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncScale");
        (_kind, _transform, _slider, _from, _to) = (Kind.Scale, transform, null, transform.LocalScale, target);
        return Start(previous, "AsyncScale", duration);
    }

    /// <summary>A slider's value to the target, from the value at the call; as AsyncValue.</summary>
    public Routine? Value(Routine? previous, Slider? slider, float target, float duration)
    {
        if (slider == null) return TweenRun.NoTarget("AsyncValue");
        (_kind, _transform, _slider, _fromValue, _toValue) = (Kind.Value, null, slider, slider.Value, target);
        return Start(previous, "AsyncValue", duration);
    }

    Routine? Start(Routine? previous, string what, float duration)
    {
        TweenRun.CheckDuration(what, duration);
        _duration = duration;
        _state = 0;
        var host = AsyncOperandOwner.GetInstance();
        if (host == null) return null;
        // Not a routine of the host (or none): a new one, as any tween would get.
        return host.RestartRoutine(previous is { Host: AsyncOperandOwner } ? previous : null, this);
    }

    bool Alive() => _kind == Kind.Value ? _slider!.IsAlive : _transform!.SceneObject.IsAlive;

    void Step()
    {
        _t += AsyncEssentials.GetTimer(_duration, Ease);
        float k = Ease.Evaluate(_t);
        switch (_kind)
        {
            case Kind.Move: _transform!.Position = _from + (_to - _from) * k; break;
            case Kind.Scale: _transform!.LocalScale = _from + (_to - _from) * k; break;
            default: _slider!.Value = _fromValue + (_toValue - _fromValue) * k; break;
        }
    }

    public object? Current => null;

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                if (!Alive()) break;
                if (_kind == Kind.Move) _from = _transform!.Position;
                _t = 0f;
                Step();
                _state = 1;
                return true;
            case 1:
                if (!(_t < 1f) || !Alive()) break;
                Step();
                return true;
        }
        _state = 2;
        return false;
    }

    public void Reset() { }
}
