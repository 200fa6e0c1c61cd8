using Knockforge.Game.Flow;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "PunchMeter": HP, regeneration, the value of each reward slot by position, and the rewarded stat.</summary>
public sealed class PunchMeterSerializer : PlainSerializer<PunchMeter, PunchMeterSerializer.PunchMeterSerializerHelper>
{
    public sealed class PunchMeterSerializerHelper : KindHelper
    {
        public float maxHp;
        public float hpRegen;
        public List<float> rewards = new();
        public StatTypes rewardType;

        public PunchMeterSerializerHelper()
        {
        }

        public PunchMeterSerializerHelper(PunchMeter m) : base(m.Transform)
        {
            maxHp = m.maxHp;
            hpRegen = m.hpRegen;
            rewards = m.rewards.Select(static r => r.value).ToList();
            rewardType = m.rewardType;
        }

        /// <summary>Slot values by position; the slots' stats and gates stay as on the template, and slots past the list keep their values.</summary>
        public override void SetValues(PunchMeter m)
        {
            Place(m.Transform);
            m.maxHp = maxHp;
            m.hpRegen = hpRegen;
            for (int i = 0; i < m.rewards.Length && i < (rewards?.Count ?? 0); i++) m.rewards[i].value = rewards![i];
            m.rewardType = rewardType;
        }
    }

    protected override PunchMeterSerializerHelper Capture(PunchMeter obj) => new(obj);
}
