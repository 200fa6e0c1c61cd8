using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A one-shot power pickup: when the runner reaches its zone while the level runs, the orb flies
/// into him, he is centred on the track and strikes the ultimate pose, and a blast hits every
/// damage target within a radius (once per collider). From the pickup to the end of the blast the
/// player takes no hits.
/// </summary>
public sealed class UltiBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Ulti";

    /// <summary>Pickup zone: offset from the object and half-extents.</summary>
    public Vector3 pos;

    public Vector3 size;

    /// <summary>The visible orb that flies to the player.</summary>
    public SceneObject? ultiItem;

    /// <summary>Centre of the blast; the pickup's own object when none is set.</summary>
    public Transform? checkPos;

    /// <summary>Idle effects, stopped at the pickup.</summary>
    public ParticleSystem[] fxs = [];

    public ParticleSystem? ultiFX;
    public float ultiRadius;

    /// <summary>Damage of the blast per collider hit.</summary>
    public float ultiDamage;

    /// <summary>Layers the blast searches.</summary>
    public int damageableLayer = 1 << PhysicsLayers.Damageable;

    /// <summary>The pickup has been taken.</summary>
    public bool isUltiActive;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new UltiSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new UltiSerializer().Deserialize(serialized, this);

    protected override void Update()
    {
        if (isUltiActive || InGameUI.instance is not { IsGameActive: true }) return;
        if (!PlayerBehaviour.IsPlayerInRange(Transform.Position + pos, size)) return;
        var player = PlayerBehaviour.Instance;
        var mover = player?.movementHandler;
        if (player == null || mover == null) return;
        StartRoutine(UltiEnum(player, mover));
    }

    IEnumerator UltiEnum(PlayerBehaviour player, MovementHandler mover)
    {
        isUltiActive = true;
        foreach (var fx in fxs) fx?.Stop();
        player.isUltiActive = true;

        // The orb flies into the runner in 0.2 s, following him as he moves.
        if (ultiItem != null)
        {
            var orb = ultiItem.Transform;
            var from = orb.Position;
            float t = 0f;
            while (t < 1f)
            {
                t += Runtime.Time.FrameDeltaTime * 5f;
                orb.Position = Vector3.Lerp(from, mover.PlayerPos + Vector3.UnitY * 2f, MathX.Clamp01(t));
                yield return null;
            }
            ultiItem.SetActive(false);
        }
        mover.LockToMiddle();
        yield return new WaitSeconds(0.35f);

        player.SetUlti(true);
        player.anim?.SetTrigger("ulti");
        yield return new WaitSeconds(1f);

        ultiFX?.Play();
        CameraHandler.instance?.Shake(0.5f, 2.5f, 2.5f);
        Blast();
        yield return new WaitSeconds(1.5f);

        player.SetUlti(false);
        mover.canSwerve = true;
    }

    /// <summary>Every collider in the radius hits the damage target on or above it; a target with two colliders inside is hit twice.</summary>
    void Blast()
    {
        var centre = (checkPos ?? Transform).Position;
        foreach (var collider in PhysicsWorld.For(Runtime).OverlapSphere(centre, ultiRadius, damageableLayer))
            Damagables.Of(collider)?.TakeDamage(ultiDamage, Vector3.Zero);
    }
}
