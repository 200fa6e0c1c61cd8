using System.Numerics;

namespace Knockforge.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value of a controller with its type and default.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        Index = index;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    public int Index { get; }
    public float DefaultFloat { get; internal set; }
    public int DefaultInt { get; internal set; }
    public bool DefaultBool { get; internal set; }

    public override string ToString() => $"{Name} ({Type})";
}

/// <summary>How a layer above the base combines with what is below it.</summary>
public enum AnimatorLayerBlending
{
    /// <summary>Replaces the bones its clips key, by the layer's weight.</summary>
    Override,
    /// <summary>Adds its clips' difference from the rest pose, scaled by the layer's weight.</summary>
    Additive,
}

public enum AnimatorConditionMode
{
    /// <summary>Trigger set, bool true (a float or int: not zero).</summary>
    If,
    /// <summary>Bool false, trigger not set (a float or int: zero).</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    internal int ParameterIndex = -1;
    internal int ResolvedAt = -1;

    internal AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }

    public AnimatorConditionMode Mode { get; }
    public string Parameter { get; }
    public float Threshold { get; }

    public override string ToString() => $"{Parameter} {Mode} {Threshold}";
}

/// <summary>
/// A move from one state (or from any state) to a destination. It fires when every condition
/// holds and, with an exit time, once the source's normalised time has reached it (every loop
/// for exit times below 1 on a looping state). The triggers it tests are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    static readonly Logger log = Log.For("Animation");

    readonly List<AnimatorCondition> _conditions = new();
    float _exitTime = 1f;
    float _duration = 0.25f;
    float _offset;

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    internal List<AnimatorCondition> ConditionList => _conditions;

    /// <summary>
    /// Bumped by every edit of any transition that can change whether it fires for the same
    /// parameter values (conditions, exit time on or off, to-self, new transitions), so animators
    /// that found nothing to fire know to look again.
    /// </summary>
    internal static int EditStamp => Volatile.Read(ref _editStamp);
    static int _editStamp;

    internal static void Edited() => Interlocked.Increment(ref _editStamp);

    bool _hasExitTime, _toSelf;

    public bool HasExitTime
    {
        get => _hasExitTime;
        set
        {
            _hasExitTime = value;
            Edited();
        }
    }

    /// <summary>Normalised time of the source at which the transition may fire.</summary>
    public float ExitTime
    {
        get => _exitTime;
        set => _exitTime = Finite(value, _exitTime, "exit time");
    }

    /// <summary>Cross-fade length: seconds when <see cref="FixedDuration"/>, else a share of the source's length.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = MathF.Max(0f, Finite(value, _duration, "duration"));
    }

    public bool FixedDuration { get; set; } = true;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Finite(value, _offset, "offset");
    }

    /// <summary>For any-state transitions: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf
    {
        get => _toSelf;
        set
        {
            _toSelf = value;
            Edited();
        }
    }

    /// <summary>Fires whenever its conditions hold (needs at least one condition or an exit time).</summary>
    internal bool IsUsable => HasExitTime || _conditions.Count > 0;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        if (string.IsNullOrEmpty(parameter) || !float.IsFinite(threshold))
        {
            log.Warning($"Transition to \"{Destination.Name}\": condition on \"{parameter}\" {mode} {threshold} ignored");
            return this;
        }
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        Edited();
        return this;
    }

    /// <summary>Trigger set or bool true.</summary>
    public AnimatorTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);

    /// <summary>Bool false.</summary>
    public AnimatorTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);

    public AnimatorTransition Greater(string parameter, float threshold) => When(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => When(AnimatorConditionMode.Less, parameter, threshold);
    public AnimatorTransition EqualTo(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorTransition NotEqualTo(string parameter, int value) => When(AnimatorConditionMode.NotEqual, parameter, value);

    /// <summary>Fires once the source reaches this normalised time (and the conditions hold).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fades over this many seconds.</summary>
    public AnimatorTransition WithDuration(float seconds)
    {
        FixedDuration = true;
        Duration = seconds;
        return this;
    }

    /// <summary>Cross-fades over this share of the source state's length.</summary>
    public AnimatorTransition WithNormalizedDuration(float share)
    {
        FixedDuration = false;
        Duration = share;
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }

    float Finite(float value, float keep, string what)
    {
        if (float.IsFinite(value)) return value;
        log.Warning($"Transition to \"{Destination.Name}\": {what} {value} refused; kept {keep}");
        return keep;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}

/// <summary>A state of a layer: the motion it plays, its speed and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    static readonly Logger log = Log.For("Animation");

    readonly List<AnimatorTransition> _transitions = new();
    Motion? _motion;
    float _speed = 1f;

    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion, int index)
    {
        Layer = layer;
        Name = name;
        Hash = Animator.StringToHash(name);
        _motion = motion;
        Index = index;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int Hash { get; }
    public int Index { get; }
    public string Tag { get; set; } = "";

    /// <summary>A clip, a blend tree, or null for an empty state (it holds the rest pose).</summary>
    public Motion? Motion
    {
        get => _motion;
        set
        {
            _motion = value;
            Layer.Controller.Changed();
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"State \"{Name}\": speed {value} refused"); return; }
            _speed = value;
        }
    }

    /// <summary>A float parameter the speed is multiplied by, or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Overrides the motion's own loop flag when set.</summary>
    public bool? Loop { get; set; }

    public bool IsLooping => Loop ?? _motion?.IsLooping ?? false;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal List<AnimatorTransition> TransitionList => _transitions;

    /// <summary>A transition from this state to another state of the same layer.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        if (destination == null)
        {
            // Handed back so a builder chain still reads; it is in no list, so it never fires.
            log.Warning($"State \"{Name}\": transition without a destination ignored");
            return new AnimatorTransition(this, this);
        }
        if (destination.Layer != Layer)
            log.Warning($"State \"{Name}\": transition to \"{destination.Name}\" of another layer never fires");
        var t = new AnimatorTransition(this, destination);
        _transitions.Add(t);
        AnimatorTransition.Edited();
        return t;
    }

    public AnimatorState WithSpeed(float speed, string? speedParameter = null)
    {
        Speed = speed;
        SpeedParameter = speedParameter;
        return this;
    }

    public AnimatorState Looping(bool loop)
    {
        Loop = loop;
        return this;
    }

    public AnimatorState WithTag(string tag)
    {
        Tag = tag ?? "";
        return this;
    }

    public override string ToString() => $"{Layer.Name}.{Name}";
}

