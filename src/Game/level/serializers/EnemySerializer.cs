/*
 * Copies an enemy's placement and settings into a flat record for its level entry, and back again.
 * Capture builds the helper from a live enemy for writing; for reading, SetValues puts a filled
 * helper's values onto an enemy. The helper's field list, copying constructor and SetValues must
 * stay in step, since a field left out of one of them is lost in one direction.
 */
using System.Numerics;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "Enemy": a plain record of the enemy's movement, sight, damage and reward.</summary>
public sealed class EnemySerializer : PlainSerializer<EnemyBehaviour, EnemySerializer.EnemySerializerHelper>
{
    public sealed class EnemySerializerHelper : KindHelper
    {
        /// <summary>
        /// The field names are the JSON member names and their order is the order written, so
        /// renaming one makes older entries lose that value. Types are limited to those
        /// LevelJson.MapValue handles; a double, for example, would end in a FormatException on
        /// reading.
        /// </summary>
        public float maxHP;
        public float zSpeed;
        public float xSpeed;
        public float xRange;
        public bool isMovingLegacy;
        public float maxMoveDistanceOnZ;
        public float moveRangeOnX;
        public bool isMovingConstantlyFromStart;
        public bool isMovingConstantlyInPingPong;
        public Vector3 moveSpeed;
        public float activationDistance;
        public float damage;
        public float punchSpeed;
        public long reward;
        public float enemyRayLength;
        public float enemyRayAngle;
        public int enemyRayDense;
        public float legacyTimerOffset;
        public bool spawnMoneyOnDie;

        /// <summary>
        /// LevelJson.ToRecord creates records through Activator.CreateInstance, which needs this
        /// constructor without parameters.
        /// </summary>
        public EnemySerializerHelper()
        {
        }

        public EnemySerializerHelper(EnemyBehaviour e) : base(e.Transform)
        {
            maxHP = e.maxHP;
            zSpeed = e.zSpeed;
            xSpeed = e.xSpeed;
            xRange = e.xRange;
            isMovingLegacy = e.isMovingLegacy;
            maxMoveDistanceOnZ = e.maxMoveDistanceOnZ;
            moveRangeOnX = e.moveRangeOnX;
            isMovingConstantlyFromStart = e.isMovingConstantlyFromStart;
            isMovingConstantlyInPingPong = e.isMovingConstantlyInPingPong;
            moveSpeed = e.moveSpeed;
            activationDistance = e.activationDistance;
            damage = e.damage;
            punchSpeed = e.punchSpeed;
            reward = e.reward;
            enemyRayLength = e.enemyRayLength;
            enemyRayAngle = e.enemyRayAngle;
            enemyRayDense = e.enemyRayDense;
            legacyTimerOffset = e.legacyTimerOffset;
            spawnMoneyOnDie = e.spawnMoneyOnDie;
        }

        /// <summary>
        /// Overwrites every listed setting, even one the entry lacked: without a "damage" member
        /// the record holds 0, so e.damage becomes 0 instead of keeping the template's number.
        /// </summary>
        public override void SetValues(EnemyBehaviour e)
        {
            Place(e.Transform);
            e.maxHP = maxHP;
            e.zSpeed = zSpeed;
            e.xSpeed = xSpeed;
            e.xRange = xRange;
            e.isMovingLegacy = isMovingLegacy;
            e.maxMoveDistanceOnZ = maxMoveDistanceOnZ;
            e.moveRangeOnX = moveRangeOnX;
            e.isMovingConstantlyFromStart = isMovingConstantlyFromStart;
            e.isMovingConstantlyInPingPong = isMovingConstantlyInPingPong;
            e.moveSpeed = moveSpeed;
            e.activationDistance = activationDistance;
            e.damage = damage;
            e.punchSpeed = punchSpeed;
            e.reward = reward;
            e.enemyRayLength = enemyRayLength;
            e.enemyRayAngle = enemyRayAngle;
            e.enemyRayDense = enemyRayDense;
            e.legacyTimerOffset = legacyTimerOffset;
            e.spawnMoneyOnDie = spawnMoneyOnDie;
        }
    }

    protected override EnemySerializerHelper Capture(EnemyBehaviour obj) => new(obj);
}
