/*
 * Carries a plank row's placement, length and plank count through a flat helper, filled by the
 * copying constructor and written back by SetValues.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "PunchingPlanks": the row's length and plank count.</summary>
public sealed class PunchingPlanksSerializer : PlainSerializer<PunchingPlanksBehaviour, PunchingPlanksSerializer.PunchingPlanksSerializerHelper>
{
    public sealed class PunchingPlanksSerializerHelper : KindHelper
    {
        public float length;
        public int objCount;

        public PunchingPlanksSerializerHelper()
        {
        }

        public PunchingPlanksSerializerHelper(PunchingPlanksBehaviour p) : base(p.Transform)
        {
            length = p.length;
            objCount = p.objCount;
        }

        /// <summary>
        /// Only stores the numbers on the behaviour; no planks are created or removed here, and
        /// neither value is checked for range.
        /// </summary>
        public override void SetValues(PunchingPlanksBehaviour p)
        {
            Place(p.Transform);
            p.length = length;
            p.objCount = objCount;
        }
    }

    protected override PunchingPlanksSerializerHelper Capture(PunchingPlanksBehaviour obj) => new(obj);
}
