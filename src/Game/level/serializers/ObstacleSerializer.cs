/*
 * Stores an obstacle as one flat helper that also holds the settings of up to two movers attached
 * to it. The copying constructor looks the movers up on the obstacle and records a flag for each
 * kind, with o_ fields for the ObjectMover and t_ fields for the TwoPointObjectMover. SetValues
 * goes the other way and uses the flags to decide which movers to build.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "Obstacle": whether its closable part is on, and the settings of the movers it
/// carries. Reading adds a new mover of each flagged kind, also when the template has one.
/// </summary>
public sealed class ObstacleSerializer : PlainSerializer<ObstacleBehaviour, ObstacleSerializer.ObstacleSerializerHelper>
{
    public sealed class ObstacleSerializerHelper : KindHelper
    {
        public bool isClosableActive;
        /// <summary>
        /// Guards the o_ fields below: while it is false they keep their defaults and SetValues
        /// ignores them.
        /// </summary>
        public bool hasObjectMover;
        public bool o_isMoving;
        public float o_maxMoveDistanceOnZ;
        public float o_moveRangeOnX;
        public float o_firstMoveDelay;
        public Vector3 o_moveSpeed;
        public bool o_isPingPong;
        public float o_activationDistance;
        public bool hasTwoPointObjectMover;
        public Vector3 t_pointA;
        public Vector3 t_pointB;
        public float t_moveTime;
        public float t_firstMoveDelay;
        public bool t_isPingPong;
        public bool t_isMoving;

        public ObstacleSerializerHelper()
        {
        }

        public ObstacleSerializerHelper(ObstacleBehaviour o) : base(o.Transform)
        {
            // A missing closable is stored as false, just like one that is switched off, so the
            // two cannot be told apart in the helper.
            isClosableActive = o.closable is { ActiveSelf: true };
            var mover = o.GetComponent<ObjectMover>();
            hasObjectMover = mover != null;
            if (mover != null)
            {
                o_isMoving = mover.isMoving;
                o_maxMoveDistanceOnZ = mover.maxMoveDistanceOnZ;
                o_moveRangeOnX = mover.moveRangeOnX;
                o_firstMoveDelay = mover.firstMoveDelay;
                o_moveSpeed = mover.moveSpeed;
                o_isPingPong = mover.isPingPong;
                o_activationDistance = mover.activationDistance;
            }
            var twoPoint = o.GetComponent<TwoPointObjectMover>();
            hasTwoPointObjectMover = twoPoint != null;
            if (twoPoint != null)
            {
                t_pointA = twoPoint.pointA;
                t_pointB = twoPoint.pointB;
                t_moveTime = twoPoint.moveTime;
                t_firstMoveDelay = twoPoint.firstMoveDelay;
                t_isPingPong = twoPoint.isPingPong;
                t_isMoving = twoPoint.isMoving;
            }
        }

        /// <summary>
        /// Not repeatable on the same obstacle: a second call adds the flagged movers again. A
        /// false flag only skips the adding and does not remove a mover that is already there.
        /// </summary>
        public override void SetValues(ObstacleBehaviour o)
        {
            Place(o.Transform);
            o.closable?.SetActive(isClosableActive);
            // The initializer runs before AddComponent, so the mover already holds its settings
            // when it is attached.
            if (hasObjectMover)
                // Its xOrigin stays 0: an obstacle's swing is centred on the track.
                o.SceneObject.AddComponent(new ObjectMover
                {
                    isMoving = o_isMoving,
                    maxMoveDistanceOnZ = o_maxMoveDistanceOnZ,
                    moveRangeOnX = o_moveRangeOnX,
                    firstMoveDelay = o_firstMoveDelay,
                    moveSpeed = o_moveSpeed,
                    isPingPong = o_isPingPong,
                    activationDistance = o_activationDistance,
                });
            // Independent of the flag above: with both set, the obstacle receives one mover of
            // each kind.
            if (hasTwoPointObjectMover)
                o.SceneObject.AddComponent(new TwoPointObjectMover
                {
                    pointA = t_pointA,
                    pointB = t_pointB,
                    moveTime = t_moveTime,
                    firstMoveDelay = t_firstMoveDelay,
                    isPingPong = t_isPingPong,
                    isMoving = t_isMoving,
                });
        }
    }

    protected override ObstacleSerializerHelper Capture(ObstacleBehaviour obj) => new(obj);
}
