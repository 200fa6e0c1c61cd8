/*
 * Stores a punch separator's arms and rays as lists matched by position. The copying constructor
 * flattens the arms to one number each, and SetValues spreads the numbers over the arms the target
 * already has, while the ray origins are replaced as a whole.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "PunchSeperator": each arm's empty-air point by position, the ray origins and the ray length.</summary>
public sealed class PunchSeperatorSerializer : PlainSerializer<PunchSeperatorBehaviour, PunchSeperatorSerializer.PunchSeperatorSerializerHelper>
{
    public sealed class PunchSeperatorSerializerHelper : KindHelper
    {
        public List<float> defaultPunchPoses = new();
        public List<Vector3> rayPoses = new();
        public float rayLength;

        public PunchSeperatorSerializerHelper()
        {
        }

        public PunchSeperatorSerializerHelper(PunchSeperatorBehaviour p) : base(p.Transform)
        {
            // A null arm is written as 0 rather than skipped, so later arms keep their index.
            defaultPunchPoses = p.arms.Select(static a => a?.defaultPunchPos ?? 0).ToList();
            rayPoses = p.rayPoses.ToList();
            rayLength = p.rayLength;
        }

        /// <summary>Arms past the list keep their empty-air points.</summary>
        public override void SetValues(PunchSeperatorBehaviour p)
        {
            Place(p.Transform);
            // Stops at the shorter of the two: with 3 arms and 2 values, arms 0 and 1 are set. A
            // null list sets none.
            for (int i = 0; i < p.arms.Length && i < (defaultPunchPoses?.Count ?? 0); i++)
                if (p.arms[i] is { } arm) arm.defaultPunchPos = defaultPunchPoses![i];
            p.rayPoses = rayPoses?.ToArray() ?? [];
            p.rayLength = rayLength;
        }
    }

    protected override PunchSeperatorSerializerHelper Capture(PunchSeperatorBehaviour obj) => new(obj);
}
