using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using M = Knockforge.Game.Level.Templates.MachineTemplates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// The machines and fighters of the course: door frames, towers, the high striker, rolls and
/// barrels, stick machines, plank rows, the relay, enemies and the ally gates. Hit points of
/// towers and meters come from the base table by level; the rest carry the tuning given here.
/// </summary>
public sealed partial class Course
{
    /// <summary>A gate's stat, value and step on a gate of a frame.</summary>
    static void SetGate(DoorBehaviour d, Gate g)
    {
        (d.type, d.value, d.upgradeStep, d.isMoneyDoor) = (g.Type, g.Value, g.Step, g.IsMoney);
        d.maxValue = g.IsMoney ? g.Cap : -1f;
        d.valueUIMultiplier = 1f;
    }

    /// <summary>A gate across the middle between two posts that swing apart (or together) a step per punch on it.</summary>
    public Course ResizableDoor(Gate g, float z, bool expand = true, float hp = 4f)
    {
        w.Add(w.Place<ResizableDoor>(T.ResizableDoor, new Vector3(0f, 0f, z), d =>
        {
            (d.isExpand, d.maxHP) = (expand, hp);
            if (d.door != null) SetGate(d.door, g);
        }));
        _solids.Add(("resizable door", 0f, z, DoorFrameTemplates.WideHalf, 0.3f));
        return this;
    }

    /// <summary>A frame with a pad in the middle and a gate either side that opens once the panels have widened past 70 %.</summary>
    public Course DoubleDoor(Gate left, Gate right, float z, float hp = 10f)
    {
        w.Add(w.Place<MultipleResizableDoorBehaviour>(T.MultipleResizableDoor, new Vector3(0f, 0f, z), d =>
        {
            d.maxHP = hp;
            if (d.doorBehaviours is [{ } l, { } r, ..])
            {
                SetGate(l, left);
                SetGate(r, right);
            }
        }));
        _solids.Add(("double door", 0f, z, RoadHalfWidth, 0.4f));
        return this;
    }

    /// <summary>A turntable in the middle carrying two gates round it.</summary>
    public Course Turntable(Gate a, Gate b, float z, float turnSpeed = 40f)
    {
        var table = w.Place<RevolvingDoorBehaviour>(T.RevolvingDoor, new Vector3(0f, 0f, z), r => r.turnSpeed = turnSpeed);
        for (int i = 0; i < table.doors.Length && i < 2; i++)
            w.PlaceUnder<DoorBehaviour>(T.Door, table.doors[i], Vector3.Zero, d => SetGate(d, i == 0 ? a : b));
        w.Add(table);
        _solids.Add(("turntable", 0f, z, DoorFrameTemplates.SlotRadius + 1.2f, DoorFrameTemplates.SlotRadius + 0.2f));
        return this;
    }

    /// <summary>A tower of floors at (x, z) that drops a floor a hit and lays a gate (or coins) on the road when it falls.</summary>
    public Course Tower(float x, float z, int floors, Gate? reward = null)
    {
        w.Add(w.Place<PunchTowerBehaviour>(reward == null ? M.CoinTower : T.PunchTower, new Vector3(x, 0f, z), t =>
        {
            t.towerHeight = floors;
            if (reward is { } g)
            {
                t.rewardAsDoor = RewardTemplates.Gate(g.Type);
                t.rewardAmount = g.Value;
            }
        }));
        _solids.Add(("tower", x, z, 1.1f, 1.1f));
        return this;
    }

    /// <summary>A high striker at (x, z): punch it empty before it fills back up and it throws a gate of its stat ahead.</summary>
    public Course Meter(float x, float z, StatTypes stat)
    {
        w.Add(w.Place<PunchMeter>(T.PunchMeter, new Vector3(x, 0f, z), m => m.rewardType = stat));
        _solids.Add(("meter", x, z, 0.8f, 0.8f));
        return this;
    }

    /// <summary>A carpet roll across the road at z: every hit unrolls it further, and running on the carpet raises the stat.</summary>
    public Course CarpetRoll(float z, StatTypes stat = StatTypes.Year, float hp = 12f, float value = 5f)
    {
        w.Add(w.Place<YearRoll>(T.YearRoll, new Vector3(0f, 0f, z), r => (r.maxHP, r.statType, r.valuePerTimeInterval) = (hp, stat, value)));
        _solids.Add(("carpet roll", 0f, z, 3f, 0.5f));
        return this;
    }

    /// <summary>A barrel at (x, z) that rolls at the runner once he comes near: punch it apart or step aside.</summary>
    public Course Barrel(float x, float z, float hp = 6f, float speed = 6f)
    {
        w.Add(w.Place<RollingObstacleBehaviour>(T.RollingObstacle, new Vector3(x, 0f, z), r => (r.maxHP, r.speed) = (hp, speed)));
        _solids.Add(("barrel", x, z, 1f, 1f));
        return this;
    }

    /// <summary>Five sticks across the road at z; whack-a-mole raises one at a time, each paying a coin bag.</summary>
    public Course Sticks(float z, bool whackAMole, long coins = 10)
    {
        w.Add(w.Place<PunchSticksBehaviour>(whackAMole ? M.MoleSticks : T.PunchSticks, new Vector3(0f, 0f, z), s =>
            s._rewardAmounts = [.. s._rewardAmounts.Select(_ => (float)coins)]));
        _solids.Add(("sticks", 0f, z, 2.65f, 0.5f));
        return this;
    }

