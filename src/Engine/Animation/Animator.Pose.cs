/*
 * Turns the states an animator is playing into bone transforms and blend shape weights, and builds
 * the index tables this needs. EnsureBound calls Bind when the controller or one of its motions
 * has changed; Bind makes the layer, state and clip records, and BindPose must then map clip
 * tracks to bone and shape slots before Pose can use them. Pose lists the frame's work through
 * PlanPose; if the list differs from the last one, SamplePlan sums samples layer by layer and
 * Combine lays each layer over those below. Write copies the finished slots to the scene.
 */
using System.Numerics;

namespace Knockforge.Engine.Animation;

// Posing the rig: clips sampled per layer, layers combined, bones and blend shapes written; and binding to the controller and rig.
public sealed partial class Animator
{
    // ---------------------------------------------------------------- posing

    void Pose()
    {
        if (_boneCount == 0 && _shapeCount == 0) return;
        PlanPose();
        // Read before sampling, so an edit made while sampling leaves the stored stamp behind and
        // the next frame samples again.
        int curves = Curve.EditStamp;
        // The same clips at the same times and weights as last frame pose exactly what is already
        // worked out (a paused animator, a one-shot holding its end, a rig at rest): only rewritten.
        if (!_planValid || curves != _planCurves || !SamePlan())
        {
            // Cleared until sampling has finished: if SamplePlan throws, the half-built arrays are
            // not taken for a finished pose next frame.
            _planValid = false;
            SamplePlan();
            (_plan, _lastPlan) = (_lastPlan, _plan);
            // The swap keeps this frame's plan for comparison and hands the older array back as
            // scratch, so a steady plan allocates nothing.
            _lastPlanCount = _planCount;
            _planCurves = curves;
            _planValid = true;
        }
        Write();
    }

    // One step of a pose: a layer (Clip below 0: ~layer index, with its weight and blending) or a
    // clip of it sampled at a time with a weight.
    struct PlanStep
    {
        /// <summary>
        /// The complement keeps layer 0 apart from clip 0: layer 0 is stored as -1, layer 2 as -3.
        /// </summary>
        public int Clip;
        /// <summary>
        /// In a layer step Time is no time but the blending flag: 1 for additive, 0 for override.
        /// </summary>
        public float Time, Weight;
    }

    /// <summary>
    /// While _planValid holds, _pos, _rot, _scale and _shape are the result of _lastPlan under
    /// curve stamp _planCurves.
    /// </summary>
    PlanStep[] _plan = new PlanStep[8], _lastPlan = new PlanStep[8];
    int _planCount, _lastPlanCount, _planCurves;
    bool _planValid;

    /// <summary>
    /// Writes each contributing layer's step directly before the steps of its clips, lowest layer
    /// first; SamplePlan relies on this order.
    /// </summary>
    void PlanPose()
    {
        _planCount = 0;
        for (int li = 0; li < _layers.Length; li++)
        {
            var L = _layers[li];
            float weight = li == 0 ? 1f : L.Weight;
            if (weight <= 0f || L.Current.B == null) continue;
            // A layer playing only empty states (an upper body at rest) keys nothing: it cannot change the pose.
            if (L.Current.B.Leaves.Length == 0 && (!L.InTransition || L.Next.B == null || L.Next.B.Leaves.Length == 0)) continue;
            // The base layer overrides whatever its Blending says, as there is no layer below it
            // to add to.
            bool additive = li > 0 && L.Layer.Blending == AnimatorLayerBlending.Additive;
            AddStep(~li, additive ? 1f : 0f, weight);
            // With Elapsed 0.1 and Duration 0.4 the fade is 0.25: the state being left gets 0.75
            // and the one coming in 0.25.
            float fade = L.InTransition ? MathX.Clamp01(L.Elapsed / L.Duration) : 0f;
            PlanRun(L.Current, 1f - fade);
            if (L.InTransition) PlanRun(L.Next, fade);
        }
    }

