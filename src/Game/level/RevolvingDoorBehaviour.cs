using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A turntable carrying level objects in slots around a centre; each slot's object is a complete
/// entry of its own, placed under the slot. So far it holds its slots; the turning comes with its
/// own issue.
/// </summary>
public sealed class RevolvingDoorBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "RevolvingDoor";

    /// <summary>Degrees per second.</summary>
    public float turnSpeed;

    /// <summary>The turning transform the slots hang under.</summary>
    public Transform? rotateObject;

    /// <summary>The slots.</summary>
    public Transform?[] doors = [];

    /// <summary>One flag per slot: the slot turns to face outward.</summary>
    public bool[] rotateAccordingToPosition = [];

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new RevolvingDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new RevolvingDoorSerializer().Deserialize(serialized, this);
}
