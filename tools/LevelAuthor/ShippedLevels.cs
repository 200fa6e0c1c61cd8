using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using static Knockforge.Tools.LevelAuthor.Course;
using B = Knockforge.Game.Level.Templates.BlockTemplates;
using P = Knockforge.Game.Level.Templates.PunchingBagTemplates;
using G = Knockforge.Tools.LevelAuthor.Gate;
using M = Knockforge.Game.Level.Templates.MachineTemplates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// The normal levels shipped under content/levels/, in play order. Each opens with one idea and
/// then mixes: the first levels bring in one block kind at a time (planks, bricks, chests,
/// crates, chains, rolls, barricades, the metal, chained and gold chests), gates come early so
/// the player feels the stats, coins lie on the racing line with a few off it for good steering.
/// Beside them, from the first level on, the machines and fighters come in one at a time, each on
/// its own stretch of road (a widening door, an enemy, a tower, the high striker, a companion gate,
/// the carpet roll, a pinata, the double door, a flying-punch gate, the turntable, a rolling barrel,
/// whack-a-mole sticks, a boss, a plank row, the relay) and so do the track gadgets (a speed pad,
/// a coin fountain, the ramp, a barrier, the spiked ball, the ulti orb, lane walls, a goblin, a
/// boss portal, the ring), all met before index 11, at most three new ones a level.
/// From index 11 on the levels repeat for ever, so they are the longest and richest, each mixing
/// at least five of the machines, fighters and gadgets dealt out in turn; the last and longest
/// also takes the runner through a portal and a ring. Hit points
/// grow by themselves with the level number (the base HP table); the road stays fair: nothing
/// stands on anything else, every pickup can be reached, and every chest lies in the runner's reach.
/// </summary>
public static class ShippedLevels
{
    /// <summary>The templates of the normal database, in index order.</summary>
    public static readonly string[] NormalTemplates =
    [
        T.Door, T.Coin, B.SkipItToken, B.Plank, B.Brick, B.WoodenChest, B.Crate, B.Chain, B.Roll, B.Barricade, B.MetalChest,
        B.ChainedChest, B.GoldChest, P.CoinHolder, T.PunchingBallHolder, T.FillingDoor, T.SlidingPunchBag,
        T.ResizableDoor, T.MultipleResizableDoor, T.RevolvingDoor, T.PunchTower, M.CoinTower, T.PunchMeter, T.YearRoll,
        T.RollingObstacle, T.PunchSticks, M.MoleSticks, T.PunchingPlanks, T.PunchSeperator, EnemyTemplates.Enemy, EnemyTemplates.Boss, EnemyTemplates.Pinata,
        T.ItemSpawner, T.SpeedPad, T.Obstacle, T.ObjectMover, T.JumpRamp, T.SwerveSeperator, T.Ulti, T.Goblin, T.Ring, T.Portal,
        // What the coin fountains and the ring throw: a spawner's entry names its item by index in this list.
        Knockforge.Game.Level.Templates.GadgetTemplates.ThrownCoin,
    ];

    /// <summary>Running length of each level: from 210 m (about 26 s at 8 m/s) up to 450 m (56 s); the repeating range is the longest.</summary>
    static readonly float[] Lengths = [210, 222, 234, 246, 258, 270, 282, 294, 306, 318, 330, 372, 380, 384, 388, 392, 400, 408, 416, 430, 436, 444, 450];

    public static float LengthOf(int index) => Lengths[index];

    static readonly Action<Course>[] Plan =
    [
        Planks, Bricks, Chests, Crates, Balls, Chains, FillingDoors, Rolls, Barricades, MetalChests, SlidingBags,
        ChainedChests, GoldChests, Gauntlet, TreasureRun, IronRoad, Zigzag, Fortress, GoldRush, LongHaul, BrickStorm, Vault, Finale,
    ];

    public static int Count => Plan.Length;

