/*
 * Builds a three-level database in code through one shared LevelWriter. Normal opens the writer
 * over NormalTemplates and passes it to GatesAndBlocks, Machines and Gadgets in turn. Each helper
 * places objects, sets their fields in a callback, adds them as entries and finishes with
 * EndLevel, which stores the level and empties the writer for the next helper. Adding an object
 * looks up its template's index in the database and throws when it has none, so a new kind of
 * object also needs a place in NormalTemplates.
 */
using System.Numerics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// A database that places every kind of level object and every entry layout (plain, guarded,
/// nested parts, gate groups, slots, the compact form of ring items) on the stand-in templates:
/// the format's test bed.
/// </summary>
public static class FormatShowcase
{
    /// <summary>The templates of the showcase's normal database, in index order.</summary>
    public static readonly string[] NormalTemplates =
    [
        T.Door, T.Block, T.Chest, T.GuardedBlock, T.BareBlock, T.Coin, T.Decoration, T.SpeedPad, T.JumpRamp,
        T.Obstacle, T.ObjectMover, T.RollingObstacle, T.FillingDoor, T.PunchingBallHolder, T.PunchMeter,
        T.PunchSticks, T.PunchTower, T.TowerFloor, T.TowerTop, T.YearRoll, T.SlidingPunchBag, T.PunchSeperator,
        T.PunchingPlanks, T.Enemy, T.Goblin, T.ItemSpawner, T.ResizableDoor, T.MultipleResizableDoor,
        T.RevolvingDoor, T.Ring, T.Portal, T.Ulti, T.SwerveSeperator,
    ];

    /// <summary>
    /// Returns the filled database; the order of the three helper calls is the order of the levels,
    /// index 0 to 2.
    /// </summary>
    public static LevelDB Normal()
    {
        // Disposal on leaving the method ends the database's use and makes the caller's earlier
        // runtime, if there was one, current again. The database itself is handed out after that.
        using var w = new LevelWriter(NormalTemplates);
        GatesAndBlocks(w);
        Machines(w);
        Gadgets(w);
        return w.Db;
    }

