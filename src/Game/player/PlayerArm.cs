using System.Collections;
using System.Numerics;
using Knockforge.Engine;

namespace Knockforge.Game.Player;

/// <summary>
/// A stretchy arm: a chain of extra bones that replaces the animated arm. At rest the chain lies
/// on the animated upper arm, forearm and hand; during a punch it is laid from the upper arm to
/// the fist's current point along a bulging, optionally rotated path, so the arm reaches any
/// distance. The owner calls it after animation every frame. The last chain bone is the fist.
/// </summary>
public sealed class PlayerArm : Behaviour
{
    /// <summary>The centre of arm scaling.</summary>
    public Transform? sholderBone;
    public Transform? armBone;
    public Transform? forearmBone;
    public Transform? handBone;

    /// <summary>The stretchy chain from the shoulder side to the fist (at least two bones).</summary>
    public Transform[] armBones = [];

    /// <summary>The bulge goes toward +x for a right arm, -x for a left one.</summary>
    public bool isRight;

    /// <summary>The bulge shape along the chain.</summary>
    public Curve moveCurve = new();

    /// <summary>Rotation of the punch path about the z axis, in degrees; written by the punch routine.</summary>
    public float angle;

    /// <summary>Scaling of the chain about the shoulder.</summary>
    public Vector3 _scale = Vector3.One;

    /// <summary>Radius of the wobble offsets.</summary>
    public float offsetRadius;

    /// <summary>Rest local scales of the chain bones; the fist's entry follows the fist upgrades.</summary>
    public Vector3[] scales = [];
    public Vector3[] offsets = [];
    public Vector3[] offsetTargets = [];
    public Vector3[] posses = [];
    public bool isOffsetActive;

    /// <summary>The fist: the chain's last bone.</summary>
    public Transform? Fist => armBones.Length > 0 ? armBones[^1] : null;

    /// <summary>Prepares the chain: zero offsets and the rest scales as they are now. Once, before the arm is first laid.</summary>
    public void Init()
    {
        int n = armBones.Length;
        posses = new Vector3[n];
        offsets = new Vector3[n];
        offsetTargets = new Vector3[n];
        scales = new Vector3[n];
        for (int i = 0; i < n; i++) scales[i] = armBones[i].LocalScale;
    }

    /// <summary>Lays the chain back onto the animated upper arm, forearm and hand.</summary>
    public void SetArmBonesToAnim()
    {
        if (armBone == null || forearmBone == null || handBone == null) return;
        int n = armBones.Length;
        float half = n / 2f;
        var arm = armBone.Position;
        var forearm = forearmBone.Position;
        var hand = handBone.Position;
        var armRot = armBone.Rotation;
        var forearmRot = forearmBone.Rotation;
        var handRot = handBone.Rotation;
        var space = new ChainSpace(this);
        int i = 0;
        for (; i < half; i++)
        {
            float f = Math.Clamp(i * 2f / n, 0f, 1f);
            space.Place(i, arm + (forearm - arm) * f, Quaternion.Lerp(armRot, forearmRot, f));
        }
        for (int k = 0; i < n; i++, k++)
        {
            float g = Math.Clamp(k * 2f / n, 0f, 1f);
            space.Place(i, forearm + (hand - forearm) * g, Quaternion.Lerp(forearmRot, handRot, g));
        }
    }

    /// <summary>
    /// Where the chain is laid: world points and rotations reach its bones through their parent's
    /// inverse, worked out once per arm (the bones are built as siblings) rather than once per bone.
    /// </summary>
    readonly struct ChainSpace
    {
        readonly Transform[] _bones;
        readonly Transform? _parent;
        readonly Matrix4x4 _toLocal;
        readonly Quaternion _inverseRotation;
        readonly bool _scaled;
        readonly Vector3 _shoulder, _scale;

        public ChainSpace(PlayerArm arm)
        {
            _bones = arm.armBones;
            _parent = _bones.Length > 0 ? _bones[0].Parent : null;
            _toLocal = _parent?.WorldToLocal ?? Matrix4x4.Identity;
            _inverseRotation = _parent != null ? Quaternion.Inverse(_parent.Rotation) : Quaternion.Identity;
            _scaled = arm.sholderBone != null && MathF.Abs(arm._scale.LengthSquared() - 1f) > 0.001f;
            _shoulder = _scaled ? arm.sholderBone!.Position : Vector3.Zero;
            _scale = arm._scale;
        }

        /// <summary>The chain scaled about the shoulder (no change at the default scale of one).</summary>
        public Vector3 Scaled(Vector3 position) => _scaled ? _shoulder + _scale * (position - _shoulder) : position;

        public void Place(int i, Vector3 position, Quaternion rotation)
        {
            SetPosition(i, Scaled(position));
            SetRotation(i, rotation);
        }

        public void SetPosition(int i, Vector3 world)
        {
            var bone = _bones[i];
            if (bone.Parent == _parent) bone.LocalPosition = _parent == null ? world : Vector3.Transform(world, _toLocal);
            else bone.Position = world;
        }

        public void SetRotation(int i, Quaternion world)
        {
            var bone = _bones[i];
            if (bone.Parent == _parent) bone.LocalRotation = _inverseRotation * world;
            else bone.Rotation = world;
        }
    }