    public static LevelDB Normal()
    {
        _dealt = 0;
        using var w = new LevelWriter(NormalTemplates);
        for (int i = 0; i < Plan.Length; i++)
        {
            var course = new Course(w, LengthOf(i));
            Plan[i](course);
            try { course.Check(); }
            catch (InvalidOperationException e) { throw new InvalidOperationException("level index " + i + " (" + Plan[i].Method.Name + "): " + e.Message, e); }
            w.EndLevel(LengthOf(i), Vector3.Zero);
        }
        return w.Db;
    }

    // ------------------------------------------------------------------ one kind at a time

    /// <summary>Index 0: punch through planks, collect coins, one gate to feel a stat, richer coins and a skip-it to steer to.</summary>
    static void Planks(Course c)
    {
        c.Coins(Middle, 12, 8);
        c.Gate(G.Power(3), Middle, 40);
        c.Block(B.Plank, Middle, 62).Coins(Middle, 66, 5).Pad(Middle, 80);
        c.Block(B.Plank, Middle, 96).Coins(Middle, 100, 3);
        c.CoinCurve(Middle, Right, 106, 8).Block(B.Plank, Middle, 128).Coins(Right, 122, 6, 1.5f, value: 2);
        c.CoinCurve(Right, Left, 136, 9).SkipIt(Left, 156);
        c.Block(B.Plank, Left, 170).CoinCurve(Left, Middle, 174, 5);
        c.ResizableDoor(G.Power(2), 186).Coins(Middle, 190, 5);
    }