    /// <summary>Gates (plain, guarded, in a group), blocks in every form, coins and the small gadgets.</summary>
    static void GatesAndBlocks(LevelWriter w)
    {
        w.Add(w.Place<DoorBehaviour>(T.Door, new Vector3(-1.5f, 0, 15), d => (d.type, d.value, d.upgradeStep) = (StatTypes.Rate, 2, 1)));
        w.Add(w.Place<DoorBehaviour>(T.Door, new Vector3(1.5f, 0, 15), d => (d.isMoneyDoor, d.value, d.upgradeStep, d.maxValue) = (true, 50, 10, 500)));
        // Placed but not added: the guard gets no entry of its own and is reached only through the
        // gate's block field below. It stands 1 m nearer the start than its gate.
        var guard = w.Place<BlockBehaviour>(T.Block, new Vector3(0, 0, 24), b => b.maxHP = 7);
        w.Add(w.Place<DoorBehaviour>(T.Door, new Vector3(0, 0, 25), d =>
        {
            (d.type, d.value, d.upgradeStep, d.hasBlocked, d.block) = (StatTypes.Range, 3, 0.5f, true, guard);
            d.moveSpeed = new Vector3(2, 0, 0);
            (d.centerX, d.moveRangeOnX) = (0, 2);
        }));
        w.Add(w.Place<SerializableBlock>(T.Chest, new Vector3(-2, 0, 35), f => f.Block.takeDamageByOne = true));
        // The spawner is a part of the template found among the children; a template without one
        // would fail here with a null reference.
        w.Add(w.Place<SerializableBlock>(T.GuardedBlock, new Vector3(2, 0, 35), f =>
        {
            f.Block.hpRegen = 1;
            f.GetComponentInChildren<ItemSpawner>()!.spawnItem = T.Coin;
        }));
        // This template has no serialisable face, so Add cannot take it; the writer puts a
        // temporary face on the block, named by the key in the second argument.
        w.AddBareBlock(w.Place<BlockBehaviour>(T.BareBlock, new Vector3(0, 0, 42), b => b.maxHP = 40), T.BareBlock);
        // The first gate is the main one and lists the other two as its neighbours, so three gates
        // make a single entry.
        w.AddGroup(
            w.Place<DoorBehaviour>(T.Door, new Vector3(-2.4f, 0, 50), d => (d.type, d.value) = (StatTypes.Year, 10)),
            w.Place<DoorBehaviour>(T.Door, new Vector3(0, 0, 50), d => (d.type, d.value) = (StatTypes.Power, 2)),
            w.Place<DoorBehaviour>(T.Door, new Vector3(2.4f, 0, 50), d => (d.type, d.value) = (StatTypes.Income, 1)));
        // Three coins at z 58, 60 and 62, each an entry of its own.
        for (int i = 0; i < 3; i++)
            w.Add(w.Place<Currency3D>(T.Coin, new Vector3(0, 0.5f, 58 + 2 * i), c => (c.type, c.Value) = (CurrencyTypes.Coins, 5)));
        w.Add(w.Place<SerializableTransform>(T.Decoration, new Vector3(-5, 0, 60)));
        w.Add(w.Place<SpeedPadBehaviour>(T.SpeedPad, new Vector3(0, 0.01f, 66), p =>
            (p.speedEffect, p.checkSize, p.textureAnimSpeed, p.childScale) = (3, new Vector3(1.5f, 1, 2), 1, Vector3.One)));
        w.Add(w.Place<JumpRampBehaviour>(T.JumpRamp, new Vector3(0, 0, 74), r =>
            (r.pos, r.size, r._jumpDuration, r._jumpHeight, r._jumpTarget) = (new Vector3(0, 0.6f, 2), new Vector3(2, 1, 1), 0.8f, 3, new Vector3(0, 0, 10))));
        w.Add(w.Place<ObstacleBehaviour>(T.Obstacle, new Vector3(0, 0, 92), o =>
        {
            // Both movers are added inside the callback, which runs before Add serializes the
            // object, so they are present when the entry is written.
            o.SceneObject.AddComponent(new ObjectMover { isMoving = true, moveRangeOnX = 2, moveSpeed = new Vector3(1.5f, 0, 0) });
            o.SceneObject.AddComponent(new TwoPointObjectMover { isMoving = true, pointB = new Vector3(0, 1, 0), moveTime = 1, isPingPong = true });
        }));
        w.Add(w.Place<ObjectMover>(T.ObjectMover, new Vector3(0, 0, 100), m =>
            (m.isMoving, m.maxMoveDistanceOnZ, m.moveSpeed, m.isPingPong, m.activationDistance) = (true, 6, new Vector3(0, 0, 2), true, 30)));
        w.Add(w.Place<RollingObstacleBehaviour>(T.RollingObstacle, new Vector3(0, 1, 110), r =>
            (r.activationDistance, r.speed, r.rotationSpeed, r.activationDelay) = (30, 6, 360, 0.5f)));
        // Must come last: entries added after this call would go into the next level.
        w.EndLevel(140, Vector3.Zero);
    }

