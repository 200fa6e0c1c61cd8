using System.Collections;
using Knockforge.Engine;

namespace AsyncOperands;

/// <summary>
/// The one persistent object on which every tween runs as a timed routine. It is made by the first
/// tween of the process and survives scene loads, so tweens are not tied to the scene that started them.
/// </summary>
public sealed class AsyncOperandOwner : Behaviour
{
    static readonly Logger log = Log.For(nameof(AsyncOperandOwner));

    /// <summary>The host, once made.</summary>
    public static AsyncOperandOwner? Instance { get; private set; }

    /// <summary>Set once the host was made.</summary>
    public static bool hasInstance { get; private set; }

    /// <summary>
    /// The host, made on first use. A host that is gone (destroyed, or left behind in a runtime that is
    /// no longer the current one) is replaced, since nothing would ever step its routines.
    /// </summary>
    public static AsyncOperandOwner? GetInstance()
    {
        var rt = Runtime.Current;
        if (hasInstance && Instance is { IsAlive: true } host && (rt == null || host.Runtime == rt)) return host;
        if (rt == null)
        {
            log.Error("no runtime is current; the tween host cannot be made");
            return null;
        }
        var obj = new SceneObject(rt, nameof(AsyncOperandOwner));
        rt.KeepAcrossScenes(obj);
        Instance = obj.AddComponent<AsyncOperandOwner>();
        hasInstance = true;
        return Instance;
    }

    /// <summary>
    /// Starts the routine on the host (its first part runs inside this call) and returns its handle.
    /// <paramref name="owner"/> and <paramref name="onEnd"/> are accepted for callers' convenience and not used.
    /// </summary>
    public static Routine? StartAsyncOperand(IEnumerator? routine, object? owner = null, Action? onEnd = null)
    {
        if (routine == null)
        {
            log.Warning("StartAsyncOperand: no routine given");
            return null;
        }
        return GetInstance()?.StartRoutine(routine);
    }

    /// <summary>Stops that tween for good, without its completion callback; a null handle does nothing.</summary>
    public static void KillOperand(Routine? handle)
    {
        // Only tweens: a routine of some other behaviour is not ours to stop.
        if (handle?.Host is AsyncOperandOwner) handle.Stop();
    }

    /// <summary>Stops every running tween.</summary>
    public static void KillAllAsyncs()
    {
        if (hasInstance && Instance is { IsAlive: true } host) host.StopAllRoutines();
    }

    /// <summary>Forgets the host so the next tween makes a new one (tests run a fresh runtime each).</summary>
    internal static void ResetForTests()
    {
        if (Instance is { IsAlive: true } host) host.StopAllRoutines();
        Instance = null;
        hasInstance = false;
    }
}
