/*
 * Turns an ObjectMover into a flat helper of plain values and back, so that its settings can be
 * stored as level text. Capture builds the helper through the copying constructor, and SetValues
 * writes the same fields onto a mover. A setting must appear in the field list, the constructor
 * and SetValues alike, or it is lost on the way.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "ObjectMover" (also a punch tower's "mover").</summary>
public sealed class ObjectMoverSerializer : PlainSerializer<ObjectMover, ObjectMoverSerializer.ObjectMoverSerializerHelper>
{
    public sealed class ObjectMoverSerializerHelper : KindHelper
    {
        public bool isMoving;
        public float maxMoveDistanceOnZ;
        public float moveRangeOnX;
        public float firstMoveDelay;
        public Vector3 moveSpeed;
        public bool isPingPong;
        public float activationDistance;
        public float xOrigin;

        public ObjectMoverSerializerHelper()
        {
        }

        public ObjectMoverSerializerHelper(ObjectMover m) : base(m.Transform)
        {
            isMoving = m.isMoving;
            maxMoveDistanceOnZ = m.maxMoveDistanceOnZ;
            moveRangeOnX = m.moveRangeOnX;
            firstMoveDelay = m.firstMoveDelay;
            moveSpeed = m.moveSpeed;
            isPingPong = m.isPingPong;
            activationDistance = m.activationDistance;
            xOrigin = m.xOrigin;
        }

        /// <summary>
        /// Overwrites the mover's settings without a range check. Fields never filled on a helper
        /// from the parameterless constructor are false or 0 and are written as such.
        /// </summary>
        public override void SetValues(ObjectMover m)
        {
            Place(m.Transform);
            m.isMoving = isMoving;
            m.maxMoveDistanceOnZ = maxMoveDistanceOnZ;
            m.moveRangeOnX = moveRangeOnX;
            m.firstMoveDelay = firstMoveDelay;
            m.moveSpeed = moveSpeed;
            m.isPingPong = isPingPong;
            m.activationDistance = activationDistance;
            m.xOrigin = xOrigin;
        }
    }

    protected override ObjectMoverSerializerHelper Capture(ObjectMover obj) => new(obj);
}