    void PlanRun(StateRun run, float weight)
    {
        if (weight <= 0f || run.B == null) return;
        var b = run.B;
        // Has to run before the loop, which reads b.Weights for the share of each clip in the
        // state.
        ComputeLeafWeights(b);
        bool loop = b.State.IsLooping;
        for (int i = 0; i < b.Leaves.Length; i++)
        {
            // A state at 0.75 with a clip at 0.4 in its blend gives that clip 0.3 of the layer.
            float w = weight * b.Weights[i];
            if (w <= 1e-6f) continue;
            int clip = b.Leaves[i];
            // The run's time is normalised and shared by the whole blend, so each clip turns it
            // into a time of its own using its own length.
            AddStep(clip, ClipTime(run.Time, _clips[clip].Clip.Length, loop), w);
        }
    }

    void AddStep(int clip, float time, float weight)
    {
        if (_planCount == _plan.Length) Array.Resize(ref _plan, _plan.Length * 2);
        _plan[_planCount++] = new PlanStep { Clip = clip, Time = time, Weight = weight };
    }

    bool SamePlan()
    {
        if (_planCount != _lastPlanCount) return false;
        for (int i = 0; i < _planCount; i++)
        {
            ref var a = ref _plan[i];
            ref var b = ref _lastPlan[i];
            if (a.Clip != b.Clip || !SameBits(a.Time, b.Time) || !SameBits(a.Weight, b.Weight)) return false;
        }
        return true;
    }

    /// <summary>
    /// Unlike ==, equal NaN bits count as the same, so a NaN cannot force new work every frame; 0
    /// and -0 count as different, which costs just one more sampling.
    /// </summary>
    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    void SamplePlan()
    {
        // Starting from rest returns a property to its rest value once no playing clip keys it,
        // instead of leaving it where the last clip put it.
        Array.Copy(_restPos, _pos, _boneCount);
        Array.Copy(_restRot, _rot, _boneCount);
        Array.Copy(_restScale, _scale, _boneCount);
        Array.Copy(_restShape, _shape, _shapeCount);
        // Index of the layer step whose clips are being summed, -1 before the first. For the steps
        // layer 0, clip 3, clip 5, layer 1, clip 2, layer 0 is combined on reaching layer 1, and
        // layer 1 after the loop.
        int open = -1;
        bool additive = false;
        for (int i = 0; i < _planCount; i++)
        {
            ref var step = ref _plan[i];
            if (step.Clip >= 0)
            {
                SampleClip(_clips[step.Clip], step.Time, step.Weight, additive);
                continue;
            }
            // Must come before the lines below, which replace the blending flag and clear the sums
            // this layer still needs.
            if (open >= 0) Combine(_plan[open].Weight, additive);
            open = i;
            additive = step.Time != 0f;
            Array.Clear(_accPos, 0, _boneCount);
            Array.Clear(_accRot, 0, _boneCount);
            Array.Clear(_accScale, 0, _boneCount);
            Array.Clear(_wPos, 0, _boneCount);
            Array.Clear(_wRot, 0, _boneCount);
            Array.Clear(_wScale, 0, _boneCount);
            Array.Clear(_accShape, 0, _shapeCount);
            Array.Clear(_wShape, 0, _shapeCount);
        }
        // The last layer has no following layer step to close it.
        if (open >= 0) Combine(_plan[open].Weight, additive);
    }

    /// <summary>
    /// Adds one clip's weighted samples to the layer's sums. Weights are summed per property,
    /// because the clips of a blend need not key the same bones or the same properties of a bone.
    /// </summary>
    void SampleClip(ClipBinding cb, float t, float w, bool additive)
    {
        var tracks = cb.Clip.BoneTrackList;
        var bones = cb.Bone;
        var keyed = cb.Keyed;
        // The arrays were sized by BindPose; the second limit keeps the index inside the clip's
        // track list if that is shorter now.
        for (int k = 0; k < bones.Length && k < tracks.Count; k++)
        {
            int b = bones[k];
            // BindPose stores -1 for a bone that was not found.
            if (b < 0) continue;
            var track = tracks[k];
            byte has = keyed[k];
            if ((has & PosBit) != 0)
            {
                _accPos[b] += w * track.SamplePosition(t, _restPos[b]);
                _wPos[b] += w;
            }
            if ((has & RotBit) != 0)
            {
                var q = SampleRotation(cb, k, track, t, b);
                // The rotation from rest to the sample, so that rest times this gives the sample
                // again: a rest of 30 degrees and a sample of 50 about the same axis leave 20.
                if (additive) q = Quaternion.Inverse(_restRot[b]) * q;
                // Keep every sample on the same side as the reference so averaging never cancels out.
                float side = additive ? q.W : Quaternion.Dot(q, _restRot[b]);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                // q and -q are the same rotation, so flipping the sign changes only how the sum
                // adds up. Additive samples are measured against identity, for which the dot
                // product is just W.
                _accRot[b] += side < 0f ? -w * v : w * v;
                _wRot[b] += w;
            }
            if ((has & ScaleBit) != 0)
            {
                _accScale[b] += w * track.SampleScale(t, _restScale[b]);
                _wScale[b] += w;
            }
        }
        var shapes = cb.Clip.BlendShapeTrackList;
        for (int k = 0; k < cb.Shape.Length && k < shapes.Count; k++)
        {
            int s = cb.Shape[k];
            if (s < 0) continue;
            _accShape[s] += w * shapes[k].Curve.Evaluate(t);
            _wShape[s] += w;
        }
    }

