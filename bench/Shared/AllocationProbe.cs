using System.Globalization;
using Knockforge.Engine;

namespace Knockforge.Bench;

/// <summary>
/// Counts the bytes each behaviour step and routine advance allocates, by the owner's type, and
/// per frame for a few groups of owner types. A step's bytes leave out what the steps nested in
/// it allocated (a routine it started, a behaviour it woke): those count for their own owners.
/// Installed only on a measuring run: the extra calls would slow a timed one.
/// </summary>
sealed class AllocationProbe : IStepProbe
{
    struct Open
    {
        public long Start, Nested;
    }

    struct Owner
    {
        public long Bytes;
        public int Frames, LastFrame;
    }

    /// <summary>A named set of owner types whose steps are summed per frame.</summary>
    public sealed class Group(string name, Func<Type, bool> member)
    {
        public string Name { get; } = name;
        internal readonly Func<Type, bool> Member = member;
        internal long ThisFrame;
        internal readonly List<long> Frames = new(8192);
    }

    readonly Group[] _groups;
    readonly Dictionary<(Type, bool), Owner> _byOwner = new(1024);
    readonly Dictionary<Type, int> _membership = new(1024);
    readonly List<long> _all = new(8192);
    Open[] _open = new Open[64];
    readonly List<long> _rest = new(8192);
    int _depth;
    long _allThisFrame, _frameStart;

    public AllocationProbe(params Group[] groups) => _groups = groups;

    public int FrameCount => _all.Count;

    public void Begin(Behaviour owner, bool routine)
    {
        if (_depth == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        _open[_depth++] = new Open { Start = GC.GetAllocatedBytesForCurrentThread() };
    }

    public void End(Behaviour owner, bool routine)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        var open = _open[--_depth];
        long total = now - open.Start;
        long own = total - open.Nested;
        if (own > 0) Count(owner.GetType(), routine, own);
        if (_depth == 0) return;
        // The parent leaves out this step's bytes and the bookkeeping's own.
        _open[_depth - 1].Nested += total + (GC.GetAllocatedBytesForCurrentThread() - now);
    }

    void Count(Type type, bool routine, long bytes)
    {
        _allThisFrame += bytes;
        var key = (type, routine);
        var o = _byOwner.GetValueOrDefault(key, new Owner { LastFrame = -1 });
        o.Bytes += bytes;
        if (o.LastFrame != _all.Count) (o.Frames, o.LastFrame) = (o.Frames + 1, _all.Count);
        _byOwner[key] = o;
        if (!_membership.TryGetValue(type, out int groups))
        {
            for (int i = 0; i < _groups.Length; i++)
                if (_groups[i].Member(type)) groups |= 1 << i;
            _membership[type] = groups;
        }
        for (int i = 0; i < _groups.Length; i++)
            if ((groups & (1 << i)) != 0) _groups[i].ThisFrame += bytes;
    }

    /// <summary>The harness calls it before each frame it measures, and <see cref="EndFrame"/> after.</summary>
    public void BeginFrame() => _frameStart = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Closes the frame's sums.</summary>
    public void EndFrame()
    {
        _rest.Add(GC.GetAllocatedBytesForCurrentThread() - _frameStart - _allThisFrame);
        _all.Add(_allThisFrame);
        _allThisFrame = 0;
        foreach (var g in _groups)
        {
            g.Frames.Add(g.ThisFrame);
            g.ThisFrame = 0;
        }
    }

    /// <summary>Forgets what was counted so far (the warm-up before the measured frames).</summary>
    public void Reset()
    {
        _all.Clear();
        _rest.Clear();
        _allThisFrame = 0;
        _byOwner.Clear();
        foreach (var g in _groups)
        {
            g.Frames.Clear();
            g.ThisFrame = 0;
        }
    }

    /// <summary>Mean bytes a frame of the group's steps.</summary>
    public double Mean(Group g) => (double)g.Frames.Sum() / Math.Max(1, g.Frames.Count);

    /// <summary>
    /// Prints each group's bytes a frame and how many frames its steps allocate in, against its
    /// target: at most one frame in framesPerAllocating. An allocation every frame, or every few
    /// frames, misses it; the one-offs of events (a block breaking, a coin spawned, a hit) do not.
    /// Then all steps and routines together, the rest of the frames and the owners that allocate
    /// most. Returns whether every group met its target.
    /// </summary>
    public bool Report(string indent, int topOwners, params (Group Group, int FramesPerAllocating)[] targets)
    {
        bool ok = true;
        foreach (var (g, per) in targets)
        {
            int allocating = g.Frames.Count(b => b > 0);
            ok &= (long)allocating * per <= g.Frames.Count;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}{1}: mean {2:F1} B a frame, max {3} B; {4} of {5} frames allocate (target: at most 1 in {6})",
                indent, g.Name, Mean(g), g.Frames.Count == 0 ? 0 : g.Frames.Max(), allocating, g.Frames.Count, per));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}all steps and routines: mean {1:F1} B a frame; {2} of {3} frames allocate",
            indent, (double)_all.Sum() / Math.Max(1, _all.Count), _all.Count(b => b > 0), _all.Count));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}the rest of the frames (engine systems, tasks, destroys, scene loads): mean {1:F1} B a frame",
            indent, (double)_rest.Sum() / Math.Max(1, _rest.Count)));
        var top = _byOwner.OrderByDescending(kv => kv.Value.Bytes).Take(topOwners)
            .Select(kv => string.Format(CultureInfo.InvariantCulture, "{0}{1} {2:F1} B ({3} frames)",
                kv.Key.Item1.Name, kv.Key.Item2 ? " (routines)" : "", (double)kv.Value.Bytes / Math.Max(1, _all.Count), kv.Value.Frames));
        Console.WriteLine(indent + "top owners a frame: " + (_byOwner.Count == 0 ? "none allocate" : string.Join(", ", top)));
        return ok;
    }
}

/// <summary>The groups of owners the benches hold to no per-frame allocation.</summary>
static class OwnerGroups
{
    static readonly HashSet<Type> Allies =
    [
        typeof(Knockforge.Game.Player.CompanionBehaviour), typeof(Knockforge.Game.Player.FlyingPunch),
        typeof(Knockforge.Game.Player.FlyingPunchHandler), typeof(Knockforge.Game.Player.EnemyBehaviour),
        typeof(Knockforge.Game.Player.ProjectileBehaviour),
    ];

    /// <summary>The behaviours of the level-object namespace (and its template namespaces).</summary>
    public static AllocationProbe.Group LevelObjects() =>
        new("the level objects' steps", static t => t.Namespace?.StartsWith("Knockforge.Game.Level", StringComparison.Ordinal) == true);

    public static AllocationProbe.Group AlliesAndEnemies() =>
        new("the allies' and enemies' steps (companions, flying punches, enemies, projectiles)", Allies.Contains);
}
