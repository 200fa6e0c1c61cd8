using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Game.Player;

/// <summary>
/// Anything a fist can hit. Punches find one by casting a sphere and looking up the nearest
/// implementer on the hit collider's object or its parents, then fly to <see cref="HitPos"/>.
/// A dead target ignores <see cref="TakeDamage"/>; each target decides its own death threshold.
/// </summary>
public interface IDamagable
{
    /// <summary>The target's own node (position and orientation).</summary>
    Transform Transform { get; }

    /// <summary>The point the fists aim at and where hit effects appear.</summary>
    Transform? HitPos { get; set; }

    /// <summary>The collider a punch compares its re-check hit with.</summary>
    Collider? Collider { get; set; }

    bool IsDead { get; set; }

    float hp { get; set; }

    /// <summary>
    /// Called once when a punch locks on, with the damage it will deal. True means all remaining
    /// hit points are now spoken for, so the punch keeps the target without re-checking it.
    /// </summary>
    bool PreTakeDamage(float damage);

    /// <summary>Releases what <see cref="PreTakeDamage"/> reserved, with the same amount.</summary>
    void PreResolveDamage(float damage);

    /// <summary>A punch or an area effect lands; dir is the arm's punch direction (or zero).</summary>
    void TakeDamage(float damage, Vector3 dir);

    /// <summary>The runner's contact sphere overlaps the target (every physics step of the touch).</summary>
    void OnPlayerTouched();
}

/// <summary>A fighter that the punch routine, companions and flying punches drive: the player and the PVP bot.</summary>
public interface IPVPPlayer
{
    Transform Transform { get; }

    /// <summary>A punch is under way (wind-up to the end of the return).</summary>
    bool isAttacking { get; set; }

    /// <summary>Arms follow the animation instead of the punch target.</summary>
    bool setArmsToAnim { get; set; }

    PlayerArm? rightArm { get; }
    PlayerArm? leftArm { get; }

    /// <summary>The current world point of the punching hand.</summary>
    Vector3 targetPos { get; set; }

    float fistScale { get; }

    /// <summary>Whether a damageable stands ahead; the defaults are the fighter's own reach and check point.</summary>
    bool CastSphere(out RaycastHit hit, float? length = null, Vector3? checkPos = null);

    /// <summary>The damage of one punch.</summary>
    float Damage { get; }

    float AttackSpeed { get; }

    bool IsDead { get; }

    /// <summary>Colour of this fighter's floating damage numbers.</summary>
    Color DamageColor { get; set; }

    /// <summary>Offset of those numbers from the hand.</summary>
    Vector3 DamagePos { get; set; }
}

/// <summary>
/// A target that reports at the end of a level whether it was hit but left standing. Implementers
/// add <see cref="DamageEvent"/> to the level controller's damage event at their start-up step.
/// </summary>
public interface IDamageEvent
{
    void DamageEvent();
}

/// <summary>Looking up the target behind a collider the way every fist does.</summary>
public static class Damagables
{
    /// <summary>The nearest <see cref="IDamagable"/> on the collider's object or up its parents; null when none.</summary>
    public static IDamagable? Of(Collider? collider) =>
        collider != null && collider.IsAlive ? collider.SceneObject.GetComponentInParent<IDamagable>() : null;

    /// <summary>The nearest <see cref="IDamagable"/> on the node's object or up its parents; null when none.</summary>
    public static IDamagable? Of(Transform? node) =>
        node != null && node.SceneObject.IsAlive ? node.SceneObject.GetComponentInParent<IDamagable>() : null;
}
