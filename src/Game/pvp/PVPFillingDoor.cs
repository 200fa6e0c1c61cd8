using System.Collections;
using System.Globalization;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The filling door of the PVP arena: a rack of units, each filling up with the objects that broken
/// punching balls throw and each dropping a reward (a pile of coins) onto the track when full, then
/// offering the next one. A ball names the unit it fills: "0" for the player's side, "1" for the
/// bot's. It registers with the scene's filling-door registry, which in a PVP scene hands it every
/// thrown ball.
/// </summary>
public sealed class PVPFillingDoor : Behaviour, IFillingDoor
{
    const float RideTime = 0.3f, RiseTime = 0.25f, FallSpeed = 2.5f;

    static readonly Logger log = Log.For("PVPFillingDoor");

    /// <summary>One unit of the rack.</summary>
    public sealed class DoorUnit
    {
        /// <summary>Where arriving objects go.</summary>
        public Transform? startPos;
        /// <summary>The fill indicators, shown in order.</summary>
        public SceneObject?[] balls = [];
        /// <summary>The part that rises as the unit fills.</summary>
        public Transform? ballsParent;
        /// <summary>Where the waiting reward sits, and where a released one lands.</summary>
        public Transform? rewardPos, rewardEndPos;
        /// <summary>Counts towards the next reward.</summary>
        public int addedBalls;
        /// <summary>Rewards released so far.</summary>
        public int spawnedCount;
        public Routine? moveRoutine;
        public SceneObject? reward;
        public ParticleSystem? confetti;
    }

    public List<DoorUnit> doorUnits = new();

    /// <summary>Local height of a unit's rising part when full.</summary>
    public float doorTopPos = 1f;
    /// <summary>Height profile of a released reward's fall, over 0..1.</summary>
    public Curve dropCurve = Curve.Linear(0f, 1f, 1f, 0f);
    /// <summary>Counts a reward needs, by rewards released so far (repeating).</summary>
    public List<int> neededBalls = [6];
    /// <summary>Reward amounts and reward templates, by rewards released so far (repeating).</summary>
    public List<float> rewardAmounts = [100f];
    public List<string> rewardObjs = new();

    protected override void Start()
    {
        if (FillingDoorHandler.Instance is { } registry) registry.AddFillingDoor(this);
        else log.Warning("No FillingDoorHandler in the scene; thrown balls will not reach the PVP filling door");
        for (int i = 0; i < doorUnits.Count; i++) PutReward(i);
        for (int i = 0; i < rewardAmounts.Count; i++)
        {
            int j = Rand.Range(0, rewardAmounts.Count);
            (rewardAmounts[i], rewardAmounts[j]) = (rewardAmounts[j], rewardAmounts[i]);
            if (i < rewardObjs.Count && j < rewardObjs.Count) (rewardObjs[i], rewardObjs[j]) = (rewardObjs[j], rewardObjs[i]);
        }
    }

    /// <summary>An object thrown towards the door; its name, read as a whole number, is the unit it fills.</summary>
    public void AddFillingObj(Transform tr)
    {
        if (tr == null || !tr.SceneObject.IsAlive) return;
        string name = tr.SceneObject.Name;
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int unit) || unit >= doorUnits.Count)
        {
            log.Warning("A ball named '" + name + "' names no unit of the PVP filling door; it is ignored");
            return;
        }
        StartRoutine(Ride(tr, unit));
    }

    IEnumerator Ride(Transform ball, int index)
    {
        var unit = doorUnits[index];
        yield return new WaitSeconds(Rand.Range(0.7f, 1.2f));
        if (!ball.SceneObject.IsAlive) yield break;
        if (ball.SceneObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        var to = unit.startPos?.Position ?? ball.Position;
        ball.AsyncMove(to, RideTime, new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update));
        yield return new WaitSeconds(RideTime);
        if (ball.SceneObject.IsAlive)
        {
            ball.Position = to;
            ball.SceneObject.SetActive(false);
        }
        Count(index);
    }

    /// <summary>One object reached unit index: it counts twice, and a full unit releases its reward.</summary>
    void Count(int index)
    {
        var unit = doorUnits[index];
        unit.addedBalls++;
        this.KillAsync(unit.moveRoutine);
        unit.addedBalls++;
        int needed = neededBalls.Count > 0 ? neededBalls[unit.spawnedCount % neededBalls.Count] : 0;
        // Nothing needed counts as full: a reward per object, never a division by zero.
        float ratio = needed > 0 ? unit.addedBalls / (float)needed : 1f;
        float fill;
        if (ratio >= 1f)
        {
            unit.moveRoutine = unit.ballsParent?.AsyncLocalMoveY(0f, RiseTime);
            unit.addedBalls = 0;
            unit.spawnedCount++;
            Release(index);
            fill = 0f;
        }
        else
        {
            fill = Math.Clamp(ratio, 0f, 1f);
            unit.moveRoutine = unit.ballsParent?.AsyncLocalMoveY(fill * doorTopPos, RiseTime);
        }
        foreach (var b in unit.balls) b?.SetActive(false);
        for (int i = 0; i < unit.balls.Length && fill * unit.balls.Length > i; i++) unit.balls[i]?.SetActive(true);
    }

    static T? Pick<T>(List<T> list, int count) => list.Count > 0 ? list[count % list.Count] : default;

    /// <summary>A new reward waits on unit index: the template and amount of its count, at rest on the rising part.</summary>
    void PutReward(int index)
    {
        var unit = doorUnits[index];
        unit.reward = null;
        string? template = Pick(rewardObjs, unit.spawnedCount);
        if (template == null || !Runtime.Templates.Has(template)) return;
        var reward = Runtime.Templates.Instantiate(template);
        if (reward == null) return;
        var at = unit.rewardPos?.Position ?? unit.ballsParent?.Position ?? Transform.Position;
        reward.Transform.SetPositionAndRotation(at, System.Numerics.Quaternion.Identity);
        if (unit.ballsParent != null) reward.Transform.SetParent(unit.ballsParent, worldPositionStays: true);
        if (reward.GetComponentInChildren<Rigidbody>(includeInactive: true) is { } body) body.IsKinematic = true;
        foreach (var fx in reward.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) fx.SceneObject.SetActive(false);
        foreach (var c in reward.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        if (reward.GetComponentInChildren<IValue>(includeInactive: true) is { } value) value.Value = Pick(rewardAmounts, unit.spawnedCount);
        unit.reward = reward;
    }

    /// <summary>The waiting reward of unit index falls onto the track and a new one takes its place.</summary>
    void Release(int index)
    {
        var unit = doorUnits[index];
        var released = unit.reward;
        released?.Transform.SetParent(null, worldPositionStays: true);
        unit.confetti?.Play();
        PutReward(index);
        if (released != null) StartRoutine(Fall(released, unit));
    }

    IEnumerator Fall(SceneObject reward, DoorUnit unit)
    {
        var start = reward.Transform.Position;
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime * FallSpeed;
            if (!reward.IsAlive) yield break;
            float c = Math.Clamp(t, 0f, 1f);
            var from = unit.rewardPos?.Position ?? start;
            var to = unit.rewardEndPos?.Position ?? from;
            float top = from.Y;
            var p = System.Numerics.Vector3.Lerp(from, to, c);
            reward.Transform.Position = p with { Y = to.Y + dropCurve.Evaluate(t) * (top - to.Y) };
            yield return null;
        }
        if (!reward.IsAlive) yield break;
        foreach (var c in reward.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = true;
    }
}
