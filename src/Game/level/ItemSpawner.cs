using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// Throws copies of one object template (coins, gates, chests ...) into the level. Stands alone as
/// an entry or nested in blocks, goblins, sliding bags, portals and rings. So far it holds what its
/// entry carries; the firings come with the item spawner's own issue.
/// </summary>
public sealed class ItemSpawner : Behaviour, ISerializable
{
    public const string EntryKey = "ItemSpawner";

    /// <summary>The template of the thrown item; the entry gives it as a template index.</summary>
    public string? spawnItem;

    public float value;
    public float firstdelay;
    public bool changeValue;
    public float xForceRange;
    public Vector3 rbForce;
    public Vector3 rbTorque;
    public float randomness;

    /// <summary>Where items appear.</summary>
    public Transform? spawnPos;

    public int spawnCount = 1;
    public float spawnDelay;
    public bool spawnOnStart;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new ItemSpawnerSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ItemSpawnerSerializer().Deserialize(serialized, this);
}
