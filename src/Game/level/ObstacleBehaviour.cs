using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A plain obstacle: a closable part and the movers its entry adds. What touching it does is the
/// player's business.
/// </summary>
public sealed class ObstacleBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Obstacle";

    /// <summary>The part the entry switches on or off.</summary>
    public SceneObject? closable;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new ObstacleSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ObstacleSerializer().Deserialize(serialized, this);
}