    // Euler angles turn into the same rotation every time: a track whose angles come out as last
    // time (a held guard, a constant lean) reuses the rotation instead of its sines and cosines.
    Quaternion SampleRotation(ClipBinding cb, int k, BoneTrack track, float t, int b)
    {
        if (track.Rotation != null) return track.Rotation.Evaluate(t);
        var e = track.SampleEuler(t, _restEuler[b]);
        // Taken by ref so the new memo lands in the array. There is one entry per track of a clip,
        // so two steps sampling the same clip at different times overwrite each other's entry,
        // which costs only a recalculation.
        ref var last = ref cb.LastEuler[k];
        if (last.Known && SameBits(e.X, last.Degrees.X) && SameBits(e.Y, last.Degrees.Y) && SameBits(e.Z, last.Degrees.Z)) return last.Rotation;
        var q = Rotations.Euler(e.X, e.Y, e.Z);
        last = new EulerMemo { Known = true, Degrees = e, Rotation = q };
        return q;
    }

    /// <summary>
    /// Lays the summed layer over the result so far. Override divides the sum by its weight to get
    /// the mean, then moves towards it by layer weight times summed weight: if just one clip at 0.7
    /// keys a bone in a full layer, the bone goes 70% of the way and keeps 30% from below.
    /// </summary>
    void Combine(float layerWeight, bool additive)
    {
        for (int b = 0; b < _boneCount; b++)
        {
            float wp = _wPos[b];
            if (wp > 0f)
            {
                // Taking the weighted rest from the sum leaves the weighted offsets. With rest 1
                // and samples 3 and 2 at 0.5 each, 2.5 - 1 = 1.5, and a layer weight of 0.5 adds
                // 0.75.
                if (additive) _pos[b] += layerWeight * (_accPos[b] - wp * _restPos[b]);
                else _pos[b] = Mix(_pos[b], _accPos[b] / wp, layerWeight * wp);
            }
            float wr = _wRot[b];
            if (wr > 0f)
            {
                var a = _accRot[b];
                float len = a.Length();
                // Samples that cancel out leave no direction to normalise; the bone then keeps the
                // rotation from the layers below.
                if (len > 1e-8f)
                {
                    var q = new Quaternion(a.X / len, a.Y / len, a.Z / len, a.W / len);
                    // Normalising the sum drops its weight, so wr brings it back here; the limit
                    // stops rounding from pushing the slerp past its target.
                    float f = MathF.Min(1f, layerWeight * wr);
                    // The offset multiplies on the right to match the inverse rest on the left in
                    // SampleClip; swapping the order would turn the bone about other axes.
                    if (additive) _rot[b] = Quaternion.Normalize(_rot[b] * (f >= 0.9999f ? q : Rotations.SlerpUnclamped(Quaternion.Identity, q, f)));
                    else _rot[b] = f >= 0.9999f ? q : Rotations.SlerpUnclamped(_rot[b], q, f);
                }
            }
            float ws = _wScale[b];
            if (ws > 0f)
            {
                // Additive scale adds differences rather than multiplying: rest 1 and sample 1.2
                // at full weight add 0.2, whatever the scale below.
                if (additive) _scale[b] += layerWeight * (_accScale[b] - ws * _restScale[b]);
                else _scale[b] = Mix(_scale[b], _accScale[b] / ws, layerWeight * ws);
            }
        }
        for (int s = 0; s < _shapeCount; s++)
        {
            float w = _wShape[s];
            if (w <= 0f) continue;
            if (additive) _shape[s] += layerWeight * (_accShape[s] - w * _restShape[s]);
            else
            {
                float f = MathX.Clamp01(layerWeight * w);
                _shape[s] += (_accShape[s] / w - _shape[s]) * f;
            }
        }
    }

