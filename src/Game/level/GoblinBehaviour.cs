using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// The thief that carries a chest away down the track. So far it holds what its entry carries
/// (and its nested item spawner); the run, the knock-out and the chest drop come with the
/// goblin's own issue.
/// </summary>
public sealed class GoblinBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Goblin";

    public float speed;
    public float swerveRange;
    public float swerveSpeed;
    public float xChangeTime;
    public float activationRange;
    public float runwayRange;
    public float gameEndZ;
    public float runSpeed;

    /// <summary>The carried chest.</summary>
    public SceneObject? dropObj;

    /// <summary>The nested spawner entry "spawner".</summary>
    public ItemSpawner? itemSpawner;

    public bool isDead;
    public bool isMoving;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new GoblinSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new GoblinSerializer().Deserialize(serialized, this);
}