    /// <summary>Index 1: brick walls need more punches; a rate gate makes them faster.</summary>
    static void Bricks(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Rate(8), G.Power(3), 36);
        c.Block(B.Plank, Left, 58).Block(B.Plank, Right, 58).Coins(Middle, 56, 6);
        c.Enemy(EnemyTemplates.Kind.Enemy, Middle, 84, 20, 10, 10).Coins(Middle, 90, 5);
        c.Gate(G.Coins(10, 2), Left, 108).CoinCurve(Middle, Left, 100, 4);
        c.Block(B.Brick, Left, 130).Block(B.Brick, Right, 130).Coins(Middle, 124, 8, 1.5f);
        c.CoinCurve(Middle, Right, 146, 7).Fountain(Left, 146).Block(B.Brick, Left, 166).Coins(Right, 160, 6, 1.5f, value: 2);
        c.Tower(Middle, 186, 3, G.Power(3)).Coins(Left, 180, 8, 2f);
        c.Coins(Middle, 204, 5);
    }

    /// <summary>Index 2: chests to open, each off the straight line.</summary>
    static void Chests(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Gate(G.Power(4), Middle, 34);
        c.CoinCurve(Middle, Left, 44, 6).Block(B.WoodenChest, Left, 62);
        c.Block(B.Brick, Middle, 80).Coins(Left, 68, 7).CoinCurve(Left, Right, 84, 8);
        c.Block(B.WoodenChest, Right, 106).Meter(Left, 106, StatTypes.Rate);
        c.Pair(G.Year(30), G.Rate(10), 124);
        c.Coins(Middle, 132, 6, 1.5f).Ramp(146).Coins(Middle, 160, 4);
        c.Block(B.WoodenChest, Middle, 176).Pair(G.Companion(), G.Power(3), 196);
        c.Coins(Middle, 200, 8).Block(B.WoodenChest, Left, 222);
    }

    /// <summary>Index 3: heavy crates, worth going around, and a choice of stats before them.</summary>
    static void Crates(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Rate(6), G.Power(4), G.Range(8), 36);
        c.Block(B.Crate, Middle, 64).CoinCurve(Middle, Left, 52, 8);
        c.Barrier(Left, 92).Block(B.Plank, Right, 92).CoinCurve(Left, -0.15f, 76, 8).Coins(-0.15f, 92, 2);
        c.Block(B.WoodenChest, Right, 116).Gate(G.Coins(15, 3), Left, 116);
        c.Row(B.Crate, 146, Left, Right).Coins(Middle, 138, 10, 1.5f);
        c.Pair(G.Power(3), G.Year(40), 160).CarpetRoll(170);
        c.Enemy(EnemyTemplates.Kind.Pinata, Middle, 204, 40, 5, 30).Coins(Right, 196, 8);
        c.Block(B.Brick, Right, 228).Coins(Middle, 222, 6);
    }

    /// <summary>Index 5: steel chains, tough enough that the Power gate before them pays.</summary>
    static void Chains(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(5), G.Rate(10), 34);
        c.Block(B.Chain, Middle, 60).CoinCurve(Middle, Right, 48, 6);
        c.Block(B.WoodenChest, Right, 84).Block(B.Chain, Left, 84);
        c.SpikedBall(Middle, 108).Coins(Left, 112, 6);
        c.Block(B.Chain, Left, 136).Block(B.Chain, Right, 136).Coins(Middle, 126, 12, 1.5f);
        c.Turntable(G.Coins(15, 3), G.Power(3), 160);
        c.Block(B.Crate, Left, 186).Block(B.Chain, Right, 186).CoinCurve(Middle, Left, 168, 8);
        c.Block(B.WoodenChest, Middle, 214).Coins(Right, 204, 8);
        c.Barrel(Middle, 240).Coins(Left, 232, 6);
    }

    /// <summary>Index 7: stone rolls across the lanes.</summary>
    static void Rolls(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Gate(G.Rate(10), Left, 34).Gate(G.Power(4), Right, 42);
        c.Block(B.Roll, Middle, 66).CoinCurve(Right, Middle, 50, 8);
        c.Ulti(84).Block(B.Roll, Left, 94).Block(B.Roll, Right, 104).CoinCurve(Middle, Left, 96, 10, 1.6f);
        c.LaneWalls(136).Coins(Left, 128, 8, 1.5f);
        c.Pair(G.Year(40), G.Range(10), 150);
        c.Row(B.Roll, 176, Left, Right).Coins(Middle, 168, 10, 1.6f);
        c.PlankRow(196).Block(B.WoodenChest, Right, 214).Coins(Left, 190, 8);
        c.Block(B.Roll, Middle, 240).Block(B.Crate, Left, 252).Coins(Right, 236, 10);
    }

    /// <summary>Index 8: wide brick barricades: punch a way through or hug the edge.</summary>
    static void Barricades(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(5), G.Rate(12), 32);
        c.Block(B.Barricade, -0.9f, 62).Coins(2.4f, 52, 8, 2f);
        c.Goblin(Middle, 92).CoinCurve(2.4f, Middle, 70, 8);
        c.Block(B.Barricade, 0.9f, 118).Coins(-2.4f, 108, 8, 2f);
        c.Gate(G.Coins(20, 4), Left, 140).Gate(G.Year(30), Right, 140);
        c.Block(B.Brick, Left, 166).Block(B.Roll, Right, 166).Coins(Middle, 158, 10, 1.6f);
        c.Block(B.Barricade, -0.9f, 196).Block(B.WoodenChest, 2.4f, 204);
        c.Relay(232).Row(B.Chain, 242, Left, Right).Block(B.WoodenChest, Middle, 244);
        c.Block(B.Barricade, 0.9f, 262).Coins(-2.4f, 254, 6);
    }

    /// <summary>Index 9: metal chests, tougher and richer.</summary>
    static void MetalChests(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Power(5), G.Rate(12), G.Year(40), 32);
        c.CoinCurve(Middle, Left, 44, 8).Block(B.MetalChest, Left, 68).Block(B.Brick, Right, 68);
        c.Block(B.Crate, Middle, 96).CoinCurve(Left, Right, 80, 10);
        c.Block(B.MetalChest, Right, 124).Block(B.WoodenChest, Left, 124);
        c.Coins(Middle, 136, 5).Portal(150);
        c.Row(B.Chain, 176, Left, Right).Coins(Middle, 166, 12, 1.5f);
        c.Block(B.Barricade, 0.9f, 206).Coins(-2.4f, 196, 8);
        c.Block(B.MetalChest, Middle, 236).Block(B.Roll, Left, 252).Block(B.Roll, Right, 252);
        c.Coins(Middle, 256, 8).Gate(G.Coins(25, 5), Middle, 276);
    }

    /// <summary>Index 4: punching balls that pay coins; steer across the row to break more of them.</summary>
    static void Balls(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(4), G.Rate(10), 34);
        c.Coins(Middle, 48, 5).CoinBalls(Middle, 62);
        c.Block(B.Crate, Left, 88).Block(B.Plank, Right, 88).CoinCurve(Middle, -0.15f, 74, 7).Coins(-0.15f, 88, 2);
        c.DoubleDoor(G.Power(3), G.Rate(8), 108);
        c.CoinBalls(Middle, 126).CoinCurve(Left, Right, 132, 8);
        c.Block(B.WoodenChest, Right, 152).Block(B.Brick, Left, 152);
        c.Pair(G.FlyingPunch(), G.Power(3), 172);
        c.Row(B.Plank, 194, -2.4f, Middle, 2.4f).Coins(Middle, 198, 5);
        c.CoinBalls(Middle, 220).Coins(Right, 228, 6);
        c.Block(B.Crate, Middle, 248);
    }

    /// <summary>Index 6: balls thrown into a filling door: the more broken, the more of its gates open.</summary>
    static void FillingDoors(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(5), G.Rate(10), 34);
        c.Block(B.Chain, Left, 58).Block(B.WoodenChest, Right, 58).Coins(Middle, 50, 6);
        c.FillingDoor(100).Coins(Middle, 70, 8, 1.5f);
        c.CoinCurve(Right, Left, 108, 8).Block(B.Brick, Middle, 124).Coins(Left, 124, 4);
        c.Sticks(150, whackAMole: true).Coins(Middle, 158, 5);
        c.Pair(G.Year(40), G.Range(10), 176);
        c.Row(B.Crate, 198, Left, Right).Coins(Middle, 190, 10, 1.5f);
        c.FillingDoor(252).Coins(Right, 224, 8, 1.5f);
        c.Enemy(EnemyTemplates.Kind.Boss, Middle, 272, 60, 10, 40).Coins(Left, 264, 6);
    }

    /// <summary>Index 10: a bag on a rail that slides away while it is punched: stay behind it.</summary>
    static void SlidingBags(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Rate(12), G.Power(6), G.Range(12), 32);
        c.SlidingBag(Middle, 56).Coins(Left, 50, 8);
        c.Block(B.MetalChest, Right, 92).Block(B.Roll, Left, 92).Coins(Middle, 82, 8, 1.5f);
        c.SlidingBag(Left, 118).SlidingBag(Right, 118).Coins(Middle, 112, 8, 1.5f);
        c.Pair(G.Year(50), G.Coins(25, 5), 148);
        c.Block(B.Barricade, 0.9f, 172).Coins(-2.4f, 162, 8);
        c.Coins(Middle, 182, 5).Ring(204);
        c.SlidingBag(Middle, 228).Block(B.WoodenChest, Left, 236).Block(B.WoodenChest, Right, 236);
        c.FillingDoor(290).Coins(Left, 262, 8, 1.5f);
        c.Block(B.Chain, Left, 310).Block(B.Brick, Right, 310).Coins(Middle, 302, 8, 1.5f);
    }

    // ------------------------------------------------------------------ the repeating range (index 11 on): the richest

    /// <summary>Index 11: chests wrapped in chains: break the chains, then the chest.</summary>
    static void ChainedChests(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(6), G.Rate(14), 32);
        c.Block(B.ChainedChest, Middle, 62).Coins(Middle, 44, 8);
        Mix(c, 78, 1);
        c.Block(B.ChainedChest, Left, 120).Block(B.MetalChest, Right, 130);
        c.Pair(G.Year(50), G.Range(12), 152);
        Mix(c, 164, 2);
        c.Block(B.ChainedChest, Right, 240).Block(B.Roll, Left, 240).Coins(Middle, 232, 10, 1.5f);
        Mix(c, 250, 2);
        c.SlidingBag(Left, 302).Coins(Right, 300, 5).CoinBalls(Middle, 314);
        c.FillingDoor(356).Coins(Middle, 330, 8, 1.5f);
    }

    /// <summary>Index 12: the gold chest, the biggest prize so far, behind a long run of blocks.</summary>
    static void GoldChests(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Rate(14), G.Power(6), G.Range(12), 32);
        Mix(c, 46, 1);
        c.Block(B.GoldChest, Middle, 88);
        Mix(c, 96, 1);
        c.Block(B.MetalChest, Right, 150).Block(B.ChainedChest, Left, 150);
        c.Pair(G.Power(5), G.Year(60), 174);
        Mix(c, 184, 2);
        c.Block(B.GoldChest, Right, 256).Block(B.Crate, Left, 256);
        Mix(c, 268, 1);
        c.SlidingBag(Right, 300).Coins(Left, 296, 6).CoinBalls(Middle, 314);
        c.FillingDoor(368).Coins(Middle, 340, 8, 1.5f);
    }

    static void Gauntlet(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Power(7), G.Rate(16), G.Range(14), 30);
        Mix(c, 50, 4);
        c.Block(B.MetalChest, Left, 156).Block(B.Chain, Right, 156);
        c.Pair(G.Year(60), G.Coins(35, 5), 176);
        c.Row(B.Crate, 200, Left, Right).Block(B.Plank, Middle, 210).Coins(Middle, 192, 6);
        c.Block(B.Barricade, 0.9f, 234).Block(B.GoldChest, -2.3f, 248).Coins(-2.4f, 220, 6);
        Mix(c, 264, 3);
        c.Pair(G.Power(6), G.Rate(14), 340);
        c.Block(B.ChainedChest, Middle, 354).Row(B.Chain, 366, Left, Right).Coins(Middle, 359, 6, 1.5f);
        c.CoinBalls(Middle, 260);
    }

    static void TreasureRun(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(7), G.Rate(16), 30);
        c.Block(B.WoodenChest, Left, 54).Block(B.WoodenChest, Right, 54).Block(B.Brick, Middle, 62).Coins(Middle, 44, 5);
        c.Block(B.MetalChest, Middle, 88).CoinCurve(Left, Middle, 66, 10);
        c.Triple(G.Coins(35, 5), G.Year(60), G.Range(14), 112);
        Mix(c, 120, 1);
        Mix(c, 168, 3);
        c.Block(B.GoldChest, Middle, 250).Row(B.Chain, 250, -2.3f, 2.3f);
        c.Pair(G.Power(6), G.Rate(14), 274);
        c.Row(B.MetalChest, 302, Left, Right).Block(B.Roll, Middle, 312).Coins(Middle, 294, 6);
        Mix(c, 320, 1);
        c.Coins(Middle, 360, 8);
        c.CoinBalls(Middle, 284).FillingDoor(356);
    }

    static void IronRoad(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Rate(16), G.Power(8), G.Year(60), 30);
        c.Row(B.Chain, 56, Left, Right).Coins(Middle, 48, 10, 1.5f);
        c.Block(B.MetalChest, Middle, 84).Block(B.Crate, Left, 96).Block(B.Crate, Right, 96);
        c.Pair(G.Power(6), G.Range(16), 118).Coins(Middle, 126, 6);
        Mix(c, 146, 4);
        c.Block(B.ChainedChest, Left, 242).Block(B.ChainedChest, Right, 242).Coins(Middle, 236, 8, 1.5f);
        c.Gate(G.Coins(40, 6), Middle, 256);
        Mix(c, 266, 1);
        c.Block(B.Roll, Middle, 310).Block(B.MetalChest, Right, 322).CoinCurve(2.4f, Right, 290, 10);
        c.Row(B.Chain, 350, -2.4f, Middle, 2.4f).Coins(Middle, 356, 8);
        c.Block(B.GoldChest, Left, 374);
        c.CoinBalls(Middle, 264).FillingDoor(346);
    }

    static void Zigzag(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Rate(16), G.Power(8), 30);
        Mix(c, 50, 5);
        c.Block(B.WoodenChest, Middle, 176).Row(B.Plank, 186, -2.4f, 2.4f).Triple(G.Year(70), G.Coins(40, 6), G.Range(16), 194);
        Mix(c, 214, 4);
        c.Block(B.MetalChest, -2.4f, 318).Block(B.Barricade, 0.9f, 318).Coins(-2.4f, 310, 4);
        c.Row(B.Chain, 328, Left, Right).Coins(Middle, 322, 5);
        c.Pair(G.Power(7), G.Rate(14), 338);
        Mix(c, 352, 1);
        c.Coins(Middle, 382, 4).Block(B.GoldChest, Middle, 392).Row(B.WoodenChest, 392, -2.4f, 2.4f);
        c.CoinBalls(Middle, 208);
    }

    static void Fortress(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Power(8), G.Rate(18), G.Range(16), 30);
        c.Block(B.Barricade, -0.9f, 58).Block(B.Barricade, 0.9f, 78).Coins(2.4f, 46, 6).Coins(-2.4f, 70, 6);
        c.Block(B.ChainedChest, Middle, 104).Row(B.Brick, 104, -2.4f, 2.4f);
        c.Pair(G.Year(70), G.Coins(45, 6), 128);
        Mix(c, 140, 1);
        Mix(c, 176, 1);
        Mix(c, 222, 3);
        c.Pair(G.Power(8), G.Rate(16), 296);
        c.Block(B.Barricade, -0.9f, 322).Block(B.Barricade, 0.9f, 342).Coins(2.4f, 310, 6).Coins(-2.4f, 334, 6);
        c.Block(B.GoldChest, Middle, 370).Row(B.Roll, 386, Left, Right);
        c.CoinBalls(Middle, 216).FillingDoor(380);
    }

    static void GoldRush(Course c)
    {
        c.Coins(Middle, 12, 8);
        c.Pair(G.Power(8), G.Coins(45, 6), 32);
        c.Block(B.GoldChest, Left, 60).Block(B.Crate, Right, 60).CoinCurve(Middle, Left, 40, 8);
        c.CoinCurve(Left, Right, 70, 12, 1.8f).Block(B.MetalChest, Right, 104);
        c.Triple(G.Rate(18), G.Year(70), G.Range(16), 126);
        Mix(c, 146, 1);
        Mix(c, 172, 1);
        Mix(c, 206, 3);
        c.Block(B.GoldChest, Right, 290).Block(B.Barricade, -1.2f, 290).Coins(2.4f, 280, 4);
        c.Pair(G.Power(8), G.Rate(16), 312);
        c.Block(B.MetalChest, Middle, 336).Row(B.Roll, 350, Left, Right).Coins(Middle, 354, 8);
        c.Block(B.GoldChest, Middle, 392).Coins(Left, 374, 8);
        c.CoinBalls(Middle, 140).FillingDoor(340);
    }

    static void LongHaul(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Power(9), G.Rate(18), G.Year(80), 30);
        Mix(c, 50, 3);
        c.Block(B.Barricade, 0.9f, 134).Coins(-2.4f, 124, 6);
        c.Block(B.ChainedChest, Middle, 158).Row(B.Chain, 158, -2.4f, 2.4f);
        c.Pair(G.Range(18), G.Coins(50, 7), 182);
        Mix(c, 200, 3);
        c.Row(B.Crate, 284, Left, Right).Block(B.MetalChest, Middle, 296).Coins(Middle, 276, 6);
        c.Pair(G.Power(8), G.Rate(16), 318);
        c.Block(B.Barricade, -0.9f, 342).Coins(2.4f, 332, 6);
        Mix(c, 356, 2);
        c.Block(B.GoldChest, Middle, 416).Row(B.WoodenChest, 424, -2.4f, 2.4f);
        c.CoinBalls(Middle, 196).FillingDoor(356);
    }

    static void BrickStorm(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Pair(G.Power(9), G.Rate(18), 30);
        c.Row(B.Brick, 56, Left, Right).Block(B.Brick, Middle, 66).Coins(Middle, 46, 6);
        Mix(c, 74, 1);
        c.Block(B.Barricade, 0.9f, 118).Block(B.WoodenChest, -2.3f, 128).Coins(-2.4f, 106, 6);
        c.Triple(G.Year(80), G.Power(7), G.Coins(50, 7), 148);
        Mix(c, 170, 4);
        c.Block(B.MetalChest, -2.4f, 276).Block(B.Barricade, 0.9f, 276);
        c.Row(B.Brick, 300, -2.4f, Middle, 2.4f).Coins(Middle, 306, 6);
        c.Pair(G.Rate(16), G.Range(18), 326);
        c.Block(B.ChainedChest, Middle, 350).Block(B.Barricade, -0.9f, 374).Coins(2.4f, 362, 6);
        c.Block(B.GoldChest, Right, 404).Block(B.Brick, -1f, 404).Coins(Right, 388, 6);
        c.CoinBalls(Middle, 162).FillingDoor(386);
    }

    static void Vault(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Rate(18), G.Power(9), G.Range(18), 30);
        c.Row(B.MetalChest, 58, -2.3f, 2.3f).Block(B.Chain, Middle, 58).Coins(Middle, 44, 6);
        c.Block(B.Barricade, 0.9f, 86).Coins(-2.4f, 74, 6);
        c.Block(B.ChainedChest, -2.3f, 100).Row(B.Crate, 116, Middle, Right);
        c.Pair(G.Year(80), G.Coins(55, 8), 140);
        Mix(c, 162, 3);
        c.Coins(Middle, 238, 3).Block(B.GoldChest, Middle, 246).Row(B.Roll, 246, -2.4f, 2.4f);
        c.Pair(G.Power(9), G.Rate(18), 268);
        c.Row(B.Brick, 292, Left, Right).Block(B.MetalChest, Middle, 304).Coins(Middle, 282, 6);
        c.Block(B.Barricade, -0.9f, 328).Block(B.ChainedChest, 2.3f, 340).Coins(2.4f, 316, 6);
        Mix(c, 354, 3);
        c.Row(B.GoldChest, 432, -2.4f, 2.4f).Block(B.Plank, Middle, 438);
        c.CoinBalls(Middle, 130).FillingDoor(298);
    }

    static void Finale(Course c)
    {
        c.Coins(Middle, 12, 6);
        c.Triple(G.Power(10), G.Rate(20), G.Year(90), 30);
        Mix(c, 50, 3);
        c.Coins(Middle, 114, 5).Portal(128).Ring(162);
        c.Block(B.GoldChest, Middle, 180).Row(B.Chain, 180, -2.4f, 2.4f);
        c.Pair(G.Range(20), G.Coins(60, 8), 204);
        Mix(c, 222, 3);
        c.Row(B.Crate, 306, Left, Right).Block(B.ChainedChest, Middle, 316).Coins(Middle, 296, 6);
        c.Pair(G.Power(10), G.Rate(18), 338);
        Mix(c, 356, 2);
        c.Row(B.MetalChest, 416, -2.4f, 2.4f).Coins(Middle, 408, 4).Block(B.Barricade, Middle, 430);
        c.Block(B.GoldChest, Middle, 440);
        c.CoinBalls(Middle, 216).FillingDoor(360);
    }

    /// <summary>The machines and fighters of the repeating range, in the order <see cref="Mix"/> deals them out.</summary>
    static readonly Action<Course, float>[] Machines =
    [
        (c, z) => c.Tower(Left, z + 8, 4, G.Power(4)).Coins(Right, z + 2, 8, 2f),
        (c, z) => c.Meter(Right, z + 6, StatTypes.Power).CoinCurve(Middle, Left, z, 8, 2.2f),
        (c, z) => c.DoubleDoor(G.Power(4), G.Rate(10), z + 12).Coins(Middle, z, 5),
        (c, z) => c.Enemy(EnemyTemplates.Kind.Enemy, Left, z + 10, 30, 10, 15).Enemy(EnemyTemplates.Kind.Enemy, Right, z + 16, 30, 10, 15).Coins(Middle, z + 2, 6),
        (c, z) => c.Barrel(Right, z + 14).CoinCurve(Right, Left, z, 8, 2.2f),
        (c, z) => c.Sticks(z + 10, whackAMole: true).Coins(Middle, z + 13, 4),
        (c, z) => c.Turntable(G.Coins(30, 5), G.Rate(10), z + 12).Coins(Middle, z, 4),
        (c, z) => c.PlankRow(z + 6).Coins(Left, z + 4, 8, 1.5f),
        (c, z) => c.Relay(z + 4).Row(B.Crate, z + 14, Left, Right).Coins(Middle, z + 8, 4, 2f),
        (c, z) => c.Enemy(EnemyTemplates.Kind.Pinata, Middle, z + 14, 60, 5, 40).Coins(Left, z, 8),
        (c, z) => c.CarpetRoll(z + 4).Coins(Middle, z + 7, 6),
        (c, z) => c.ResizableDoor(G.Rate(8), z + 12, hp: 6).Coins(Middle, z, 5),
        (c, z) => c.Tower(Right, z + 8, 4).Coins(Left, z + 2, 8, 2f),
        (c, z) => c.Pair(G.Companion(), G.FlyingPunch(), z + 12).Coins(Middle, z, 5),
        (c, z) => c.Sticks(z + 10, whackAMole: false, coins: 20).Coins(Middle, z, 4),
        (c, z) => c.Enemy(EnemyTemplates.Kind.Boss, Middle, z + 16, 90, 12, 60).Coins(Right, z, 6),
    ];

    /// <summary>The track gadgets of the repeating range, dealt out between the machines.</summary>
    static readonly Action<Course, float>[] Gadgets =
    [
        (c, z) => c.Coins(Middle, z, 4).Portal(z + 12),
        (c, z) => c.Fountain(Right, z + 8).Coins(Left, z, 8),
        (c, z) => c.Ring(z + 9),
        (c, z) => c.Coins(Middle, z, 4).Pad(Middle, z + 10).Coins(Middle, z + 14, 4),
        (c, z) => c.Barrier(Left, z + 10).Coins(Right, z + 4, 6, 2f),
        (c, z) => c.Ulti(z + 4).Row(B.Brick, z + 12, -2.4f, Middle, 2.4f),
        (c, z) => c.SpikedBall(Middle, z + 12).Coins(Left, z + 4, 8, 2f),
        (c, z) => c.Coins(Middle, z, 4).Ramp(z + 8).Coins(Middle, z + 16, 3),
        (c, z) => c.Goblin(Middle, z + 10).Coins(Right, z, 6),
        (c, z) => c.LaneWalls(z + 10).Coins(Left, z + 6, 8, 1.5f),
    ];

    static int _dealt;

    /// <summary>Count machines from the next in turn, one every 22 m from 6 m past z.</summary>
    static void Mix(Course c, float z, int count)
    {
        for (int i = 0; i < count; i++, _dealt++)
        {
            // Every other one a gadget.
            var deal = _dealt % 2 == 0 ? Machines[_dealt / 2 % Machines.Length] : Gadgets[_dealt / 2 % Gadgets.Length];
            deal(c, z + 6f + 22f * i);
        }
    }

    /// <summary>Blocks in alternate outer lanes, every 22 m, with a coin line weaving between them.</summary>
    static void Slalom(Course c, float z, string template, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float blockX = i % 2 == 0 ? Left : Right;
            c.Block(template, blockX, z + 10f + 22f * i);
            c.CoinCurve(-blockX, blockX, z + 13f + 22f * i, 8, 2.2f);
        }
    }
}
