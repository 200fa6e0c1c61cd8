using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A gate of several stat-gate units behind a moving walkway; thrown balls fill it and open the
/// units one by one. Its entry carries its own record and one part per unit ("door0", "door1", ...).
/// So far it holds what the entry carries; the walkway, the filling and the upgrades come with the
/// filling doors' issue, which also makes it an <see cref="IFillingDoor"/>.
/// </summary>
public sealed class FillingDoor : AbstractUpgradable<FillingDoor>, ISerializable
{
    public const string EntryKey = "FillingDoor";

    /// <summary>One unit: its stat gate, blocked until the fill reaches it.</summary>
    public struct DoorUnit
    {
        public DoorBehaviour? door;
        public float neededFillAmount;
    }

    public Transform? movingWalkway;
    public float walkwaySpeed;
    public float walkwayTextureSpeed;

    /// <summary>The units, in order; at most three.</summary>
    public DoorUnit[] doors = [];

    public float fillStep;
    public float maxFill;
    public float fillAmount;
    public bool isTutorial;

    /// <summary>Base values of units 0, 1 and 2.</summary>
    public float[] doorBaseValues = [50, 100, 150];

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new FillingDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new FillingDoorSerializer().Deserialize(serialized, this);
}
