using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A boxing ring on the track with an enemy to knock out before it reaches the far end. So far it
/// holds what its entry carries (its enemy and item spawners are read as parts); the climb, the run
/// and the fight come with the ring's own issue.
/// </summary>
public sealed class RingBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Ring";

    /// <summary>Run length of the ring.</summary>
    public float length;

    /// <summary>Height of the ring floor above the track.</summary>
    public float height;

    public float playerSpeedChange;
    public float enemyMovementSpeed;

    /// <summary>The ring enemy, read from "enemy".</summary>
    public EnemyBehaviour? enemy;

    public SwerveSeperator? seperator;

    /// <summary>Number of item spawners the entry adds to the ring's object.</summary>
    public int itemSpawnerCount;

    public bool isDead;
    public bool _isEntered;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new RingSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new RingSerializer().Deserialize(serialized, this);
}
