using System.Collections.Concurrent;
using System.Numerics;

namespace Knockforge.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops at time scale 0.</summary>
    Normal,
    /// <summary>Real time: keeps playing while the game is paused (UI figures).</summary>
    UnscaledTime,
}

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>Null when the layer does not exist or has no states.</summary>
    public AnimatorState? State { get; }
    public bool IsValid => State != null;
    public string Name => State?.Name ?? "";
    public int NameHash => State?.Hash ?? 0;
    public int Layer => State?.Layer.Index ?? -1;
    public string Tag => State?.Tag ?? "";
    public bool Loop => State?.IsLooping ?? false;

    /// <summary>Plays so far: the whole part counts finished loops; past 1 on a non-looping state means it has ended.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play of the motion at speed 1 (a blend tree's is the weighted mean of its clips).</summary>
    public float Length { get; }

    /// <summary>The state's own speed.</summary>
    public float Speed { get; }

    /// <summary>The value of the state's speed parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }

    /// <summary>Whether the state is called name, or "Layer.name".</summary>
    public bool IsName(string name) => State != null && (State.Name == name || State.Layer.Name + "." + State.Name == name);

    public bool IsTag(string tag) => State != null && State.Tag == tag;

    public override string ToString() => State == null ? "(none)" : $"{State} at {NormalizedTime:0.###}";
}