    /// <summary>
    /// Near full weight the target is returned as it is, so no rounding from the old value creeps
    /// in.
    /// </summary>
    static Vector3 Mix(Vector3 from, Vector3 to, float f) => f >= 0.9999f ? to : from + (to - from) * MathX.Clamp01(f);

    void Write()
    {
        for (int b = 0; b < _boneCount; b++)
        {
            var t = _boneT[b];
            if (!t.SceneObject.IsAlive) continue;
            // The mask joins what the bound clips key, playing or not, so a property keyed only by
            // an idle clip is written with its rest value.
            byte m = _mask[b];
            if ((m & PosBit) != 0) t.LocalPosition = _pos[b];
            if ((m & RotBit) != 0) t.LocalRotation = _rot[b];
            if ((m & ScaleBit) != 0) t.LocalScale = _scale[b];
        }
        for (int s = 0; s < _shapeCount; s++)
            if (_shapeT[s].IsAlive) _shapeT[s].SetWeightAt(_shapeIndex[s], _shape[s]);
    }

    // ---------------------------------------------------------------- binding

    bool EnsureBound(string? op)
    {
        var c = _controller;
        if (c == null)
        {
            // A null op asks for no warning. The flag is cleared when another controller is set,
            // so each assignment can warn once.
            if (op != null && !_warnedNoController)
            {
                _warnedNoController = true;
                log.Warning($"Animator on '{Name}' has no controller; {op} ignored");
            }
            return false;
        }
        // Setting Controller clears _bound, so a new controller starts from its defaults, while a
        // version change on the same one keeps the running values.
        if (!_bound || _boundVersion != c.Version) Bind(preserve: _bound);
        else if (_boundMotionStamp != Motion.GlobalVersion)
        {
            // The global version moves for any motion, so the animator's own motions are compared
            // before paying for a rebind. If none changed, the new version is stored and the scan
            // is not repeated on the next call.
            bool changed = false;
            for (int i = 0; i < _motions.Count; i++)
                if (_motions[i].Version != _motionVersions[i]) { changed = true; break; }
            if (changed) Bind(preserve: true);
            else _boundMotionStamp = Motion.GlobalVersion;
        }
        return true;
    }

    void Bind(bool preserve)
    {
        var c = _controller!;
        // Values worth keeping when the controller's structure changes under a running animator.
        Dictionary<string, (float F, int I, bool B)>? oldParams = null;
        Dictionary<string, (float Weight, AnimatorState? State, double Time)>? oldLayers = null;
        if (preserve && _bound)
        {
            oldParams = new();
            var ps = c.Parameters;
            for (int i = 0; i < ps.Count && i < _floats.Length; i++)
                oldParams[ps[i].Name] = (_floats[i], _ints[i], _bools[i]);
            oldLayers = new();
            // Only the current state is saved, so a rebind during a cross-fade drops the fade and
            // goes on from the state being left.
            foreach (var L in _layers) oldLayers[L.Layer.Name] = (L.Weight, L.Current.B?.State, L.Current.Time);
        }

        // One binding per clip across all layers and states: a clip used by two states gets the
        // same index in both, and is mapped to the rig once.
        var clipIndex = new Dictionary<AnimationClip, int>();
        var clips = new List<ClipBinding>();
        var leaves = new List<AnimationClip>();
        _motions.Clear();
        _layers = new LayerRun[c.Layers.Count];
        for (int li = 0; li < c.Layers.Count; li++)
        {
            var layer = c.Layers[li];
            var states = new StateBinding[layer.States.Count];
            for (int si = 0; si < states.Length; si++)
            {
                var s = layer.States[si];
                leaves.Clear();
                s.Motion?.CollectLeaves(leaves);
                s.Motion?.CollectMotions(_motions);
                var idx = new int[leaves.Count];
                for (int k = 0; k < leaves.Count; k++)
                {
                    if (!clipIndex.TryGetValue(leaves[k], out int ci))
                    {
                        ci = clips.Count;
                        clipIndex[leaves[k]] = ci;
                        clips.Add(new ClipBinding(leaves[k]));
                    }
                    idx[k] = ci;
                }
                states[si] = new StateBinding(s, idx);
            }
            var run = new LayerRun(layer, states) { Weight = li == 0 ? 1f : layer.DefaultWeight };
            // Without a default state Current.B stays null, and PlanPose leaves the layer out.
            if (layer.DefaultState != null) Enter(run.Current, states[layer.DefaultState.Index], 0f);
            _layers[li] = run;
        }
        _clips = clips.ToArray();
        _motionVersions = _motions.Select(m => m.Version).ToArray();

        int n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            // A trigger starts unset even if its DefaultBool is true.
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
            if (oldParams != null && oldParams.TryGetValue(p.Name, out var old))
                (_floats[i], _ints[i], _bools[i]) = old;
        }
        if (oldLayers != null)
            foreach (var L in _layers)
                if (oldLayers.TryGetValue(L.Layer.Name, out var old))
                {
                    L.Weight = L.Layer.Index == 0 ? 1f : old.Weight;
                    // The saved state is used only if it belongs to this very layer object; a
                    // different layer under the same name stays in its default state.
                    if (old.State != null && old.State.Layer == L.Layer)
                        Enter(L.Current, L.States[old.State.Index], (float)old.Time);
                }

