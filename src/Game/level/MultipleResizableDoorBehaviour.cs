using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A punchable frame holding two gate panels whose width follows its HP. So far it holds what its
/// entry carries and its gates; the hits and panel widths come with its own issue.
/// </summary>
public sealed class MultipleResizableDoorBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "MultipleResizableDoor";

    /// <summary>The panels, in order.</summary>
    public Transform?[] doors = [];

    /// <summary>The gates of the panels, in the same order; read from "door_0", "door_1".</summary>
    public DoorBehaviour?[] doorBehaviours = [];

    /// <summary>Number of steps.</summary>
    public float maxHP;

    public bool isExpand;
    public float hp;
    public bool IsDead;
    public bool touchedOnce;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new MultipleResizableDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new MultipleResizableDoorSerializer().Deserialize(serialized, this);
}
