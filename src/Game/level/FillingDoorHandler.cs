using Knockforge.Engine;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Level;

/// <summary>
/// The scene registry of filling doors: every filling door registers at its start-up step, and a
/// thrown punching ball is handed to the first door ahead of it (in the PVP arena, to the first
/// door registered).
/// </summary>
public sealed class FillingDoorHandler : Behaviour
{
    public static FillingDoorHandler? Instance { get; private set; }

    public List<IFillingDoor> fillingDoors = new();
    public bool isSorted;

    // Runs before the doors' start-up steps, which register with it.
    public override int ExecutionOrder => -50;

    internal static void ResetForTests() => Instance = null;

    protected override void Start()
    {
        Instance = this;
        ClearDoor();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void AddFillingDoor(IFillingDoor door) => fillingDoors.Add(door);

    public void ClearDoor() => fillingDoors.Clear();

    /// <summary>The first registered door, or none.</summary>
    public IFillingDoor? GetFillingDoor() => fillingDoors.Count > 0 ? fillingDoors[0] : null;

    /// <summary>Hands a thrown ball to a door; a ball with no door ahead of it is ignored.</summary>
    public void AddFillingObject(Transform tr)
    {
        if (SceneLoader.Instance is { isPVP: true })
        {
            GetFillingDoor()?.AddFillingObj(tr);
            return;
        }
        if (!isSorted)
        {
            // Stable: doors at the same z keep their registration order.
            fillingDoors = fillingDoors.OrderBy(static d => d.Transform.Position.Z).ToList();
            isSorted = true;
        }
        float z = tr.Position.Z;
        foreach (var door in fillingDoors)
        {
            if (door.Transform.Position.Z <= z) continue;
            door.AddFillingObj(tr);
            return;
        }
    }
}
