using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The PVP bot fighter: a body (an <see cref="EnemyBehaviour"/>), a lane, its sphere cast and its
/// floating-damage look, as the flying punches and companions read them. Its companions, flying
/// punches, punch routine, stats set-up and gate runs come with the PVP mode's issue.
/// </summary>
public sealed class PVPEnemy : Behaviour
{
    /// <summary>Highest flying-punch level the bot takes.</summary>
    public const int MaxFlyingPunchLevel = 99;

    /// <summary>The bot's body.</summary>
    public EnemyBehaviour? enemy;

    /// <summary>x of the bot's lane centre.</summary>
    public float xOffset;

    public float attackRange;
    public float attackThickness;
    public int damageableLayer = Physics.AllLayers;

    /// <summary>Offset and colour of the bot's floating damage numbers.</summary>
    public Vector3 DamagePos { get; set; }

    public Color DamageColor { get; set; } = Color.White;

    /// <summary>The flying-punch level last set, 0..99.</summary>
    public int flyingPunchLevel;

    /// <summary>Its body's death.</summary>
    public bool IsDead => enemy is { IsAlive: true } body && body.IsDead;

    /// <summary>Whether the bot may attack; written through to its body.</summary>
    public bool canAttack
    {
        set
        {
            if (enemy != null) enemy.canAttack = value;
        }
    }

    /// <summary>
    /// A sphere cast of radius <see cref="attackThickness"/> along the bot's forward direction, from
    /// the check position (default: its body's check point) over the length (default:
    /// <see cref="attackRange"/>) against <see cref="damageableLayer"/>.
    /// </summary>
    public bool CastSphere(out RaycastHit hit, float? length = null, Vector3? checkPosition = null)
    {
        var origin = checkPosition ?? enemy?.checkPos?.Position ?? Transform.Position;
        return Physics.SphereCast(origin, attackThickness, Transform.Forward, out hit, length ?? attackRange, damageableLayer);
    }

    /// <summary>Stores the level clamped to 0..99.</summary>
    public void SetFlyingPunch(int level) => flyingPunchLevel = Math.Clamp(level, 0, MaxFlyingPunchLevel);
}
