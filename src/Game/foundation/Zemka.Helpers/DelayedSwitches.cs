using System.Collections;
using System.Reflection;
using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Zemka.Helpers;

// Delayed switches wait in real time, so they still fire while the game is paused, and they run
// on the owner's routines, so they are dropped when the owner stops running.
internal static class DelayedSwitch
{
    internal static readonly Logger log = Log.For(nameof(DelayedSwitch));

    internal static Routine? Start(Behaviour? owner, float delay, string what, Func<bool> targetAlive, Action apply)
    {
        if (owner == null || !owner.IsAlive)
        {
            DelayedSwitch.log.Warning($"{what}: the owner is missing or destroyed; nothing scheduled");
            return null;
        }
        if (!float.IsFinite(delay))
        {
            DelayedSwitch.log.Warning($"{what}: delay {delay} refused; switching after 0 s");
            delay = 0f;
        }
        return owner.StartRoutine(Run(Math.Max(0f, delay), targetAlive, apply));
    }

    static IEnumerator Run(float delay, Func<bool> targetAlive, Action apply)
    {
        yield return new WaitRealSeconds(delay);
        if (targetAlive()) apply();
    }
}

public static class BehaviourExtensions
{
    /// <summary>
    /// After delay real seconds sets the component's enabled state, unless it is gone by then.
    /// Works on behaviours (colliders included) and on components with an Enabled flag of their
    /// own (renderers, lights, cameras ...).
    /// </summary>
    public static Routine? SetEnabledDelayed(this Component component, bool value, Behaviour owner, float delay)
    {
        if (component == null)
        {
            DelayedSwitch.log.Warning("SetEnabledDelayed on a missing component; nothing scheduled");
            return null;
        }
        Action<bool>? setter = component is Behaviour b ? v => b.Enabled = v : FlagSetter(component);
        if (setter == null)
        {
            DelayedSwitch.log.Warning($"{component.GetType().Name} on '{component.Name}' has no enabled state; nothing scheduled");
            return null;
        }
        return DelayedSwitch.Start(owner, delay, "SetEnabledDelayed", () => component.IsAlive, () => setter(value));
    }

    static Action<bool>? FlagSetter(Component component)
    {
        var p = component.GetType().GetProperty("Enabled", BindingFlags.Public | BindingFlags.Instance);
        if (p == null || p.PropertyType != typeof(bool) || p.SetMethod is not { IsPublic: true }) return null;
        return v => p.SetValue(component, v);
    }
}

public static class SceneObjectExtensions
{
    /// <summary>After delay real seconds shows or hides the object, unless it was destroyed meanwhile.</summary>
    public static Routine? SetActive(this SceneObject obj, bool value, Behaviour owner, float delay)
    {
        if (obj == null)
        {
            DelayedSwitch.log.Warning("SetActive on a missing object; nothing scheduled");
            return null;
        }
        return DelayedSwitch.Start(owner, delay, "SetActive", () => obj.IsAlive && !obj.IsDestroyPending, () => obj.SetActive(value));
    }

    /// <summary>As above, with the wait running on the owner object (dropped when it is hidden or destroyed).</summary>
    public static Routine? SetActive(this SceneObject obj, bool value, SceneObject owner, float delay)
    {
        if (owner == null || !owner.IsAlive)
        {
            DelayedSwitch.log.Warning("SetActive: the owner is missing or destroyed; nothing scheduled");
            return null;
        }
        var host = owner.GetComponent<DelayedSwitchHost>() ?? owner.AddComponent<DelayedSwitchHost>();
        return obj.SetActive(value, host, delay);
    }
}

/// <summary>Carries the delayed switches of an owner that was given as a scene object.</summary>
public sealed class DelayedSwitchHost : Behaviour { }

public static class PhysicsBodyExtensions
{
    /// <summary>After delay real seconds sets the body's kinematic flag, unless it is gone by then.</summary>
    public static Routine? SetKinematic(this Rigidbody body, bool value, Behaviour owner, float delay)
    {
        if (body == null)
        {
            DelayedSwitch.log.Warning("SetKinematic on a missing body; nothing scheduled");
            return null;
        }
        return DelayedSwitch.Start(owner, delay, "SetKinematic", () => body.IsAlive, () => body.IsKinematic = value);
    }
}
