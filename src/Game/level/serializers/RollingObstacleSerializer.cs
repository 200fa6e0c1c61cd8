/*
 * Saves a rolling obstacle's placement and tuning numbers as a level entry and puts them back on
 * load. Writing goes through the inherited Serialize, which calls Capture to copy the obstacle
 * into a record and then renders it. Reading turns the entry's "data" into the same kind of record
 * and calls SetValues.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "RollingObstacle".</summary>
public sealed class RollingObstacleSerializer : PlainSerializer<RollingObstacleBehaviour, RollingObstacleSerializer.RollingObstacleSerializerHelper>
{
    public sealed class RollingObstacleSerializerHelper : KindHelper
    {
        public float activationDistance;
        public float speed;
        public float rotationSpeed;
        public float activationDelay;
        public float maxHP;

        public RollingObstacleSerializerHelper()
        {
        }

        public RollingObstacleSerializerHelper(RollingObstacleBehaviour r) : base(r.Transform)
        {
            activationDistance = r.activationDistance;
            speed = r.speed;
            rotationSpeed = r.rotationSpeed;
            activationDelay = r.activationDelay;
            maxHP = r.maxHP;
        }

        /// <summary>
        /// The inherited Apply gets here only when the read found "data"; without it the obstacle
        /// keeps its current values.
        /// </summary>
        public override void SetValues(RollingObstacleBehaviour r)
        {
            Place(r.Transform);
            r.activationDistance = activationDistance;
            r.speed = speed;
            r.rotationSpeed = rotationSpeed;
            r.activationDelay = activationDelay;
            r.maxHP = maxHP;
        }
    }

    protected override RollingObstacleSerializerHelper Capture(RollingObstacleBehaviour obj) => new(obj);
}
