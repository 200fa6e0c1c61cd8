using System.Runtime.CompilerServices;
using Knockforge.Engine;
using Knockforge.Sdk;

namespace ObrixSocial.Chat.Core;

/// <summary>
/// The chat's hold on the frame loop: socket events are posted to the runtime's frame context,
/// and its waits run in game time (they stand still while the time scale is 0). Without a
/// runtime (a tool, no frame loop) events are raised where they happen and waits are real time.
/// </summary>
internal static class ChatFrame
{
    static Runtime? Runtime
    {
        get
        {
            var core = ObrixCore.Instance;
            if (core != null && core.IsAlive) return core.Runtime;
            return Knockforge.Engine.Runtime.Current;
        }
    }

    /// <summary>The frame loop's synchronisation context, or none.</summary>
    internal static FrameSynchronizationContext? Context => Runtime?.Tasks.Context;

    /// <summary>Completes after the given seconds of game time.</summary>
    internal static Task Delay(double seconds, CancellationToken cancel = default)
    {
        var rt = Runtime;
        return rt != null ? rt.Tasks.Delay((float)seconds, cancel) : Task.Delay(TimeSpan.FromSeconds(seconds), cancel);
    }

    /// <summary>Completes on the next frame.</summary>
    internal static Task NextFrame()
    {
        var rt = Runtime;
        return rt != null ? rt.Tasks.NextFrame() : Task.Delay(1);
    }

    /// <summary>Cancels the source after the given seconds of game time.</summary>
    internal static void CancelAfter(CancellationTokenSource source, double seconds)
    {
        var rt = Runtime;
        if (rt != null) rt.Tasks.CancelAfter(source, (float)seconds);
        else source.CancelAfter(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>
    /// Continues on the frame loop: at once when already there, else at the next frame. Public
    /// entries await this first, so the lists and events they touch are never changed elsewhere.
    /// </summary>
    internal static FrameSwitch ToFrame() => new(Context);

    /// <summary>The address without its query: the query carries the signed token, never logged.</summary>
    internal static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    internal readonly struct FrameSwitch(FrameSynchronizationContext? context) : INotifyCompletion
    {
        public FrameSwitch GetAwaiter() => this;

        public bool IsCompleted =>
            context == null || (context.IsOnFrameThread && SynchronizationContext.Current == context);

        public void OnCompleted(Action continuation) => context!.Post(static s => ((Action)s!)(), continuation);

        public void GetResult() { }
    }
}