/// <summary>A state machine of the controller with its weight and blending.</summary>
public sealed class AnimatorLayer
{
    static readonly Logger log = Log.For("Animation");

    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _any = new();
    readonly Dictionary<int, AnimatorState> _byHash = new();
    AnimatorState? _default;
    float _defaultWeight;

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, AnimatorLayerBlending blending)
    {
        Controller = controller;
        Name = name;
        Index = index;
        _defaultWeight = MathX.Clamp01(weight);
        Blending = blending;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public AnimatorLayerBlending Blending { get; set; }

    /// <summary>The weight an animator starts with (the base layer always counts as 1).</summary>
    public float DefaultWeight
    {
        get => _defaultWeight;
        set => _defaultWeight = float.IsFinite(value) ? MathX.Clamp01(value) : _defaultWeight;
    }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _any;
    internal List<AnimatorTransition> AnyStateTransitionList => _any;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value != null && value.Layer != this)
            {
                log.Warning($"Layer \"{Name}\": \"{value.Name}\" belongs to another layer; default kept");
                return;
            }
            _default = value;
            Controller.Changed();
        }
    }

    /// <summary>Adds a state; a name already used returns the existing state (with a warning).</summary>
    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            log.Warning($"Layer \"{Name}\": a state needs a name; named \"State {_states.Count}\"");
            name = $"State {_states.Count}";
        }
        var existing = FindState(name);
        if (existing != null)
        {
            log.Warning($"Layer \"{Name}\": state \"{name}\" already exists; the first is kept");
            return existing;
        }
        var state = new AnimatorState(this, name, motion, _states.Count);
        _states.Add(state);
        _byHash[state.Hash] = state;
        _byHash.TryAdd(Animator.StringToHash(Name + "." + name), state);
        _default ??= state;
        Controller.Changed();
        return state;
    }

    /// <summary>A state playing a 1D blend of motions by a float parameter.</summary>
    public AnimatorState AddBlend1D(string name, string parameter, params (float Threshold, Motion Motion)[] children)
    {
        var tree = new BlendTree(name, BlendTreeType.Simple1D, parameter);
        foreach (var (threshold, motion) in children) tree.Add(threshold, motion);
        return AddState(name, tree);
    }

    /// <summary>A state playing a 2D blend of motions by two float parameters.</summary>
    public AnimatorState AddBlend2D(string name, BlendTreeType type, string parameterX, string parameterY,
        params (Vector2 Position, Motion Motion)[] children)
    {
        if (type == BlendTreeType.Simple1D)
        {
            log.Warning($"Layer \"{Name}\": AddBlend2D(\"{name}\") given a 1D type; using freeform cartesian");
            type = BlendTreeType.FreeformCartesian2D;
        }
        var tree = new BlendTree(name, type, parameterX, parameterY);
        foreach (var (position, motion) in children) tree.Add(position, motion);
        return AddState(name, tree);
    }

    /// <summary>A transition into destination from whatever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination == null)
        {
            log.Warning($"Layer \"{Name}\": any-state transition without a destination ignored");
            return new AnimatorTransition(null, new AnimatorState(this, "(none)", null, -1));
        }
        if (destination.Layer != this)
            log.Warning($"Layer \"{Name}\": any-state transition to \"{destination.Name}\" of another layer never fires");
        var t = new AnimatorTransition(null, destination);
        _any.Add(t);
        AnimatorTransition.Edited();
        return t;
    }

    /// <summary>A state by its name or by "Layer.Name".</summary>
    public AnimatorState? FindState(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var s = FindState(Animator.StringToHash(name));
        if (s != null && (s.Name == name || Name + "." + s.Name == name)) return s;
        return null;
    }

    public AnimatorState? FindState(int hash) => _byHash.GetValueOrDefault(hash);

    public override string ToString() => $"{Name} ({_states.Count} states)";
}

