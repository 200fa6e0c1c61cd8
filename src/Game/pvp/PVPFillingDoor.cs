using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The filling door of the PVP arena. It registers with the scene's filling-door registry, which in
/// a PVP scene hands it every thrown ball; each ball is named by the unit it fills ("0" for the
/// player's side, "1" for the other). What a filled unit gives is the PVP mode's issue.
/// </summary>
public sealed class PVPFillingDoor : Behaviour, IFillingDoor
{
    const float RideTime = 0.3f;

    static readonly Logger log = Log.For("PVPFillingDoor");

    /// <summary>One side's unit: where its balls go and how many arrived.</summary>
    public sealed class Unit
    {
        public Transform? startPoint;
        public int count;
    }

    public List<Unit> units = new();

    protected override void Start()
    {
        if (FillingDoorHandler.Instance is { } registry) registry.AddFillingDoor(this);
        else log.Warning("No FillingDoorHandler in the scene; thrown balls will not reach the PVP filling door");
    }

    /// <summary>After uniform(0.7, 1.2) s the ball is pulled kinematically to its unit's start point in 0.3 s, hidden and counted.</summary>
    public void AddFillingObj(Transform tr)
    {
        if (!int.TryParse(tr.SceneObject.Name, out int index) || index < 0 || index >= units.Count)
        {
            log.Warning("A ball named '" + tr.SceneObject.Name + "' names no unit of the PVP filling door; it is ignored");
            return;
        }
        StartRoutine(Ride(tr, units[index]));
    }

    System.Collections.IEnumerator Ride(Transform ball, Unit unit)
    {
        yield return new WaitSeconds(Rand.Range(0.7f, 1.2f));
        if (!ball.SceneObject.IsAlive) yield break;
        if (ball.SceneObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        var to = unit.startPoint?.Position ?? ball.Position;
        ball.AsyncMove(to, RideTime);
        yield return new WaitSeconds(RideTime);
        if (!ball.SceneObject.IsAlive) yield break;
        ball.Position = to;
        ball.SceneObject.SetActive(false);
        unit.count++;
    }
}
