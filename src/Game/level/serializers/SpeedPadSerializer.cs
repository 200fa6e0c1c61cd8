/*
 * Carries a speed pad between the live object and its level entry. The inherited Serialize takes a
 * snapshot through Capture and writes it. The inherited Deserialize fills a record from "data" and
 * hands it to SetValues, which overwrites the pad's fields.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "SpeedPad": the speed effect, the looks' scale, the zone and the texture speed.</summary>
public sealed class SpeedPadSerializer : PlainSerializer<SpeedPadBehaviour, SpeedPadSerializer.SpeedPadSerializerHelper>
{
    public sealed class SpeedPadSerializerHelper : KindHelper
    {
        public float speedEffect;
        /// <summary>
        /// Stored apart from the placement's scale, which Place puts on the pad's own transform; an
        /// entry lacking this member sets childScale to (0, 0, 0).
        /// </summary>
        public Vector3 childScale;
        public Vector3 checkPos;
        public Vector3 checkSize;
        public float textureAnimSpeed;

        public SpeedPadSerializerHelper()
        {
        }

        public SpeedPadSerializerHelper(SpeedPadBehaviour p) : base(p.Transform)
        {
            speedEffect = p.speedEffect;
            childScale = p.childScale;
            checkPos = p.checkPos;
            checkSize = p.checkSize;
            textureAnimSpeed = p.textureAnimSpeed;
        }

        public override void SetValues(SpeedPadBehaviour p)
        {
            Place(p.Transform);
            p.speedEffect = speedEffect;
            p.childScale = childScale;
            p.checkPos = checkPos;
            p.checkSize = checkSize;
            p.textureAnimSpeed = textureAnimSpeed;
        }
    }

    protected override SpeedPadSerializerHelper Capture(SpeedPadBehaviour obj) => new(obj);
}
