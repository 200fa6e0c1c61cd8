using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A gate whose width grows or shrinks one step at a time. Its entry is keyed by the object's scene
/// name and carries its gate under "door". So far it holds what the entry carries; the resizing
/// comes with its own issue.
/// </summary>
public sealed class ResizableDoor : Behaviour, ISerializable
{
    public const string EntryKey = "ResizableDoor";

    public SceneObject? shrink;
    public SceneObject? expand;
    public Transform? rightBone;
    public Transform? leftBone;

    /// <summary>Half widths at full and at empty.</summary>
    public float maxRange;

    public float minRange;

    /// <summary>Number of steps.</summary>
    public float maxHP;

    public bool isExpand;

    /// <summary>Its gate, read from "door".</summary>
    public DoorBehaviour? door;

    public float hp;
    public bool isDead;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new ResizableDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ResizableDoorSerializer().Deserialize(serialized, this);
}
