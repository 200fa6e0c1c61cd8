using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A bag on a rail that slides back as it loses HP. Its entry places the bag part, not the object.
/// So far it holds what its entry carries; the sliding comes with the punching bags' issue.
/// </summary>
public sealed class SlidingPunchBagBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "SlidingPunchBag";

    /// <summary>Rail length.</summary>
    public float length;

    public float maxHP;

    /// <summary>The bag on the rail; the entry's position, rotation and scale are its own.</summary>
    public Transform? punchBag;

    public bool IsDead;
    public float hp;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new SlidingPunchBagSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new SlidingPunchBagSerializer().Deserialize(serialized, this);
}
