/*
 * Drives a PVP filling door, assembled by hand in a headless host, and reads back its units. Door
 * builds the handler, the door and two units, then runs one frame so that the first rewards exist.
 * Throw hands the door a bare scene object, whose name alone picks the unit, and runs two seconds
 * of frames, so the tests read a settled state. xUnit creates the class anew for each case, so no
 * fill count carries over between cases.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Pvp;
using Knockforge.Game.Pvp.Templates;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The PVP filling door: units that fill with thrown balls and drop a reward when full.</summary>
public sealed class FillingDoorTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists one coin pile per amount, so the reward objects and the reward amounts have equal
    /// length.
    /// </summary>
    PVPFillingDoor Door(List<int> needed, List<float> amounts)
    {
        new SceneObject(_host.Rt, "FillingDoorHandler").AddComponent<FillingDoorHandler>();
        var door = new SceneObject(_host.Rt, "PVPFillingDoor").AddComponent(new PVPFillingDoor
        {
            neededBalls = needed,
            rewardAmounts = amounts,
            rewardObjs = amounts.Select(_ => PvpTemplates.CoinPile).ToList(),
            doorTopPos = 3f,
        });
        for (int i = 0; i < 2; i++)
        {
            var unit = new SceneObject(_host.Rt, "Unit" + i).Transform;
            unit.Position = new Vector3(i * 6f, 0f, 0f);
            // The reward point hangs under the rising part, so a waiting reward climbs with the
            // fill.
            var rising = new SceneObject(_host.Rt, "Balls", unit).Transform;
            door.doorUnits.Add(new PVPFillingDoor.DoorUnit
            {
                startPos = unit,
                ballsParent = rising,
                rewardPos = new SceneObject(_host.Rt, "RewardPos", rising).Transform,
                rewardEndPos = new SceneObject(_host.Rt, "RewardEndPos") { }.Transform,
                balls = Enumerable.Range(0, 6).Select(k => new SceneObject(_host.Rt, "Indicator" + k)).ToArray<SceneObject?>(),
            });
            door.doorUnits[i].rewardEndPos!.Position = new Vector3(i * 6f, 0f, 8f);
        }
        // The units are added after AddComponent, so it takes this frame for the door to see them
        // and give each one its first reward.
        _host.Step();
        return door;
    }

    void Throw(PVPFillingDoor door, string name)
    {
        door.AddFillingObj(new SceneObject(_host.Rt, name).Transform);
        _host.StepsFor(2f, 0.05f);
    }

    static long Value(SceneObject? reward) => reward!.GetComponent<Currency3D>()!.amount;

    /// <summary>
    /// Each ball counts as two: 2 of 6 lifts the balls to 3 * 2/6 = 1, 4 of 6 lifts them to 2, and
    /// the third ball reaches 6, which resets the unit and releases the reward.
    /// </summary>
    [Fact]
    public void With_six_needed_a_unit_fills_a_third_per_ball_and_drops_its_reward_on_the_third_onto_the_track()
    {
        var door = Door([6], [50f]);
        var unit = door.doorUnits[0];
        var first = unit.reward;
        Assert.Same(unit.ballsParent, first!.Transform.Parent);

        Throw(door, "0");
        Assert.Equal(2, unit.addedBalls);
        Assert.Equal([true, true, false, false, false, false], unit.balls.Select(b => b!.ActiveSelf));
        Assert.Equal(1f, unit.ballsParent!.LocalPosition.Y, 3);
        Throw(door, "0");
        Assert.Equal(2f, unit.ballsParent.LocalPosition.Y, 3);
        Throw(door, "0");

        Assert.Equal((0, 1), (unit.addedBalls, unit.spawnedCount));
        Assert.All(unit.balls, b => Assert.False(b!.ActiveSelf));
        Assert.Equal(0f, unit.ballsParent.LocalPosition.Y, 3);
        // The released reward must have no parent, or the balls' return to height 0 would drag it
        // along.
        Assert.Null(first.Transform.Parent);
        Assert.Equal(unit.rewardEndPos!.Position, first.Transform.Position);
        Assert.True(first.GetComponent<Currency3D>()!.coll!.Enabled);
        Assert.NotSame(first, unit.reward);
        Assert.Equal(0, door.doorUnits[1].addedBalls);
    }

    [Fact]
    public void A_ball_named_1_fills_unit_1_only()
    {
        var door = Door([6], [50f]);
        Throw(door, "1");
        Assert.Equal([0, 2], door.doorUnits.Select(u => u.addedBalls));
    }

    /// <summary>
    /// "left" and the empty name are no numbers; "-1" and "2" are, but lie outside the two units'
    /// range of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("left")]
    [InlineData("-1")]
    [InlineData("2")]
    [InlineData("")]
    public void A_name_that_is_no_unit_index_is_logged_and_ignored(string name)
    {
        var door = Door([6], [50f]);
        Throw(door, name);
        Assert.Equal([0, 0], door.doorUnits.Select(u => u.addedBalls));
        Assert.Contains(_host.Logs.Warnings, w => w.Contains("'" + name + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_reward_of_each_unit_comes_before_the_shuffle_and_later_ones_after_it()
    {
        // A fixed seed keeps the shuffle repeatable; it has to be one that really changes the
        // order, or the NotEqual below fails.
        Rand.Seed(3);
        var door = Door([2], [10f, 20f, 30f, 40f, 50f]);
        Assert.All(door.doorUnits, u => Assert.Equal(10, Value(u.reward)));
        var shuffled = door.rewardAmounts.ToList();
        Assert.NotEqual([10f, 20f, 30f, 40f, 50f], shuffled);

        Throw(door, "0");
        // With 2 needed, one ball fills the unit. Its next reward uses index 1 of the shuffled
        // amounts, the first having used up index 0.
        Assert.Equal((long)shuffled[1], Value(door.doorUnits[0].reward));
    }

    /// <summary>
    /// An empty list and a need of 0 both make each ball a full fill, so two balls drop two
    /// rewards. The finite check catches a height divided by zero.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0 })]
    public void Nothing_needed_drops_a_reward_for_every_ball_and_never_a_broken_fill(int[] needed)
    {
        var door = Door(needed.ToList(), [50f]);
        Throw(door, "0");
        Throw(door, "0");
        Assert.Equal(2, door.doorUnits[0].spawnedCount);
        Assert.True(float.IsFinite(door.doorUnits[0].ballsParent!.LocalPosition.Y));
    }
}
