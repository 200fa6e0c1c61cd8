using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A rolled-up carpet that punches unroll; running on it raises a stat. So far it holds what its
/// entry carries; the unrolling and the reward come with its own issue.
/// </summary>
public sealed class YearRoll : Behaviour, ISerializable
{
    public const string EntryKey = "YearRoll";

    public Transform? startPos;
    public Transform? endPos;
    public Transform? rollBone;

    /// <summary>Full unrolled length.</summary>
    public float maxLentgh;

    public float maxHP;
    public float valuePerTimeInterval;
    public StatTypes statType;
    public bool takeDamageByOne;
    public float rewardTimeDelay;
    public bool IsDead;
    public float hp;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new YearRollSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new YearRollSerializer().Deserialize(serialized, this);
}