/// <summary>
/// What an <see cref="Animator"/> plays, built in code: parameters, layers of states with
/// transitions, and the clips they use. One controller can drive many animators.
/// </summary>
public sealed class AnimatorController
{
    static readonly Logger log = Log.For("Animation");

    readonly List<AnimatorParameter> _parameters = new();
    readonly Dictionary<string, int> _parameterByName = new();
    readonly Dictionary<int, int> _parameterByHash = new();
    readonly List<AnimatorLayer> _layers = new();
    readonly List<AnimationClip> _extraClips = new();
    readonly List<AnimationClip> _clips = new();
    readonly HashSet<(string Kind, string? Name, int Number, object? Item)> _warned = new();
    int _clipsAt = -1, _clipsMotionAt = -1;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorLayer(this, "Base Layer", 0, 1f, AnimatorLayerBlending.Override));
    }

    public string Name { get; }

    /// <summary>Bumped on structural changes (layers, states, motions of states) so animators rebind.</summary>
    internal int Version { get; private set; }

    /// <summary>Bumped when parameters are added, so conditions look their parameter up again.</summary>
    internal int ParameterVersion { get; private set; }

    internal void Changed() => Version++;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    internal List<AnimatorParameter> ParameterList => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    // ---------------------------------------------------------------- parameters

    public AnimatorController AddTrigger(string name)
    {
        Add(name, AnimatorParameterType.Trigger);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        var p = Add(name, AnimatorParameterType.Bool);
        if (p != null) p.DefaultBool = defaultValue;
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        var p = Add(name, AnimatorParameterType.Float);
        if (p != null) p.DefaultFloat = float.IsFinite(defaultValue) ? defaultValue : 0f;
        return this;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0)
    {
        var p = Add(name, AnimatorParameterType.Int);
        if (p != null) p.DefaultInt = defaultValue;
        return this;
    }

    AnimatorParameter? Add(string name, AnimatorParameterType type)
    {
        if (string.IsNullOrEmpty(name))
        {
            log.Warning($"Controller \"{Name}\": a parameter needs a name; ignored");
            return null;
        }
        if (_parameterByName.TryGetValue(name, out int existing))
        {
            var p = _parameters[existing];
            if (p.Type != type)
                log.Warning($"Controller \"{Name}\": parameter \"{name}\" already exists as {p.Type}; the {type} is ignored");
            return p.Type == type ? p : null;
        }
        var param = new AnimatorParameter(name, type, _parameters.Count);
        if (_parameterByHash.TryGetValue(param.Hash, out int clash))
        {
            log.Warning($"Controller \"{Name}\": parameters \"{name}\" and \"{_parameters[clash].Name}\" share an id; ignored");
            return null;
        }
        _parameters.Add(param);
        _parameterByName[name] = param.Index;
        _parameterByHash[param.Hash] = param.Index;
        ParameterVersion++;
        Version++;
        return param;
    }

    public AnimatorParameter? FindParameter(string name) =>
        name != null && _parameterByName.TryGetValue(name, out int i) ? _parameters[i] : null;

    public AnimatorParameter? FindParameter(int hash) =>
        _parameterByHash.TryGetValue(hash, out int i) ? _parameters[i] : null;

    internal int IndexOfParameter(string name) => name != null && _parameterByName.TryGetValue(name, out int i) ? i : -1;

    internal int IndexOfParameter(int hash) => _parameterByHash.TryGetValue(hash, out int i) ? i : -1;

    /// <summary>The parameter a condition tests, looked up once per parameter change.</summary>
    internal int Resolve(AnimatorCondition c)
    {
        if (c.ResolvedAt != ParameterVersion)
        {
            c.ParameterIndex = IndexOfParameter(c.Parameter);
            c.ResolvedAt = ParameterVersion;
            if (c.ParameterIndex < 0)
                if (FirstWarning("cond", c.Parameter)) log.Warning($"Controller \"{Name}\": a transition tests unknown parameter \"{c.Parameter}\"; it never fires");
        }
        return c.ParameterIndex;
    }

    // ---------------------------------------------------------------- layers and clips

    /// <summary>A layer above the ones so far; later layers combine on top of earlier ones.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, AnimatorLayerBlending blending = AnimatorLayerBlending.Override)
    {
        if (string.IsNullOrEmpty(name)) name = $"Layer {_layers.Count}";
        foreach (var l in _layers)
            if (l.Name == name)
            {
                log.Warning($"Controller \"{Name}\": layer \"{name}\" already exists; the first is kept");
                return l;
            }
        var layer = new AnimatorLayer(this, name, _layers.Count, weight, blending);
        _layers.Add(layer);
        Changed();
        return layer;
    }

    public AnimatorLayer? FindLayer(string name)
    {
        foreach (var l in _layers)
            if (l.Name == name) return l;
        return null;
    }

    /// <summary>Lists a clip among the controller's clips without a state playing it.</summary>
    public AnimatorController AddClip(AnimationClip clip)
    {
        if (clip == null) return this;
        if (!_extraClips.Contains(clip)) _extraClips.Add(clip);
        Changed();
        return this;
    }

    /// <summary>Every clip the controller uses, each once, in the order states (then extra clips) were added.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            if (_clipsAt == Version && _clipsMotionAt == Motion.GlobalVersion) return _clips;
            _clips.Clear();
            var leaves = new List<AnimationClip>();
            foreach (var layer in _layers)
                foreach (var s in layer.States)
                    s.Motion?.CollectLeaves(leaves);
            leaves.AddRange(_extraClips);
            foreach (var c in leaves)
                if (!_clips.Contains(c)) _clips.Add(c);
            _clipsAt = Version;
            _clipsMotionAt = Motion.GlobalVersion;
            return _clips;
        }
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        return null;
    }

    // Warnings about names are given once per controller (many animators share one), and the
    // check allocates nothing, so a bad name used every frame costs no garbage.
    internal bool FirstWarning(string kind, string? name) => _warned.Add((kind, name, 0, null));
    internal bool FirstWarning(string kind, int number) => _warned.Add((kind, null, number, null));
    internal bool FirstWarning(string kind, object item) => _warned.Add((kind, null, 0, item));

    public override string ToString() => $"{Name} ({_layers.Count} layers, {_parameters.Count} parameters)";
}

/// <summary>Reads float parameters of one animator by name, for blend trees.</summary>
internal readonly struct AnimatorParameterReader
{
    readonly Animator _animator;

    public AnimatorParameterReader(Animator animator) => _animator = animator;

    public float Float(string name) => _animator.ReadFloatForBlend(name);
}
