using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Norvik.WonderWheel;

/// <summary>
/// The wheel's named 2D animations (its title, its menu button, the wheel's own states), each a
/// pose over progress laid on a UI element by the element's <see cref="UIAnimator"/>. Whether
/// an animation loops is chosen when it is played, as a skeleton player does.
/// </summary>
public sealed class SkeletonAnimation2D : Behaviour
{
    static readonly Logger log = Log.For("WonderWheel");

    readonly Dictionary<string, (float Duration, Func<float, UIPose> Pose)> _animations = new(StringComparer.Ordinal);
    UIAnimator? _animator;

    /// <summary>The animation played last, or null.</summary>
    public string? Current { get; private set; }

    public bool CurrentLoops { get; private set; }

    UIAnimator Animator => _animator ??= GetComponent<UIAnimator>() ?? SceneObject.AddComponent<UIAnimator>();

    /// <summary>Adds (or replaces) a named animation: its length in seconds and its pose at each moment of progress 0..1.</summary>
    public void Add(string name, float duration, Func<float, UIPose> pose)
    {
        if (string.IsNullOrEmpty(name) || pose == null)
        {
            log.Warning($"SkeletonAnimation2D '{Name}': an animation needs a name and a pose");
            return;
        }
        _animations[name] = (duration >= 0 && float.IsFinite(duration) ? duration : 0f, pose);
    }

    public bool Has(string name) => name != null && _animations.ContainsKey(name);

    /// <summary>Length of the named animation in seconds; 0 (logged) for an unknown one.</summary>
    public float Length(string name)
    {
        if (name != null && _animations.TryGetValue(name, out var a)) return a.Duration;
        log.Warning($"SkeletonAnimation2D '{Name}': no animation '{name}'");
        return 0f;
    }

    /// <summary>Plays the named animation from its start, once or looping.</summary>
    public void Play(string name, bool loop)
    {
        if (name == null || !_animations.TryGetValue(name, out var a))
        {
            log.Warning($"SkeletonAnimation2D '{Name}': no animation '{name}'");
            return;
        }
        Current = name;
        CurrentLoops = loop;
        Animator.Register(name, new UIAnimation(a.Duration, a.Pose, loop));
        Animator.SetTrigger(name);
    }
}
