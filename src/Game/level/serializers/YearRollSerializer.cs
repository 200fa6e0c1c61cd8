/*
 * Carries a year roll's placement and settings between the object and its level entry. The
 * inherited Serialize calls Capture to build the record before writing; the inherited Deserialize
 * rebuilds one from "data" and calls SetValues. A new setting needs a field, a line in the copying
 * constructor and a line in SetValues, or it is lost in one of the two directions.
 */
using Knockforge.Game.Flow;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "YearRoll" (the misspelt "maxLentgh" is the format).</summary>
public sealed class YearRollSerializer : PlainSerializer<YearRoll, YearRollSerializer.YearRollSerializerHelper>
{
    public sealed class YearRollSerializerHelper : KindHelper
    {
        public float maxLentgh;
        public float maxHP;
        public float valuePerTimeInterval;
        public StatTypes statType;
        /// <summary>
        /// Absent from an entry, it reads as false and overrides whatever the template had set.
        /// </summary>
        public bool takeDamageByOne;
        public float rewardTimeDelay;

        public YearRollSerializerHelper()
        {
        }

        public YearRollSerializerHelper(YearRoll y) : base(y.Transform)
        {
            maxLentgh = y.maxLentgh;
            maxHP = y.maxHP;
            valuePerTimeInterval = y.valuePerTimeInterval;
            statType = y.statType;
            takeDamageByOne = y.takeDamageByOne;
            rewardTimeDelay = y.rewardTimeDelay;
        }

        public override void SetValues(YearRoll y)
        {
            Place(y.Transform);
            y.maxLentgh = maxLentgh;
            y.maxHP = maxHP;
            y.valuePerTimeInterval = valuePerTimeInterval;
            y.statType = statType;
            y.takeDamageByOne = takeDamageByOne;
            y.rewardTimeDelay = rewardTimeDelay;
        }
    }

    protected override YearRollSerializerHelper Capture(YearRoll obj) => new(obj);
}
