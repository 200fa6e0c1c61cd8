/*
 * Carries a punching bag holder's placement and its ring item flag through a flat helper: the
 * constructor copies them from the holder and SetValues puts them back.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "PunchingBallHolder": whether the holder is a PVP ring item.</summary>
public sealed class PunchingBallSerializer : PlainSerializer<PunchingBagHolder, PunchingBallSerializer.PunchingBallSerializerHelper>
{
    public sealed class PunchingBallSerializerHelper : KindHelper
    {
        public bool isPVPItem;

        public PunchingBallSerializerHelper()
        {
        }

        public PunchingBallSerializerHelper(PunchingBagHolder h) : base(h.Transform) => isPVPItem = h.isPVPItem;

        public override void SetValues(PunchingBagHolder h)
        {
            Place(h.Transform);
            // Assigned in both cases, so a false value also clears a flag set on the target.
            h.isPVPItem = isPVPItem;
        }
    }

    protected override PunchingBallSerializerHelper Capture(PunchingBagHolder obj) => new(obj);
}
