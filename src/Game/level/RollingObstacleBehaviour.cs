using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// An obstacle that rolls toward the player when he comes near. So far it holds what its entry
/// carries; the rolling and breaking come with its own issue.
/// </summary>
public sealed class RollingObstacleBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "RollingObstacle";

    public float activationDistance;

    /// <summary>Units per second.</summary>
    public float speed;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;

    public float activationDelay;
    public float maxHP;
    public Transform? rotateObject;
    public bool IsDead;
    public float hp;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new RollingObstacleSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new RollingObstacleSerializer().Deserialize(serialized, this);
}
