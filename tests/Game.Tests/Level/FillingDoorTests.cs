/*
 * Checks how a filling door sets itself up, takes balls and upgrades, and how punching ball
 * holders pick their arrangement. Each test sets reward counts first, then places a template in a
 * Playfield and steps it, because the objects read their settings and the counts as they start. A
 * thrown ball goes to the door registry, and the door's fill then drives its units, its marker
 * bone and its curtain.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Filling doors and the upgradable parts of doors and ball holders.</summary>
public sealed class FillingDoorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets a playfield
    /// of its own, and Dispose ends it.
    /// </summary>
    readonly Playfield _field = new();

    public void Dispose() => _field.Dispose();

    /// <summary>
    /// Each call adds one to the stored count of that reward type, so the loop stands for that many
    /// accepted offers. Call it before placing an object that should start with the count, or
    /// before Upgrade, which reads the count again.
    /// </summary>
    static void Rewarded(RewardedPanel.RewardType kind, int times)
    {
        for (int i = 0; i < times; i++) SaveLoadManager.SetRewardCountByRewardType(kind);
    }

    /// <summary>
    /// The callback edits the door's fields before the first step, and the step lets the door start
    /// with them. Anything the door computes at its start, such as the needed fill amounts, is
    /// therefore ready when this returns.
    /// </summary>
    FillingDoor Door(Action<FillingDoor>? set = null, float z = 40)
    {
        var door = _field.Place(T.FillingDoor, new Vector3(0, 0, z), set);
        _field.Step();
        return door;
    }

    /// <summary>
    /// Returns the index of the only active part. Assert.Single fails when no part or more than one
    /// is active, so each use also checks that the other parts are hidden.
    /// </summary>
    static int Shown(IEnumerable<SceneObject?> parts) => Assert.Single(parts.Select((p, i) => (p, i)), x => x.p!.ActiveSelf).i;

    [Fact]
    public void The_units_need_equal_shares_of_the_full_fill_whatever_the_record_said_and_register_with_the_registry()
    {
        var door = Door(d =>
        {
            d.maxFill = 9;
            for (int i = 0; i < d.doors.Length; i++) d.doors[i].neededFillAmount = 100;
        });

        // Unit i needs maxFill x (i + 1) / 3, here 9/3, 18/3 and 27/3. The 100 written to each
        // unit beforehand must be overwritten.
        Assert.Equal([3f, 6f, 9f], door.doors.Select(u => u.neededFillAmount));
        Assert.Same(door, _field.Doors.GetFillingDoor());
    }

    [Theory]
    // "door" rewards -> unit values, the part shown (of three)
    [InlineData(0, new[] { 50f, 100f, 150f }, 0)]
    [InlineData(2, new[] { 90f, 140f, 190f }, 2)]
    [InlineData(4, new[] { 130f, 180f, 230f }, 1)]
    [InlineData(5, new[] { 150f, 200f, 250f }, 2)]
    public void The_door_offer_count_raises_the_units_by_20_each_and_picks_the_part_by_its_remainder(int rewards, float[] values, int part)
    {
        Rewarded(RewardedPanel.RewardType.door, rewards);

        var door = Door();

        // The base values are 50, 100 and 150, and each offer adds 20 to all three. Four offers
        // give 50 + 80 = 130 for the first unit, and part 4 mod 3 = 1.
        Assert.Equal(values, door.doors.Select(u => u.door!.value));
        Assert.Equal(part, Shown(door.upgradeParts));
        // The curtain must belong to the part now shown; a blend shape taken from a hidden part
        // would animate nothing visible.
        Assert.Same(door.upgradeParts[part]!.GetComponentInChildren<Engine.Animation.BlendShapeTarget>(), door._curtain);
        Assert.Equal("+" + values[0], door.doors[0].door!.amountText!.Text);
    }

    [Fact]
    public void A_tutorial_door_shows_part_0_with_its_record_values_and_a_later_upgrade_acts_as_on_any_door()
    {
        // Two offers are on record, so an ordinary door would start with part 2 and 90, 140, 190.
        // The tutorial flag must keep both the look and the values from that.
        Rewarded(RewardedPanel.RewardType.door, 2);
        var door = Door(d =>
        {
            d.isTutorial = true;
            for (int i = 0; i < d.doors.Length; i++) d.doors[i].door!.value = 7 + i;
        });

        Assert.Equal(0, Shown(door.upgradeParts));
        Assert.Equal([7f, 8f, 9f], door.doors.Select(u => u.door!.value));

        // Upgrade ignores the tutorial flag and replaces the record's 7, 8 and 9 by the base
        // values plus 2 x 20, with part 2 mod 3 = 2.
        door.Upgrade(false);
        Assert.Equal(2, Shown(door.upgradeParts));
        Assert.Equal([90f, 140f, 190f], door.doors.Select(u => u.door!.value));
    }

    [Fact]
    public void Balls_ride_into_the_door_and_open_the_units_their_fill_reaches()
    {
        // Each ball adds 2 to a fill of at most 9, and the units open at 3, 6 and 9. One ball
        // therefore opens nothing, and the second reaches 4 and opens only the first unit.
        var door = Door(d => (d.maxFill, d.fillStep, d.walkwaySpeed) = (9, 2, 6));
        _field.Step();

        Throw(door, 30);
        _field.StepsFor(5);
        Assert.Equal(2f, door.fillAmount);
        Assert.All(door.doors, u => Assert.True(u.door!.hasBlocked));
        // Each unit covers a third of the marker's travel. Below the first threshold that gives (2
        // / 3) / 3 = 2/9 of the way between the two bone positions.
        Assert.Equal(door.minBonePos + 2f / 9 * (door.maxBonePos - door.minBonePos), door.bone!.LocalPosition.Y, 3);

        Throw(door, 36);
        _field.StepsFor(5);

        // The second ball opens unit 0; the marker shows 1/3 + (4 - 3) / (6 - 3) / 3 = 4/9.
        Assert.Equal(4f, door.fillAmount);
        Assert.Equal([false, true, true], door.doors.Select(u => u.door!.hasBlocked));
        // An opened unit must have its collider on as well as its block lifted.
        Assert.True(door.doors[0].door!.Collider!.Enabled);
        Assert.Equal(door.minBonePos + 4f / 9 * (door.maxBonePos - door.minBonePos), door.bone.LocalPosition.Y, 3);
        // The curtain follows the same fraction as the marker, as a weight out of 100: 4/9 gives
        // about 44.4.
        Assert.Equal(4f / 9 * 100, door._curtain!.GetBlendShapeWeight(0), 2);
        Assert.True(door.isBallMatSet);
    }

    /// <summary>A thrown ball (a small body) behind the door, handed to the registry as a broken punching ball does.</summary>
    Transform Throw(FillingDoor door, float z)
    {
        var ball = new SceneObject(_field.Rt, "0");
        ball.Transform.Position = new Vector3(0, 1, z);
        ball.AddComponent(new Engine.Rendering.MeshRenderer { Shape = Engine.Rendering.PrimitiveShape.Sphere });
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        // The ball goes to the registry and not to the door, so the handover from registry to door
        // is exercised too.
        _field.Doors.AddFillingObject(ball.Transform);
        return ball.Transform;
    }

    [Fact]
    public void A_unit_past_the_three_base_values_keeps_its_value_and_is_logged()
    {
        // The fourth unit is appended before the door starts, so the start has to deal with a unit
        // at index 3 while base values exist only for indices 0 to 2.
        var door = Door(d =>
        {
            var extra = GateTemplates.Build(_field.Rt, d.Transform, "Unit3", filler: false);
            extra.value = 33;
            d.doors = [.. d.doors, new FillingDoor.DoorUnit { door = extra }];
        });

        Assert.Equal([50f, 100f, 150f, 33f], door.doors.Select(u => u.door!.value));
        // Units are numbered from 0 in the message. Two fragments are matched, so the rest of the
        // wording may change.
        Assert.Contains(_field.Warnings, w => w.Contains("Unit 3", StringComparison.Ordinal) && w.Contains("no base value", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(T.FillingDoor)]
    [InlineData(T.PunchingBallHolder)]
    public void An_object_without_upgrade_parts_keeps_its_look_and_says_so(string template)
    {
        // Both counts are raised because the same body serves the door and the holder. A count
        // above zero makes sure there is an upgrade to show when the parts are missing.
        Rewarded(RewardedPanel.RewardType.door, 3);
        Rewarded(RewardedPanel.RewardType.punchbag, 3);

        // Placed as a plain Component so that one callback fits both templates; only the check
        // that finds its own component empties a list.
        var obj = _field.Place<Component>(template, new Vector3(0, 0, 30), c =>
        {
            if (c.GetComponent<FillingDoor>() is { } d) d.upgradeParts = [];
            if (c.GetComponent<PunchingBagHolder>() is { } h) h.upgradeParts = [];
        });
        _field.Step();

        Assert.True(obj.IsAlive);
        Assert.Contains(_field.Warnings, w => w.Contains("has no upgrade parts", StringComparison.Ordinal));
    }

    [Theory]
    // "punchbag" rewards -> the arrangement shown (of eight) and its ball count
    [InlineData(0, 0, 3)]
    [InlineData(3, 3, 6)]
    [InlineData(9, 7, 10)]
    public void A_holder_shows_the_arrangement_of_its_offer_count_and_the_last_one_past_them(int rewards, int part, int balls)
    {
        Rewarded(RewardedPanel.RewardType.punchbag, rewards);

        var holder = _field.Place<PunchingBagHolder>(T.PunchingBallHolder, new Vector3(0, 0, 30));
        _field.Step();

        // The index is the offer count capped at 7, and arrangement i holds i + 3 balls. Nine
        // offers give part 7 with 10 balls, where a door would wrap round to part 0.
        Assert.Equal(part, Shown(holder.upgradeParts));
        // The second argument of Range is a length, so this expects the counts 3 to 10.
        Assert.Equal(Enumerable.Range(3, 8), holder.countList.Select(c => c.count));
        Assert.Equal(balls, holder.upgradeParts[part]!.GetComponentsInChildren<PunchingBagBehaviour>().Count);
    }

    [Fact]
    public void A_PVP_holder_places_part_7_in_place_of_its_first_child_and_an_upgrade_reskins_its_balls()
    {
        // The flag has to be set before the first step, since the holder chooses its arrangement
        // at its start. No offers are on record here, so part 7 comes from the flag alone.
        var holder = _field.Place<PunchingBagHolder>(T.PunchingBallHolder, new Vector3(0, 0, 30), h => h.isPVPItem = true);
        _field.Step();

        var first = holder.Transform.GetChild(0).SceneObject;
        Assert.Equal("Arrangement7", first.Name);
        Assert.Equal(10, first.GetComponentsInChildren<PunchingBagBehaviour>().Count);
        Assert.Null(holder.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Parts"));

        Rewarded(RewardedPanel.RewardType.punchbag, 2);
        holder.Upgrade(false);
        // The ball is looked up again after the upgrade, so the check reads the one that stands
        // there now. Two offers select material index 2, compared by reference.
        var ball = holder.Transform.GetChild(0).SceneObject.GetComponentInChildren<PunchingBagBehaviour>()!;
        Assert.Same(ball.materials[2], ball.ballRenderer[0].Material);
    }
}
