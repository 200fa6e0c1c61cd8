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

    /// <summary>Adds a handler at the end of the list.</summary>
    internal static void Add<T>(ref T? field, T? handler) where T : Delegate => Swap(ref field, list => (T?)Delegate.Combine(list, handler));

    /// <summary>Removes the last subscription of the handler.</summary>
    internal static void Remove<T>(ref T? field, T? handler) where T : Delegate => Swap(ref field, list => (T?)Delegate.Remove(list, handler));

    // The list is replaced as a whole, so overlapping changes lose no handler.
    static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var prior = Interlocked.CompareExchange(ref field, change(seen), seen);
            if (ReferenceEquals(prior, seen)) return;
            seen = prior;
        }
    }
}
