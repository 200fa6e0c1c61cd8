/*
 * Saves a swerve zone's placement, lanes and wall positions as a level entry and restores them.
 * The record holds lists while the object is given arrays, so the copying constructor and
 * SetValues convert between them, and both turn a null lane into a fresh Section.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "SwerveSeperator": the zone, its lanes, the wall centres and the wall count.</summary>
public sealed class SwerveSeperatorSerializer : PlainSerializer<SwerveSeperator, SwerveSeperatorSerializer.SwerveSeperatorSerializerHelper>
{
    public sealed class SwerveSeperatorSerializerHelper : KindHelper
    {
        public Vector3 pos;
        public Vector3 size;
        public List<SwerveSeperator.Section> sections = new();
        public List<Vector3> seperatorPositions = new();
        public int seperatorCount;

        public SwerveSeperatorSerializerHelper()
        {
        }

        public SwerveSeperatorSerializerHelper(SwerveSeperator s) : base(s.Transform)
        {
            pos = s.pos;
            size = s.size;
            // Each lane is copied into a new Section, so a later edit of a lane on the object does
            // not reach the record.
            sections = s.sections.Select(static l => new SwerveSeperator.Section { pos = l?.pos ?? default, size = l?.size ?? default }).ToList();
            seperatorPositions = s.seperatorPositions.ToList();
            seperatorCount = s.seperatorCount;
        }

        public override void SetValues(SwerveSeperator s)
        {
            Place(s.Transform);
            s.pos = pos;
            s.size = size;
            // A null list gives an empty array. Lanes that are not null are handed over uncopied,
            // so one record applied to two objects would make them share lanes.
            s.sections = (sections ?? new()).Select(static l => l ?? new SwerveSeperator.Section()).ToArray();
            s.seperatorPositions = seperatorPositions?.ToArray() ?? [];
            s.seperatorCount = seperatorCount;
        }
    }

    protected override SwerveSeperatorSerializerHelper Capture(SwerveSeperator obj) => new(obj);
}
