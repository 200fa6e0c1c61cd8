using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// Carries the player over a gap along a height curve: when the runner reaches its zone while the
/// level runs (or <see cref="HandleJump"/> is called), input, run, attacks and hits are switched off,
/// the runner flies to the landing point and gets control back a moment after landing. One jump at
/// a time: while one flies, the zone and <see cref="HandleJump"/> are ignored.
/// </summary>
public sealed class JumpRampBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "JumpRamp";

    static readonly Logger log = Log.For("JumpRampBehaviour");

    /// <summary>The player's animator layer of the upper body (punches), weighted off during the flight.</summary>
    const int UpperBodyLayer = 1;

    /// <summary>Height over the flight's progress 0..1, in units of <see cref="_jumpHeight"/>.</summary>
    public Curve _jumpCurve = new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));

    /// <summary>Trigger zone: offset from the ramp and half-extents.</summary>
    public Vector3 pos;

    public Vector3 size;

    /// <summary>The ramp surface whose texture scrolls up the ramp.</summary>
    public MeshRenderer? _renderer;

    public float _textureSpeed;
    public float _jumpDuration;
    public float _jumpHeight;

    /// <summary>Landing point relative to the zone centre.</summary>
    public Vector3 _jumpTarget;

    /// <summary>A jump is under way (from the freeze to the hand-back).</summary>
    public bool isJumping;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new JumpRampSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new JumpRampSerializer().Deserialize(serialized, this);

    protected override void Start() => StartRoutine(ScrollEnum());

    /// <summary>The surface scrolls until the runner is 10 units past the ramp.</summary>
    IEnumerator ScrollEnum()
    {
        while ((PlayerBehaviour.Instance?.PlayerPos.Z ?? float.NegativeInfinity) < Transform.Position.Z + 10f)
        {
            if (_renderer != null && _renderer.IsAlive)
            {
                var material = _renderer.Material;
                material.TextureOffset = SpeedPadBehaviour.Scroll(material.TextureOffset, _textureSpeed * Runtime.Time.FrameDeltaTime);
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (InGameUI.instance is not { IsGameActive: true }) return;
        if (InZone()) HandleJump();
    }

    bool InZone()
    {
        var player = PlayerBehaviour.Instance;
        if (player == null || player.Transform.Position.Z > Transform.Position.Z) return false;
        return PlayerBehaviour.IsPlayerInRange(Transform.Position + pos, size);
    }

    /// <summary>Starts a jump at once, without the zone test; ignored while a jump flies.</summary>
    public void HandleJump()
    {
        if (isJumping) return;
        var player = PlayerBehaviour.Instance;
        var mover = player?.movementHandler ?? player?.GetComponent<MovementHandler>();
        if (player == null || mover == null)
        {
            log.Warning("Jump ramp '" + SceneObject.Name + "': no player with a mover in the scene; no jump");
            return;
        }
        StartRoutine(JumpEnum(player, mover));
    }

    IEnumerator JumpEnum(PlayerBehaviour player, MovementHandler mover)
    {
        isJumping = true;
        mover.canSwerve = false;
        mover.canMove = false;
        player.canAttack = false;
        player.anim?.SetLayerWeight(UpperBodyLayer, 0f);
        player.isShielded = true;
        player.specialAttackHandler?.SetJump(true);
        yield return new WaitSeconds(0.05f);

        var ramp = Transform.Position;
        var start = mover.PlayerPos with { Y = ramp.Y + pos.Y };
        var end = ramp + pos + _jumpTarget;
        float duration = _jumpDuration;
        if (duration < 0f)
        {
            log.Warning("Jump ramp '" + SceneObject.Name + "': jump duration " + duration + " is below 0; the jump lands at once");
            duration = 0f;
        }
        float t = 0f;
        while (true)
        {
            // A zero duration lands in the first frame.
            t = duration > 0f ? t + Runtime.Time.FrameDeltaTime / duration : 1f;
            float c = MathX.Clamp01(t);
            var body = Vector3.Lerp(start, end, c) with { X = 0f };
            player.Transform.Position = body + Vector3.UnitY * (_jumpCurve.Evaluate(t) * _jumpHeight);
            var model = mover.PlayerPos;
            mover.PlayerPos = model with { X = start.X + (end.X - start.X) * c };
            if (t >= 1f) break;
            yield return null;
        }

        player.specialAttackHandler?.SetJump(false);
        yield return new WaitSeconds(0.1f);
        player.anim?.SetLayerWeight(UpperBodyLayer, 1f);
        player.canAttack = true;
        player.isShielded = false;
        mover.ResetSwerve();
        mover.canSwerve = true;
        mover.canMove = true;
        isJumping = false;
    }
}
