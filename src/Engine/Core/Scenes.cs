namespace Knockforge.Engine;

/// <summary>One entry of the build list: a scene's index, name and the code that builds it.</summary>
public sealed record SceneEntry(int Index, string Name, Action<Runtime> Build);

/// <summary>
/// Scenes by build index. A load asked for during a frame happens at the end of that frame:
/// every object not kept across scenes is destroyed, scene-unloaded is raised, the new scene is
/// built, then scene-loaded is raised. Start-up hooks run once per process after the first load.
/// </summary>
public sealed class SceneManager
{
    static readonly Logger log = Log.For("Scenes");

    readonly Runtime _runtime;
    readonly Dictionary<int, SceneEntry> _build = new();
    readonly List<Action> _startupHooks = new();
    int? _requested;
    bool _hooksRan;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Index of the loaded scene; -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => _build.TryGetValue(ActiveIndex, out var e) ? e.Name : "";
    public int? RequestedIndex => _requested;
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene's objects are gone, with the old index.</summary>
    public event Action<int>? SceneUnloaded;

    /// <summary>Raised after a scene is built, with its index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int index, string name, Action<Runtime> build) => _build[index] = new SceneEntry(index, name, build);

    public void Register(SceneEntry entry) => _build[entry.Index] = entry;

    public bool Has(int index) => _build.ContainsKey(index);

    public IEnumerable<SceneEntry> BuildList => _build.Values.OrderBy(e => e.Index);

    /// <summary>Code that runs once, after the first scene has loaded and before its first frame.</summary>
    public void AddStartupHook(Action hook)
    {
        if (_hooksRan) { Run(hook); return; }
        _startupHooks.Add(hook);
    }

    /// <summary>Asks for a load at the end of the current frame; the rest of the frame still runs.</summary>
    public void LoadScene(int index)
    {
        if (!_build.ContainsKey(index))
        {
            log.Error($"Scene {index} is not in the build list");
            return;
        }
        _requested = index;
    }

    /// <summary>Loads at once (the host's first scene, or tests).</summary>
    public void LoadSceneNow(int index)
    {
        if (!_build.TryGetValue(index, out var entry))
        {
            log.Error($"Scene {index} is not in the build list");
            return;
        }
        _requested = null;
        // The host's first load runs outside a frame: awaits begun while the scene builds must
        // still come back on the frame loop, not on a pool thread.
        var frameContext = _runtime.Tasks.Context;
        var previousContext = SynchronizationContext.Current;
        if (previousContext != frameContext)
        {
            frameContext.BindToCurrentThread();
            SynchronizationContext.SetSynchronizationContext(frameContext);
        }
        try
        {
            var old = ActiveIndex;
            if (old >= 0)
            {
                _runtime.DestroySceneObjects();
                Raise(SceneUnloaded, old);
            }
            ActiveIndex = index;
            LoadCount++;
            try { entry.Build(_runtime); }
            catch (Exception e) { log.Error($"Building scene {index} '{entry.Name}' failed", e); }
            Raise(SceneLoaded, index);
            if (!_hooksRan)
            {
                _hooksRan = true;
                foreach (var hook in _startupHooks) Run(hook);
                _startupHooks.Clear();
            }
        }
        finally
        {
            if (previousContext != frameContext) SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    internal void RunRequestedLoad()
    {
        if (_requested is int index) LoadSceneNow(index);
    }

    static void Run(Action hook)
    {
        try { hook(); }
        catch (Exception e) { log.Error("Start-up hook failed", e); }
    }

    static void Raise(Action<int>? handler, int index)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<int>)d)(index); }
            catch (Exception e) { log.Error("Scene event handler failed", e); }
        }
    }
}

/// <summary>Named factories that build object trees: the game's object templates.</summary>
public sealed class Templates
{
    static readonly Logger log = Log.For("Scenes");

    readonly Dictionary<string, Func<Transform?, SceneObject>> _factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<Transform?, SceneObject> factory) => _factories[name] = factory;

    public bool Has(string name) => _factories.ContainsKey(name);

    public IEnumerable<string> Names => _factories.Keys;

    /// <summary>Builds a fresh tree from the template under the parent; null (logged) for an unknown name.</summary>
    public SceneObject? Instantiate(string name, Transform? parent = null)
    {
        if (!_factories.TryGetValue(name, out var factory))
        {
            log.Warning($"No template named '{name}'");
            return null;
        }
        SceneObject? obj;
        try { obj = factory(parent); }
        catch (Exception e)
        {
            log.Error($"Template '{name}' failed to build", e);
            return null;
        }
        if (obj == null)
        {
            log.Error($"Template '{name}' built nothing");
            return null;
        }
        if (parent != null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, false);
        return obj;
    }
}
