using Knockforge.Sdk;

namespace ObrixSocial.Team;

/// <summary>
/// Raising and subscribing for the team events. Every handler hears an event even when an
/// earlier one throws; a failing handler is logged and changes nothing for the code that
/// raised the event.
/// </summary>
internal static class TeamEvents
{
    internal static void Raise(Action? handlers, string tag, string eventName)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { HandlerFailed(tag, eventName, e); }
        }
    }

    internal static void Raise<T>(Action<T>? handlers, T payload, string tag, string eventName)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(payload); }
            catch (Exception e) { HandlerFailed(tag, eventName, e); }
        }
    }

    static void HandlerFailed(string tag, string eventName, Exception e) =>
        ObrixLog.LogError(tag, "A handler of " + eventName + " failed: " + e.Message, false, e);

    /// <summary>Adds a handler at the end of the list, replacing the list atomically.</summary>
    internal static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var prior = Interlocked.CompareExchange(ref field, (T?)Delegate.Combine(seen, handler), seen);
            if (ReferenceEquals(prior, seen)) return;
            seen = prior;
        }
    }

    /// <summary>Removes the last subscription of the handler, replacing the list atomically.</summary>
    internal static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var prior = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(seen, handler), seen);
            if (ReferenceEquals(prior, seen)) return;
            seen = prior;
        }
    }
}
