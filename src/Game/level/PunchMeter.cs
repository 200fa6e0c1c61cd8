using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A high striker that throws a stat gate when emptied. So far it holds what its entry carries;
/// the gauge, the hits and the throw come with the punch meter's own issue.
/// </summary>
public sealed class PunchMeter : Behaviour, ISerializable
{
    public const string EntryKey = "PunchMeter";

    /// <summary>One reward per stat: the gate thrown and its value.</summary>
    public struct Reward
    {
        public StatTypes type;
        public float value;

        /// <summary>The reward gate's template.</summary>
        public string? gateTemplate;
    }

    public float maxHp;
    public float hpRegen;

    /// <summary>The entry sets their values, by position; stat and gate stay as on the template.</summary>
    public Reward[] rewards = [];

    public StatTypes rewardType;
    public Transform? spawnPos;
    public bool IsDead;
    public float hp;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchMeterSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchMeterSerializer().Deserialize(serialized, this);
}