    /// <summary>A row of planks down the middle from z, with a lane wall either side.</summary>
    public Course PlankRow(float z, int planks = 5, float rowLength = 8f)
    {
        w.Add(w.Place<PunchingPlanksBehaviour>(T.PunchingPlanks, new Vector3(0f, 0f, z), p => (p.objCount, p.length) = (planks, rowLength)));
        _solids.Add(("plank row", 0f, z + rowLength / 2f, 1.1f, rowLength / 2f + 0.3f));
        return this;
    }

    /// <summary>The relay at (0, z): its button punched, its three arms punch what stands ahead of them in the lanes.</summary>
    public Course Relay(float z)
    {
        w.Add(w.Place<PunchSeperatorBehaviour>(T.PunchSeperator, new Vector3(0f, 0f, z)));
        _solids.Add(("relay", 0f, z, 0.8f, 0.6f));
        return this;
    }

    /// <summary>An enemy, boss or pinata at (x, z), with its hit points, its damage per punch and the coins it drops.</summary>
    public Course Enemy(EnemyTemplates.Kind kind, float x, float z, float hp, float damage, long reward)
    {
        string template = kind switch { EnemyTemplates.Kind.Boss => EnemyTemplates.Boss, EnemyTemplates.Kind.Pinata => EnemyTemplates.Pinata, _ => EnemyTemplates.Enemy };
        w.Add(w.Place<EnemyBehaviour>(template, new Vector3(x, 0f, z), e => (e.maxHP, e.damage, e.reward) = (hp, damage, reward)));
        _solids.Add((template, x, z, 0.7f, 0.7f));
        return this;
    }

    // ------------------------------------------------------------------ track gadgets

    /// <summary>A coin fountain at (x, z) that throws its coins onto the road as the runner comes.</summary>
    public Course Fountain(float x, float z)
    {
        w.Add(w.Place<ItemSpawner>(T.ItemSpawner, new Vector3(x, 0f, z)));
        _solids.Add(("coin fountain", x, z, 0.6f, 0.6f));
        return this;
    }

    /// <summary>A pad at (x, z) that speeds the runner up (or slows him down, with a negative effect) while he is on it.</summary>
    public Course Pad(float x, float z, float speedEffect = 0f)
    {
        w.Add(w.Place<SpeedPadBehaviour>(T.SpeedPad, new Vector3(x, 0f, z), p =>
        {
            if (speedEffect != 0f) p.speedEffect = speedEffect;
        }));
        return this;
    }

    /// <summary>A striped barrier at (x, z) that costs a hit of years to run into; closed, its second half stands beside it.</summary>
    public Course Barrier(float x, float z, bool closed = false)
    {
        w.Add(w.Place<ObstacleBehaviour>(T.Obstacle, new Vector3(x, 0f, z), o => o.closable?.SetActive(closed)));
        _solids.Add(("barrier", x, z, closed ? 2.2f : 1.2f, 0.4f));
        return this;
    }

    /// <summary>A spiked ball at (x, z) that swings and rolls across the road.</summary>
    public Course SpikedBall(float x, float z)
    {
        w.Add(w.Place<ObjectMover>(T.ObjectMover, new Vector3(x, 0f, z)));
        _solids.Add(("spiked ball", x, z, 0.8f, 0.8f));
        return this;
    }

    /// <summary>A launch ramp in the middle at z: the runner flies over what lies just after it.</summary>
    public Course Ramp(float z)
    {
        w.Add(w.Place<JumpRampBehaviour>(T.JumpRamp, new Vector3(0f, 0f, z)));
        _solids.Add(("ramp", 0f, z + 2f, 1.7f, 2.2f));
        return this;
    }

    /// <summary>Lane walls from z: inside them the runner keeps to the lane he came in by.</summary>
    public Course LaneWalls(float z)
    {
        w.Add(w.Place<SwerveSeperator>(T.SwerveSeperator, new Vector3(0f, 0f, z)));
        return this;
    }

    /// <summary>The ulti orb in the middle at z: taken, it blasts what stands near ahead.</summary>
    public Course Ulti(float z)
    {
        w.Add(w.Place<UltiBehaviour>(T.Ulti, new Vector3(0f, 0f, z)));
        return this;
    }

    /// <summary>A goblin on his chest at (x, z): punched, he runs off down the road toward the level's end.</summary>
    public Course Goblin(float x, float z)
    {
        w.Add(w.Place<GoblinBehaviour>(T.Goblin, new Vector3(x, 0f, z), g => g.gameEndZ = length));
        _solids.Add(("goblin", x, z, 0.8f, 0.8f));
        return this;
    }

    /// <summary>A boxing ring centred at z across the road: knock its brawler out before he gets away.</summary>
    public Course Ring(float z)
    {
        var ring = w.Place<RingBehaviour>(T.Ring, new Vector3(0f, 0f, z));
        w.Add(ring);
        _solids.Add(("ring", 0f, z, RoadHalfWidth, ring.length / 2f + RingTemplate.StairLength));
        return this;
    }

    /// <summary>A boss portal in the middle at z; portals share one name, so their arenas rotate from level to level.</summary>
    public Course Portal(float z)
    {
        w.Add(w.Place<PortalBehaviour>(T.Portal, new Vector3(0f, 0f, z)));
        _solids.Add(("portal", 0f, z, 1.6f, 0.5f));
        return this;
    }
}
