/*
 * Stores a punch stick machine with its reward templates turned into numbers. The copying
 * constructor looks up each template's index in the level database in use, and SetValues looks the
 * templates up again by index, so both directions depend on LevelDB.InUse.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "PunchSticks": the reward templates as template indices, their amounts and the machine's mode.</summary>
public sealed class PunchStickSerializer : PlainSerializer<PunchSticksBehaviour, PunchStickSerializer.PunchStickSerializerHelper>
{
    public sealed class PunchStickSerializerHelper : KindHelper
    {
        public List<int> _rewards = new();
        public List<float> _rewardAmounts = new();
        public bool shuffleSticks;
        public bool isWahckAMole;

        // Never in the text: the sticks take it from remote configuration when they start.
        float whackAMoleTime;

        public PunchStickSerializerHelper()
        {
        }

        public PunchStickSerializerHelper(PunchSticksBehaviour p) : base(p.Transform)
        {
            var db = LevelDB.InUse;
            // Without a database every reward becomes -1, which keeps the list's length and order.
            _rewards = p._rewards.Select(t => db?.GetTemplateIndex(t) ?? -1).ToList();
            _rewardAmounts = p._rewardAmounts.ToList();
            shuffleSticks = p.shuffleSticks;
            isWahckAMole = p.isWahckAMole;
            whackAMoleTime = p.whackAMoleTime;
        }

        public override void SetValues(PunchSticksBehaviour p)
        {
            Place(p.Transform);
            var db = LevelDB.InUse;
            // Each index goes to GetTemplate as it is, -1 included. Without a database the array
            // keeps its length but holds only nulls; a null list gives an empty array.
            p._rewards = (_rewards ?? new()).Select(i => db?.GetTemplate(i)).ToArray();
            p._rewardAmounts = _rewardAmounts?.ToArray() ?? [];
            p.shuffleSticks = shuffleSticks;
            p.isWahckAMole = isWahckAMole;
            p.whackAMoleTime = whackAMoleTime;
        }
    }

    protected override PunchStickSerializerHelper Capture(PunchSticksBehaviour obj) => new(obj);
}
