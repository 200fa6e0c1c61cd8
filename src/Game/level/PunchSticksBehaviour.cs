using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A row of sticks punched down for rewards, plain or whack-a-mole. So far it holds what its entry
/// carries; the sticks and the rewards come with the machine's own issue.
/// </summary>
public sealed class PunchSticksBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "PunchSticks";

    public Transform?[] _sticks = [];

    /// <summary>Reward templates thrown in turn; the entry gives them as template indices (an index past the list gives none).</summary>
    public string?[] _rewards = [];

    /// <summary>Value given to the reward of the same index.</summary>
    public float[] _rewardAmounts = [];

    public StatTypes rewardType;
    public bool shuffleSticks;
    public bool isWahckAMole;

    /// <summary>Seconds a raised stick stays up; from remote configuration at start.</summary>
    public float whackAMoleTime;

    public int rewardIndex;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchStickSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchStickSerializer().Deserialize(serialized, this);
}
