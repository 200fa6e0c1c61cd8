namespace Knockforge.Engine.Animation;

/// <summary>
/// Runs every animator of a runtime in the frame's animation phase (after Update, routines and
/// tasks, before AfterAnimation), in the order they were attached. Animators in the unscaled
/// update mode get the frame's real-time delta, the others the scaled one.
/// </summary>
public sealed class AnimationSystem : IRuntimeSystem
{
    static readonly Logger log = Log.For("Animation");

    readonly Runtime _runtime;
    readonly HashSet<Animator> _tracked = new();
    readonly EnabledWalkList<Animator> _live = new();

    AnimationSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's animation system, created and registered on first use.</summary>
    public static AnimationSystem For(Runtime runtime)
    {
        var existing = runtime.GetSystem<AnimationSystem>();
        if (existing != null) return existing;
        var system = new AnimationSystem(runtime);
        runtime.AddSystem(system);
        // Animators attached before the system existed.
        foreach (var obj in runtime.AllObjects())
            foreach (var c in obj.Components)
                if (c is Animator a && !c.IsRemoved) system.Track(a);
        return system;
    }

    public int AnimatorCount => _tracked.Count;

    internal void Track(Animator animator)
    {
        if (!_tracked.Add(animator)) return;
        animator.System = this;
        _live.Take(animator);
    }

    internal void Enabled(Animator animator) => _live.Enabled(animator);

    internal void Disabled() => _live.Disabled();

    public void ComponentAdded(Component c)
    {
        if (c is Animator a) Track(a);
    }

    public void ComponentRemoved(Component c)
    {
        if (c is not Animator a || !_tracked.Remove(a)) return;
        a.System = null;
        _live.Release(a);
    }

    public void Animate(float dt)
    {
        float unscaled = _runtime.Time.UnscaledDeltaTime;
        // Animators attached by event handlers during this walk start next frame.
        _live.BeginWalk();
        try
        {
            for (var a = _live.Next(); a != null; a = _live.Next())
            {
                try
                {
                    a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt);
                }
                catch (Exception e)
                {
                    // One broken figure must not stop the others from being posed.
                    log.Error($"Animator on '{a.Name}' failed", e);
                }
            }
        }
        finally
        {
            _live.EndWalk();
        }
    }
}