    /// <summary>
    /// Lays the chain toward the fist point pos: a straight line from the upper arm bulged sideways
    /// by moveCurve(f x currentMax) x volume, turned by <see cref="angle"/> about the line parallel
    /// to z through pos at the runner's x. The chain ends (n - 1) / n of the way to pos.
    /// </summary>
    public void SetArmPosition(Vector3 pos, float volume, float currentMax)
    {
        if (armBone == null) return;
        int n = armBones.Length;
        if (n == 0) return;
        if (posses.Length != n) posses = new Vector3[n];
        var arm = armBone.Position;
        var runner = MovementHandler.instance?.player;
        var pivot = runner != null && runner.SceneObject.IsAlive ? pos with { X = runner.Position.X } : pos;
        var turn = Rotations.AngleAxis(angle, Vector3.UnitZ);
        float side = isRight ? 1f : -1f;
        var space = new ChainSpace(this);
        for (int i = 0; i < n; i++)
        {
            float f = i / (float)n;
            float c = moveCurve.Evaluate(f * currentMax);
            var position = arm + (pos - arm) * Math.Clamp(f, 0f, 1f) + new Vector3(c * volume * side, 0f, 0f);
            if (i < offsets.Length) position += offsets[i];
            position = space.Scaled(position);
            posses[i] = pivot + Vector3.Transform(position - pivot, turn);
            space.SetPosition(i, posses[i]);
        }
        // Each bone looks at the next; the fist keeps the last bone's turn.
        var tilt = Rotations.AngleAxis(90f, Vector3.UnitX);
        var look = Quaternion.Identity;
        for (int i = 0; i < n - 1; i++)
        {
            look = Rotations.LookRotation(posses[i + 1] - posses[i]) * tilt;
            space.SetRotation(i, look);
        }
        if (n > 1) space.SetRotation(n - 1, look);
    }

    /// <summary>The fist's direction: the last bone's position minus the one before it.</summary>
    public Vector3 GetDir() => armBones.Length < 2 ? Vector3.Zero : armBones[^1].Position - armBones[^2].Position;

    /// <summary>The fist-upgrade pop: a wave from shoulder to fist, each bone growing to three times its rest scale and back.</summary>
    public void OnUpgraded()
    {
        for (int i = 0; i < armBones.Length && i < scales.Length; i++) StartRoutine(Pop(i));
    }

    IEnumerator Pop(int i)
    {
        yield return new WaitSeconds(i * 0.025f);
        var bone = armBones[i];
        float t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 7f;
            bone.LocalScale = scales[i] * (1f + 2f * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 7f;
            bone.LocalScale = scales[i] * (3f - 2f * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>
    /// The arms of a fighter with a single-hand punch (companions, enemies) after animation: while a
    /// bend is under way the punching arm is laid toward the fist and the other follows the
    /// animation; otherwise both follow the animation.
    /// </summary>
    public static void FollowPunch(PlayerArm? right, PlayerArm? left, bool rightPunching, bool bending, Vector3 fist)
    {
        if (bending)
        {
            (rightPunching ? right : left)?.SetArmPosition(fist, 0f, 1f);
            (rightPunching ? left : right)?.SetArmBonesToAnim();
            return;
        }
        right?.SetArmBonesToAnim();
        left?.SetArmBonesToAnim();
    }

    /// <summary>A fighter's arms after animation: each follows the punch while its hand of the attack style attacks, else the animation.</summary>
    public static void FollowAttack(PlayerArm? right, PlayerArm? left, SpecialAttackHandler? attacks, bool isAttacking, Vector3 target)
    {
        if (isAttacking && attacks is { IsRightHandAttacking: true }) right?.SetArmPosition(target, attacks.punchVolume, attacks.rightArmXPos);
        else right?.SetArmBonesToAnim();
        if (isAttacking && attacks is { IsLeftHandAttacking: true }) left?.SetArmPosition(target, attacks.punchVolume, attacks.leftArmXPos);
        else left?.SetArmBonesToAnim();
    }

    /// <summary>
    /// The sideways bend of a fist's path, drawn afresh for each punch: with f uniform in 1..1.3,
    /// x maps to (baseValue^f - x^f) x 0.01.
    /// </summary>
    public static Bend RandomBend(float baseValue)
    {
        float f = Rand.Range(1f, 1.3f);
        return new Bend(f, MathF.Pow(baseValue, f));
    }

    /// <summary>One punch's bend (a value, so drawing one allocates nothing).</summary>
    public readonly struct Bend(float power, float top)
    {
        public float At(float x) => (top - MathF.Pow(x, power)) * 0.01f;
    }

    /// <summary>Marks the offsets active (the host is not used).</summary>
    public void StartOffsets(SceneObject? host) => isOffsetActive = true;

    public void StopOffsets() => isOffsetActive = false;
}
