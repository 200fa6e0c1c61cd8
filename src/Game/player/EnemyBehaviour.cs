using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Player;

/// <summary>
/// The humanoid that stands in the track and punches back (level enemies, bosses, the ring enemy,
/// the PVP bot's body). So far it holds what its level entry "Enemy" carries; sight, punches,
/// movement and death come with the enemies' own issue.
/// </summary>
public sealed class EnemyBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Enemy";

    public float maxHP;
    public float hp;
    public bool IsDead;
    public float zSpeed;
    public float xSpeed;
    public float xRange;
    public float legacyTimerOffset;
    public bool isMovingLegacy = true;
    public bool spawnMoneyOnDie = true;
    public float maxMoveDistanceOnZ;
    public float moveRangeOnX;
    public bool isMovingConstantlyFromStart;
    public bool isMovingConstantlyInPingPong;

    /// <summary>x: sideways speed, z: forward speed.</summary>
    public Vector3 moveSpeed;

    public bool isBoss;
    public bool isPinata;
    public bool canAttack = true;
    public float activationDistance;

    /// <summary>Per punch and per touch.</summary>
    public float damage;

    public float punchSpeed;

    /// <summary>Coins dropped.</summary>
    public long reward;

    public float enemyRayLength;
    public float enemyRayAngle;
    public int enemyRayDense;

    /// <summary>Where the sight rays (and the PVP bot's sphere casts) start.</summary>
    public Transform? checkPos;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new EnemySerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new EnemySerializer().Deserialize(serialized, this);
}
