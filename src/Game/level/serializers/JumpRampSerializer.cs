/*
 * Moves a jump ramp's placement and flight settings between the live ramp and a flat JSON record,
 * through the helper's constructor when writing and SetValues when reading.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "JumpRamp": the flight's duration, height and landing point.</summary>
public sealed class JumpRampSerializer : PlainSerializer<JumpRampBehaviour, JumpRampSerializer.JumpRampSerializerHelper>
{
    public sealed class JumpRampSerializerHelper : KindHelper
    {
        /// <summary>
        /// Entries use these names without the underscore of the ramp's own fields, so the ramp's
        /// fields can be renamed without changing the format, but these cannot.
        /// </summary>
        public float jumpDuration;
        public float jumpHeight;
        public Vector3 jumpTarget;

        public JumpRampSerializerHelper()
        {
        }

        public JumpRampSerializerHelper(JumpRampBehaviour r) : base(r.Transform)
        {
            jumpDuration = r._jumpDuration;
            jumpHeight = r._jumpHeight;
            jumpTarget = r._jumpTarget;
        }

        public override void SetValues(JumpRampBehaviour r)
        {
            Place(r.Transform);
            r._jumpDuration = jumpDuration;
            r._jumpHeight = jumpHeight;
            r._jumpTarget = jumpTarget;
        }
    }

    protected override JumpRampSerializerHelper Capture(JumpRampBehaviour obj) => new(obj);
}