        ClearQueue();
        _paramStamp++;
        _bound = true;
        _boundVersion = c.Version;
        _boundMotionStamp = Motion.GlobalVersion;
        // The new clip bindings have empty Bone and Shape arrays until BindPose fills them.
        _poseBound = false;
    }

    Rig? FindRig() =>
        GetComponent<Rig>() ?? GetComponentInChildren<Rig>(includeInactive: true) ?? GetComponentInParent<Rig>(includeInactive: true);

    /// <summary>
    /// Needs the clips from Bind. Each distinct bone name gets one slot, shared by the clips that
    /// key it, and every per-slot array is allocated anew to match.
    /// </summary>
    void BindPose()
    {
        var c = _controller!;
        var rig = _rig ?? FindRig();
        var boneIndex = new Dictionary<string, int>();
        var bones = new List<Transform>();
        var masks = new List<byte>();
        var shapeKeys = new Dictionary<(BlendShapeTarget, int), int>();
        var shapeTargets = new List<BlendShapeTarget>();
        var shapeIdx = new List<int>();

        foreach (var cb in _clips)
        {
            var tracks = cb.Clip.BoneTracks;
            cb.Bone = new int[tracks.Count];
            cb.Keyed = new byte[tracks.Count];
            cb.LastEuler = new EulerMemo[tracks.Count];
            for (int k = 0; k < tracks.Count; k++)
            {
                var track = tracks[k];
                if (!boneIndex.TryGetValue(track.Bone, out int b))
                {
                    var t = FindBone(rig, track.Bone);
                    if (t == null)
                    {
                        if (c.FirstWarning("bone", track.Bone)) log.Warning($"Animator on '{Name}': clip \"{cb.Clip.Name}\" keys bone \"{track.Bone}\", which the rig does not have; its keys are skipped");
                        b = -1;
                    }
                    else
                    {
                        b = bones.Count;
                        bones.Add(t);
                        masks.Add(0);
                    }
                    // Missing bones are remembered as -1 too, so later tracks with that name skip
                    // the search and the warning.
                    boneIndex[track.Bone] = b;
                }
                cb.Bone[k] = b;
                cb.Keyed[k] = (byte)((track.HasPosition ? PosBit : 0) | (track.HasRotation ? RotBit : 0) | (track.HasScale ? ScaleBit : 0));
                // A clip keying position (1) and another keying rotation (2) give the bone a mask
                // of 3.
                if (b >= 0) masks[b] |= cb.Keyed[k];
            }

            var shapes = cb.Clip.BlendShapeTracks;
            cb.Shape = new int[shapes.Count];
            for (int k = 0; k < shapes.Count; k++)
            {
                var st = shapes[k];
                // Set first, so that leaving early below marks the track as skipped.
                cb.Shape[k] = -1;
                var t = FindBone(rig, st.Bone);
                var target = t?.SceneObject.GetComponent<BlendShapeTarget>();
                int si = target?.IndexOf(st.Shape) ?? -1;
                if (target == null || si < 0)
                {
                    if (c.FirstWarning("shape", (object)st)) log.Warning(
                        $"Animator on '{Name}': clip \"{cb.Clip.Name}\" keys blend shape \"{st.Shape}\" of \"{st.Bone}\", which {(t == null ? "the rig does not have" : target == null ? "has no BlendShapeTarget" : "its BlendShapeTarget lacks")}; skipped");
                    continue;
                }
                // Tracks that reach the same shape of the same target share a slot, so their
                // values blend instead of the last one winning.
                if (!shapeKeys.TryGetValue((target, si), out int slot))
                {
                    slot = shapeTargets.Count;
                    shapeKeys[(target, si)] = slot;
                    shapeTargets.Add(target);
                    shapeIdx.Add(si);
                }
                cb.Shape[k] = slot;
            }
        }

        _boneCount = bones.Count;
        _boneT = bones.ToArray();
        _mask = masks.ToArray();
        _restPos = new Vector3[_boneCount];
        _restRot = new Quaternion[_boneCount];
        _restScale = new Vector3[_boneCount];
        _restEuler = new Vector3[_boneCount];
        foreach (var (name, b) in boneIndex)
        {
            if (b < 0) continue;
            var rest = rig != null && rig.HasBone(name) ? rig.GetRestPose(name) : LooseRest(_boneT[b]);
            _restPos[b] = rest.Position;
            _restRot[b] = rest.Rotation;
            _restScale[b] = rest.Scale;
            _restEuler[b] = Rotations.ToEuler(rest.Rotation);
        }
        _pos = new Vector3[_boneCount];
        _rot = new Quaternion[_boneCount];
        _scale = new Vector3[_boneCount];
        _accPos = new Vector3[_boneCount];
        _accRot = new Vector4[_boneCount];
        _accScale = new Vector3[_boneCount];
        _wPos = new float[_boneCount];
        _wRot = new float[_boneCount];
        _wScale = new float[_boneCount];

        _shapeCount = shapeTargets.Count;
        _shapeT = shapeTargets.ToArray();
        _shapeIndex = shapeIdx.ToArray();
        _restShape = new float[_shapeCount];
        for (int s = 0; s < _shapeCount; s++) _restShape[s] = _shapeT[s].DefaultWeightAt(_shapeIndex[s]);
        _shape = new float[_shapeCount];
        _accShape = new float[_shapeCount];
        _wShape = new float[_shapeCount];

        _boundRig = rig;
        _boundRigVersion = rig?.Version ?? 0;
        // The pose arrays are new and zeroed; an unchanged plan would otherwise skip sampling and
        // write those zeros to the rig.
        _planValid = false;
        _poseBound = true;
    }

    /// <summary>
    /// With a rig, its answer is final: a bone it lacks is not searched for by object name.
    /// </summary>
    Transform? FindBone(Rig? rig, string name)
    {
        if (rig != null && rig.TryGetBone(name, out var bone)) return bone;
        if (rig != null) return null;
        return FindByName(Transform, name);
    }

    /// <summary>
    /// Depth first from t itself, so among objects of the same name the first one met in child
    /// order wins.
    /// </summary>
    static Transform? FindByName(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i], name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Keeps the pose from the first time a bone is bound. Reading the transform again on a later
    /// bind would take an animated pose for the rest pose.
    /// </summary>
    BonePose LooseRest(Transform t)
    {
        if (_looseRest.TryGetValue(t, out var pose)) return pose;
        pose = BonePose.Of(t);
        _looseRest[t] = pose;
        return pose;
    }

    void ResetToDefaults()
    {
        // An unbound animator has nothing to reset, since Bind sets the defaults itself.
        if (!_bound || _controller == null) return;
        var c = _controller;
        for (int i = 0; i < c.Parameters.Count && i < _floats.Length; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
        }
        foreach (var L in _layers)
        {
            L.Weight = L.Layer.Index == 0 ? 1f : L.Layer.DefaultWeight;
            L.InTransition = false;
            L.Hold = false;
            // Cleared first so that a layer without a default state ends up playing nothing.
            L.Current.B = null;
            if (L.Layer.DefaultState != null) Enter(L.Current, L.States[L.Layer.DefaultState.Index], 0f);
        }
        ClearQueue();
        // The layer records survive here, unlike in Bind, so the new stamp is what gets a quiet
        // layer to test its transitions again.
        _paramStamp++;
    }
}