/// <summary>A clip event as it reaches listeners.</summary>
public readonly record struct AnimationEventInfo(Animator Animator, string Name, AnimationClip Clip, AnimatorState State);

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a <see cref="Rig"/>: parameters drive the
/// transitions of each layer's state machine, and every frame (the runtime's animation phase,
/// after Update and routines) the states advance and the rig is posed: layers combine by weight,
/// cross-fades blend their two states. Only the bone properties and blend shapes some clip of the
/// controller keys are written, and they are written every frame, so a bone changed after
/// animation keeps that change for the frame drawn and is posed from the clips again next frame.
/// Unknown parameter, state, layer or clip names log one warning per name and do nothing.
/// Triggers stay set until a transition that tests them fires or they are reset.
/// Disabling the animator (or its object) freezes the pose; enabling it again restarts from the
/// default states and parameter values unless <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed partial class Animator : Behaviour
{
    static readonly ConcurrentDictionary<int, string> NamesByHash = new();
    const float MinPaceLength = 1e-4f;

    AnimatorController? _controller;
    Rig? _rig;
    float _speed = 1f;
    bool _warnedNoController;
    bool _resetOnEnable;

    // Binding to the controller.
    bool _bound;
    int _boundVersion;
    int _boundMotionStamp;
    readonly List<Motion> _motions = new();
    int[] _motionVersions = [];
    LayerRun[] _layers = [];
    ClipBinding[] _clips = [];
    float[] _floats = [];
    int[] _ints = [];
    bool[] _bools = [];

    // Binding to the rig: one slot per animated bone and per animated blend shape.
    bool _poseBound;
    Rig? _boundRig;
    int _boundRigVersion;
    int _boneCount, _shapeCount;
    Transform[] _boneT = [];
    byte[] _mask = [];
    Vector3[] _restPos = [], _restEuler = [], _restScale = [];
    Quaternion[] _restRot = [];
    Vector3[] _pos = [], _scale = [], _accPos = [], _accScale = [];
    Quaternion[] _rot = [];
    Vector4[] _accRot = [];
    float[] _wPos = [], _wRot = [], _wScale = [];
    BlendShapeTarget[] _shapeT = [];
    int[] _shapeIndex = [];
    float[] _restShape = [], _shape = [], _accShape = [], _wShape = [];
    readonly Dictionary<Transform, BonePose> _looseRest = new();

    readonly List<Queued> _queue = new();
    readonly Dictionary<string, List<Action<AnimationEventInfo>>> _listeners = new();

    const byte PosBit = 1, RotBit = 2, ScaleBit = 4;

    public Animator() { }

    public Animator(AnimatorController controller) => _controller = controller;

    /// <summary>The system that poses it each frame while it is enabled.</summary>
    internal AnimationSystem? System;

    protected internal override void OnAttached() => AnimationSystem.For(Runtime).Track(this);

    protected internal override void OnEnable()
    {
        System?.Enabled(this);
        if (!_resetOnEnable) return;
        _resetOnEnable = false;
        ResetToDefaults();
    }

    protected internal override void OnDisable()
    {
        System?.Disabled();
        if (!KeepStateOnDisable) _resetOnEnable = true;
    }

    // ---------------------------------------------------------------- setup

    /// <summary>What it plays; setting one binds afresh (states and parameters back to their defaults).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _bound = false;
            _poseBound = false;
            _warnedNoController = false;
        }
    }

    /// <summary>
    /// The rig posed. By default the first one found on the object, below it or above it when the
    /// animator first poses (set this, or call <see cref="Rebind"/>, for a rig added later).
    /// Without a rig, bones are found by object name under the animator.
    /// </summary>
    public Rig? Rig
    {
        get => _rig ?? (IsAlive ? FindRig() : null);
        set
        {
            _rig = value;
            _poseBound = false;
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"Animator on '{Name}': speed {value} refused"); return; }
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Keep states and parameters across a disable / enable instead of starting over.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Raised for every clip event passed (after the frame's pose is written).</summary>
    public event Action<AnimationEventInfo>? EventRaised;

    /// <summary>Raised when a state starts playing: by a transition (at its start), Play or a cross-fade.</summary>
    public event Action<AnimatorState>? StateEntered;

    /// <summary>Calls handler for every clip event of this name.</summary>
    public void AddEventListener(string eventName, Action<AnimationEventInfo> handler)
    {
        if (string.IsNullOrEmpty(eventName) || handler == null) return;
        if (!_listeners.TryGetValue(eventName, out var list)) _listeners[eventName] = list = new();
        list.Add(handler);
    }

    public bool RemoveEventListener(string eventName, Action<AnimationEventInfo> handler) =>
        eventName != null && _listeners.TryGetValue(eventName, out var list) && list.Remove(handler);

    /// <summary>The id a name has in the int overloads (the same for the same text, everywhere).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            int id = (int)h;
            NamesByHash.TryAdd(id, name);
            return id;
        }
    }

    static string NameOf(int hash) => NamesByHash.TryGetValue(hash, out var n) ? n : "#" + hash;

    /// <summary>Looks up the rig and bones again and restarts from the default states and parameter values.</summary>
    public void Rebind()
    {
        _poseBound = false;
        if (_controller != null) Bind(preserve: false);
    }

    // ---------------------------------------------------------------- parameters

    // Each parameter call by name or by id: the lookup warns and gives -1 for an unknown one, which reads as the default.
    public void SetTrigger(string name) => SetBoolAt(Param(name, AnimatorParameterType.Trigger, "SetTrigger"), true);
    public void SetTrigger(int id) => SetBoolAt(Param(id, AnimatorParameterType.Trigger, "SetTrigger"), true);
    public void ResetTrigger(string name) => SetBoolAt(Param(name, AnimatorParameterType.Trigger, "ResetTrigger"), false);
    public void ResetTrigger(int id) => SetBoolAt(Param(id, AnimatorParameterType.Trigger, "ResetTrigger"), false);

    public void SetBool(string name, bool value) => SetBoolAt(Param(name, AnimatorParameterType.Bool, "SetBool"), value);
    public void SetBool(int id, bool value) => SetBoolAt(Param(id, AnimatorParameterType.Bool, "SetBool"), value);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => BoolAt(Param(name, AnimatorParameterType.Bool, "GetBool"));
    public bool GetBool(int id) => BoolAt(Param(id, AnimatorParameterType.Bool, "GetBool"));

    public void SetFloat(string name, float value) => SetFloatAt(Param(name, AnimatorParameterType.Float, "SetFloat"), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id, AnimatorParameterType.Float, "SetFloat"), value);
    public float GetFloat(string name) => FloatAt(Param(name, AnimatorParameterType.Float, "GetFloat"));
    public float GetFloat(int id) => FloatAt(Param(id, AnimatorParameterType.Float, "GetFloat"));

    public void SetInteger(string name, int value) => SetIntAt(Param(name, AnimatorParameterType.Int, "SetInteger"), value);
    public void SetInteger(int id, int value) => SetIntAt(Param(id, AnimatorParameterType.Int, "SetInteger"), value);
    public int GetInteger(string name) => IntAt(Param(name, AnimatorParameterType.Int, "GetInteger"));
    public int GetInteger(int id) => IntAt(Param(id, AnimatorParameterType.Int, "GetInteger"));

    // Bumped whenever a parameter takes a new value (or all are reset): a layer that found no
    // transition to fire tests its transitions again only after that, or once its states move on.
    int _paramStamp;

    void SetBoolAt(int i, bool value)
    {
        if (i < 0 || _bools[i] == value) return;
        _bools[i] = value;
        _paramStamp++;
    }

    bool BoolAt(int i) => i >= 0 && _bools[i];

    void SetFloatAt(int i, float value)
    {
        if (i < 0) return;
        if (float.IsNaN(value))
        {
            if (_controller!.FirstWarning("nan", i)) log.Warning($"Animator on '{Name}': NaN for \"{_controller.Parameters[i].Name}\" ignored");
            return;
        }
        if (BitConverter.SingleToInt32Bits(_floats[i]) == BitConverter.SingleToInt32Bits(value)) return;
        _floats[i] = value;
        _paramStamp++;
    }

    float FloatAt(int i) => i >= 0 ? _floats[i] : 0f;

    void SetIntAt(int i, int value)
    {
        if (i < 0 || _ints[i] == value) return;
        _ints[i] = value;
        _paramStamp++;
    }

    int IntAt(int i) => i >= 0 ? _ints[i] : 0;

    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    public IReadOnlyList<AnimatorParameter> Parameters => _controller?.Parameters ?? Array.Empty<AnimatorParameter>();

    int Param(string name, AnimatorParameterType type, string op)
    {
        if (!EnsureBound(op)) return -1;
        return CheckParam(_controller!.IndexOfParameter(name), name ?? "", type, op);
    }

    int Param(int id, AnimatorParameterType type, string op)
    {
        if (!EnsureBound(op)) return -1;
        return CheckParam(_controller!.IndexOfParameter(id), NameOf(id), type, op);
    }

    int CheckParam(int i, string name, AnimatorParameterType type, string op)
    {
        var c = _controller!;
        if (i < 0)
        {
            if (c.FirstWarning("param", name)) log.Warning($"Animator on '{Name}': no parameter \"{name}\" in \"{c.Name}\"; {op} ignored");
            return -1;
        }
        var actual = c.Parameters[i].Type;
        bool ok = actual == type || (op == "GetBool" && actual == AnimatorParameterType.Trigger);
        if (!ok)
        {
            if (c.FirstWarning(op, name)) log.Warning($"Animator on '{Name}': \"{name}\" is a {actual}; {op} ignored");
            return -1;
        }
        return i;
    }

    internal float ReadFloatForBlend(string name)
    {
        var c = _controller!;
        int i = c.IndexOfParameter(name);
        if (i < 0)
        {
            if (c.FirstWarning("blend", name)) log.Warning($"Animator on '{Name}': blend parameter \"{name}\" is not in \"{c.Name}\"; it reads as 0");
            return 0f;
        }
        return c.Parameters[i].Type switch
        {
            AnimatorParameterType.Float => _floats[i],
            AnimatorParameterType.Int => _ints[i],
            _ => _bools[i] ? 1f : 0f,
        };
    }

    // ---------------------------------------------------------------- layers

    public int LayerCount => _controller?.Layers.Count ?? 0;

    public string GetLayerName(int layer) =>
        _controller != null && (uint)layer < (uint)_controller.Layers.Count ? _controller.Layers[layer].Name : "";

    /// <summary>Index of a layer by name, -1 when there is none.</summary>
    public int GetLayerIndex(string name) => _controller?.FindLayer(name)?.Index ?? -1;

    /// <summary>Sets a layer's weight (0..1). The base layer always counts fully whatever its weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!CheckLayer(layer, "SetLayerWeight")) return;
        if (!float.IsFinite(weight))
        {
            if (_controller!.FirstWarning("lw", layer)) log.Warning($"Animator on '{Name}': layer weight {weight} refused");
            return;
        }
        _layers[layer].Weight = MathX.Clamp01(weight);
    }

    public float GetLayerWeight(int layer) => CheckLayer(layer, "GetLayerWeight") ? _layers[layer].Weight : 0f;

    bool CheckLayer(int layer, string op)
    {
        if (!EnsureBound(op)) return false;
        if ((uint)layer < (uint)_layers.Length) return true;
        if (_controller!.FirstWarning("layer", layer)) log.Warning($"Animator on '{Name}': no layer {layer} in \"{_controller.Name}\"; {op} ignored");
        return false;
    }

    // ---------------------------------------------------------------- states

    /// <summary>
    /// Switches a layer to a state at once, at a normalised time (NegativeInfinity: keep playing
    /// when it is already the state, else from the start). Layer -1 means the first layer that has
    /// the state. The next pose shows exactly that time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateName, layer, "Play", out var li, out var s)) PlayAt(li, s, normalizedTime);
    }

    public void Play(int stateId, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateId, layer, "Play", out var li, out var s)) PlayAt(li, s, normalizedTime);
    }

    /// <summary>As <see cref="Play(string,int,float)"/> with the start given in seconds into the state.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        if (!FindState(stateName, layer, "PlayInFixedTime", out var li, out var s)) return;
        var b = _layers[li].States[s.Index];
        PlayAt(li, s, float.IsFinite(fixedTime) ? (float)(fixedTime / PaceLength(b)) : 0f);
    }

    /// <summary>Cross-fades a layer from what it plays into a state over seconds (from fixedTimeOffset seconds into the state).</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (FindState(stateName, layer, "CrossFadeInFixedTime", out var li, out var s)) CrossFadeInSeconds(li, s, seconds, fixedTimeOffset);
    }

    public void CrossFadeInFixedTime(int stateId, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (FindState(stateId, layer, "CrossFadeInFixedTime", out var li, out var s)) CrossFadeInSeconds(li, s, seconds, fixedTimeOffset);
    }

    void CrossFadeInSeconds(int li, AnimatorState state, float seconds, float fixedTimeOffset)
    {
        var L = _layers[li];
        var b = L.States[state.Index];
        float offset = float.IsFinite(fixedTimeOffset) ? (float)(fixedTimeOffset / PaceLength(b)) : 0f;
        CrossFadeAt(L, b, float.IsFinite(seconds) ? seconds : 0f, offset);
    }

    /// <summary>Cross-fades over a share of the current state's length, into the state at a normalised offset.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!FindState(stateName, layer, "CrossFade", out var li, out var s)) return;
        var L = _layers[li];
        double sourceLength = L.Current.B != null ? PaceLength(L.Current.B) : 0.0;
        float seconds = float.IsFinite(normalizedDuration) ? (float)(normalizedDuration * sourceLength) : 0f;
        CrossFadeAt(L, L.States[s.Index], seconds, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f);
    }

    void PlayAt(int li, AnimatorState state, float normalizedTime)
    {
        var L = _layers[li];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            var playing = L.InTransition ? L.Next.B?.State : L.Current.B?.State;
            if (playing == state) return;
            normalizedTime = 0f;
        }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        L.InTransition = false;
        Enter(L.Current, L.States[state.Index], normalizedTime);
        L.Hold = true;
        _queue.Add(Queued.Entered(state));
    }

    void CrossFadeAt(LayerRun L, StateBinding dest, float seconds, float offset)
    {
        BeginTransition(L, dest, offset, seconds);
        L.Hold = true;
    }

    /// <summary>What the layer plays (during a cross-fade, the state being left).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        CheckLayer(layer, "GetCurrentStateInfo") ? Info(_layers[layer].Current) : default;

    /// <summary>The state a cross-fade is going to; invalid when the layer is not in one.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) =>
        CheckLayer(layer, "GetNextStateInfo") && _layers[layer].InTransition ? Info(_layers[layer].Next) : default;

    public bool IsInTransition(int layer) => CheckLayer(layer, "IsInTransition") && _layers[layer].InTransition;

    /// <summary>How far the layer's cross-fade has gone (0..1), 0 when not in one.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!CheckLayer(layer, "GetTransitionProgress")) return 0f;
        var L = _layers[layer];
        return L.InTransition ? MathX.Clamp01(L.Elapsed / L.Duration) : 0f;
    }

    public bool HasState(int layer, string stateName) =>
        _controller != null && (uint)layer < (uint)_controller.Layers.Count && _controller.Layers[layer].FindState(stateName) != null;

    AnimatorStateInfo Info(StateRun run)
    {
        var b = run.B;
        if (b == null) return default;
        ComputeLeafWeights(b);
        float multiplier = SpeedMultiplier(b.State);
        return new AnimatorStateInfo(b.State, (float)run.Time, (float)MotionLength(b), b.State.Speed, multiplier);
    }

    bool FindState(string name, int layer, string op, out int layerIndex, out AnimatorState state)
    {
        layerIndex = -1;
        state = null!;
        if (!EnsureBound(op)) return false;
        var c = _controller!;
        if (layer >= 0)
        {
            if (!CheckLayer(layer, op)) return false;
            var s = c.Layers[layer].FindState(name);
            if (s != null) { layerIndex = layer; state = s; return true; }
        }
        else
        {
            for (int i = 0; i < c.Layers.Count; i++)
            {
                var s = c.Layers[i].FindState(name);
                if (s != null) { layerIndex = i; state = s; return true; }
            }
        }
        if (c.FirstWarning("state", name)) log.Warning($"Animator on '{Name}': no state \"{name}\" in \"{c.Name}\"{(layer >= 0 ? $" layer {layer}" : "")}; {op} ignored");
        return false;
    }

    bool FindState(int id, int layer, string op, out int layerIndex, out AnimatorState state)
    {
        layerIndex = -1;
        state = null!;
        if (!EnsureBound(op)) return false;
        var c = _controller!;
        if (layer >= 0 && !CheckLayer(layer, op)) return false;
        for (int i = 0; i < c.Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = c.Layers[i].FindState(id);
            if (s != null) { layerIndex = i; state = s; return true; }
        }
        if (c.FirstWarning("state", NameOf(id))) log.Warning($"Animator on '{Name}': no state \"{NameOf(id)}\" in \"{c.Name}\"; {op} ignored");
        return false;
    }

    // ---------------------------------------------------------------- clips

    /// <summary>Every clip of the controller, in the order its states were added.</summary>
    public IReadOnlyList<AnimationClip> Clips => _controller?.Clips ?? Array.Empty<AnimationClip>();

    /// <summary>Seconds of the named clip, 0 (with a warning once) when the controller has none of that name.</summary>
    public float GetClipLength(string clipName)
    {
        if (!EnsureBound("GetClipLength")) return 0f;
        var clip = _controller!.FindClip(clipName);
        if (clip != null) return clip.Length;
        if (_controller.FirstWarning("clip", clipName)) log.Warning($"Animator on '{Name}': no clip \"{clipName}\" in \"{_controller.Name}\"");
        return 0f;
    }

    // ---------------------------------------------------------------- run-time records

    sealed class ClipBinding(AnimationClip clip)
    {
        public readonly AnimationClip Clip = clip;
        public int[] Bone = [];
        public int[] Shape = [];
        /// <summary>Per track: which of position, rotation and scale it keys (tracks change only by a rebind).</summary>
        public byte[] Keyed = [];
        public EulerMemo[] LastEuler = [];
    }

    struct EulerMemo
    {
        public bool Known;
        public Vector3 Degrees;
        public Quaternion Rotation;
    }

    sealed class StateBinding(AnimatorState state, int[] leaves)
    {
        public readonly AnimatorState State = state;
        public readonly int[] Leaves = leaves;
        public readonly float[] Weights = new float[leaves.Length];
    }

    sealed class StateRun
    {
        public StateBinding? B;
        public double Time, Prev;
        public bool Fresh;
    }

    sealed class LayerRun(AnimatorLayer layer, StateBinding[] states)
    {
        public readonly AnimatorLayer Layer = layer;
        public readonly StateBinding[] States = states;
        public StateRun Current = new(), Next = new();
        public bool InTransition;
        public float Elapsed, Duration;
        public float Weight;
        /// <summary>Set by Play and cross-fades: the next step shows the requested start without advancing.</summary>
        public bool Hold;

        // What the last test of the transitions that fired nothing saw: none of them waited for
        // an exit time, so with the same states, parameters and transitions nothing fires again.
        public bool Quiet;
        public int QuietParams, QuietEdits;
        public StateBinding? QuietCurrent, QuietNext;
    }

    readonly record struct Queued(AnimatorState State, AnimationClip? Clip, string Name)
    {
        public static Queued Entered(AnimatorState s) => new(s, null, "");
        public static Queued Event(AnimatorState s, AnimationClip clip, string name) => new(s, clip, name);
    }
}
