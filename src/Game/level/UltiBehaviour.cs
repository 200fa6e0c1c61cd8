using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A one-shot power pickup whose blast damages every target around it. So far it holds what its
/// entry carries; the pickup and the blast come with its own issue.
/// </summary>
public sealed class UltiBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Ulti";

    /// <summary>Pickup zone: offset from the object and half-extents.</summary>
    public Vector3 pos;

    public Vector3 size;
    public SceneObject? ultiItem;

    /// <summary>Centre of the blast.</summary>
    public Transform? checkPos;

    public float ultiRadius;
    public float ultiDamage;
    public int damageableLayer;
    public bool isUltiActive;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new UltiSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new UltiSerializer().Deserialize(serialized, this);
}