    /// <summary>The reward machines, the bags, the tower and the enemies.</summary>
    static void Machines(LevelWriter w)
    {
        // Rewards and amounts are arrays of equal length; keep them so when adding one.
        w.Add(w.Place<PunchSticksBehaviour>(T.PunchSticks, new Vector3(0, 0, 15), s =>
            (s._rewards, s._rewardAmounts, s.isWahckAMole) = ([T.Coin, T.Coin, T.Door], [10, 20, 5], true)));
        w.Add(w.Place<PunchMeter>(T.PunchMeter, new Vector3(-2, 0, 25), m => (m.hpRegen, m.rewardType) = (5, StatTypes.Rate)));
        w.Add(w.Place<PunchTowerBehaviour>(T.PunchTower, new Vector3(2, 0, 25), t =>
        {
            (t.towerHeight, t.floorOffset, t.rewardAmount) = (3, 1, 25);
            // This mover comes with the template and is only adjusted, whereas the obstacle in
            // GatesAndBlocks has its movers added.
            var mover = t.GetComponent<ObjectMover>()!;
            (mover.isMoving, mover.moveRangeOnX, mover.moveSpeed) = (true, 1.5f, new Vector3(1, 0, 0));
        }));
        w.Add(w.Place<YearRoll>(T.YearRoll, new Vector3(0, 0, 38), y =>
            (y.maxLentgh, y.valuePerTimeInterval, y.statType, y.rewardTimeDelay) = (20, 10, StatTypes.Year, 0.5f)));
        w.Add(w.Place<SlidingPunchBagBehaviour>(T.SlidingPunchBag, new Vector3(-2, 0, 62), b => b.length = 4));
        w.Add(w.Place<SlidingPunchBagBehaviour>(T.SlidingPunchBag, new Vector3(2, 0, 62), b =>
        {
            b.length = 6;
            // Only this second bag carries a spawner, so the level holds a bag both with and
            // without the extra component.
            b.SceneObject.AddComponent(new ItemSpawner { spawnItem = T.Coin, spawnCount = 5, rbForce = new Vector3(0, 300, 200), randomness = 0.2f });
        }));
        w.Add(w.Place<PunchSeperatorBehaviour>(T.PunchSeperator, new Vector3(0, 0, 72), p =>
        {
            (p.rayPoses, p.rayLength) = ([new Vector3(-1.5f, 1, 0), new Vector3(1.5f, 1, 0)], 12);
            // The arms come from the template, which must supply at least two for these indices to
            // exist.
            p.arms[0].defaultPunchPos = 0.5f;
            p.arms[1].defaultPunchPos = 0.75f;
        }));
        w.Add(w.Place<PunchingPlanksBehaviour>(T.PunchingPlanks, new Vector3(0, 0, 80), p => (p.length, p.objCount) = (8, 5)));
        w.Add(w.Place<EnemyBehaviour>(T.Enemy, new Vector3(0, 0, 95), e =>
            (e.maxHP, e.damage, e.punchSpeed, e.reward, e.activationDistance, e.enemyRayLength, e.enemyRayAngle, e.enemyRayDense) = (30, 5, 1, 25, 20, 3, 40, 5)));
        // gameEndZ is the same 160 that EndLevel gets as this level's length; change the two
        // together.
        w.Add(w.Place<GoblinBehaviour>(T.Goblin, new Vector3(0, 0, 105), g =>
        {
            (g.speed, g.swerveRange, g.swerveSpeed, g.xChangeTime, g.activationRange, g.runwayRange, g.gameEndZ, g.runSpeed) = (4, 2, 3, 1, 12, 20, 160, 8);
            (g.itemSpawner!.spawnItem, g.itemSpawner.spawnCount) = (T.Coin, 3);
        }));
        w.Add(w.Place<ItemSpawner>(T.ItemSpawner, new Vector3(0, 3, 115), s =>
            (s.spawnItem, s.changeValue, s.value, s.spawnOnStart, s.rbForce) = (T.Door, true, 15, true, new Vector3(0, 100, 300))));
        w.Add(w.Place<FillingDoor>(T.FillingDoor, new Vector3(0, 0, 130), f =>
        {
            (f.walkwaySpeed, f.walkwayTextureSpeed, f.fillStep, f.maxFill) = (6, 1, 2, 9);
            foreach (var unit in f.doors) (unit.door!.type, unit.door.value, unit.door.hasBlocked) = (StatTypes.Power, 50, true);
        }));
        // Added after the filling door though it stands 5 m before it: entries keep the order of
        // the Add calls, not the order along the road.
        w.Add(w.Place<PunchingBagHolder>(T.PunchingBallHolder, new Vector3(0, 0, 125)));
        w.EndLevel(160, Vector3.Zero);
    }

    /// <summary>The frames around gates, the turntable with a gate group in a slot, the ring, the portal and the lanes.</summary>
    static void Gadgets(LevelWriter w)
    {
        // The gate inside the frame belongs to the template and is set through the frame, so only
        // the frame is added.
        w.Add(w.Place<ResizableDoor>(T.ResizableDoor, new Vector3(-2, 0, 15), r =>
        {
            (r.maxHP, r.maxRange, r.minRange) = (4, 3, 1);
            (r.door!.type, r.door.value) = (StatTypes.Rate, 3);
        }));
        w.Add(w.Place<MultipleResizableDoorBehaviour>(T.MultipleResizableDoor, new Vector3(2, 0, 15), m =>
        {
            (m.maxHP, m.isExpand) = (10, true);
            (m.doorBehaviours[0]!.type, m.doorBehaviours[0]!.value) = (StatTypes.Year, 30);
            (m.doorBehaviours[1]!.type, m.doorBehaviours[1]!.value) = (StatTypes.Range, 2);
        }));
        w.Add(w.Place<RevolvingDoorBehaviour>(T.RevolvingDoor, new Vector3(0, 0, 35), r =>
        {
            r.turnSpeed = 45;
            // Placed under the slot at local zero, so the gate sits exactly on it. It is not added
            // separately, since it is a part of the turntable.
            w.PlaceUnder<DoorBehaviour>(T.Door, r.doors[0], Vector3.Zero, d => (d.type, d.value) = (StatTypes.Power, 3));
            var main = w.PlaceUnder<DoorBehaviour>(T.Door, r.doors[1], Vector3.Zero, d => (d.type, d.value) = (StatTypes.Rate, 1));
            // The neighbour is placed at a world position outside the slots and is tied to the
            // group only by this list, which AddGroup would otherwise fill.
            main.neighbourDoors = [w.Place<DoorBehaviour>(T.Door, new Vector3(5, 0, 35), d => (d.type, d.value) = (StatTypes.Year, 5))];
        }));
        w.Add(w.Place<RingBehaviour>(T.Ring, new Vector3(0, 0, 55), r =>
        {
            (r.length, r.height, r.itemSpawnerCount) = (12, 1, 2);
            (r.enemy!.maxHP, r.enemy.damage) = (60, 8);
            // Two spawners are added to match itemSpawnerCount = 2 above; a third would need that
            // count raised too.
            r.SceneObject.AddComponent(new ItemSpawner { spawnItem = T.Coin, spawnCount = 10 });
            r.SceneObject.AddComponent(new ItemSpawner { spawnItem = T.Door, changeValue = true, value = 20 });
        }));
        w.Add(w.Place<PortalBehaviour>(T.Portal, new Vector3(0, 0, 80), p =>
        {
            (p.cameraColor, p.checkPos, p.checkSize, p.portalIndex) = (new Color(0.2f, 0.1f, 0.3f), new Vector3(0, 0, -1), new Vector3(1.5f, 1, 0.5f), -1);
            var first = p.itemSpawners[0]!;
            (first.spawnItem, first.spawnCount) = (T.Coin, 8);
            var extra = new ItemSpawner[2];
            // AddComponent hands back the spawner it attached, so each extra is both on the
            // portal's object and in the array. They take over the first one's spawnPos.
            for (int i = 0; i < extra.Length; i++)
                extra[i] = p.SceneObject.AddComponent(new ItemSpawner { spawnItem = T.Chest, spawnPos = first.spawnPos });
            // The template's first spawner stays in front, followed by the two extras, three in
            // all; without this assignment the portal's array would not list the added ones.
            p.itemSpawners = [first, .. extra];
        }));
        w.Add(w.Place<UltiBehaviour>(T.Ulti, new Vector3(0, 1, 95), u =>
            (u.pos, u.size, u.ultiRadius, u.ultiDamage) = (Vector3.Zero, new Vector3(1.5f, 1, 1), 12, 500)));
        w.Add(w.Place<SwerveSeperator>(T.SwerveSeperator, new Vector3(0, 0, 110), s =>
        {
            (s.pos, s.size, s.seperatorCount) = (new Vector3(0, 0, 5), new Vector3(4, 0.5f, 5), 2);
            // Two positions, mirrored about the middle, to agree with seperatorCount = 2.
            s.seperatorPositions = [new Vector3(-1.33f, 0, 0), new Vector3(1.33f, 0, 0)];
        }));
        w.EndLevel(140, Vector3.Zero);
    }
}
