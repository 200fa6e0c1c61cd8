/*
 * Tests the moving frames that carry stat gates by placing their templates in a Playfield,
 * punching or stepping them, and measuring the resulting transforms. The resizable door and the
 * double door both count hits towards maxHP and turn that count into a width, so most expected
 * values are step arithmetic. Widths slide to their target, which is why the field runs for a
 * fraction of a second before a width is read. The turntable tests check its turning speed and
 * which slots get turned round.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The frames around stat gates: the resizable door, the double door and the turntable.</summary>
public sealed class DoorFrameTests : IDisposable
{
    readonly Playfield _field = new((StatTypes.Power, 6f), (StatTypes.Rate, 10f), (StatTypes.Year, 150f));

    public void Dispose() => _field.Dispose();

    /// <summary>
    /// The setup callback fills the four fields during placement, and half a second then lets the
    /// door settle at its starting width before a test measures it.
    /// </summary>
    ResizableDoor Resizable(bool expand, float maxHP, float min = 1, float max = 3)
    {
        var door = _field.Place<ResizableDoor>(T.ResizableDoor, new Vector3(0, 0, 30), d => (d.isExpand, d.maxHP, d.minRange, d.maxRange) = (expand, maxHP, min, max));
        _field.StepsFor(0.5f);
        return door;
    }

    /// <summary>
    /// The bones sit on either side of the centre, so the right bone's x is half the door's width
    /// and the left bone mirrors it.
    /// </summary>
    static float HalfWidth(ResizableDoor d) => d.rightBone!.LocalPosition.X;

    [Fact]
    public void A_shrinking_resizable_door_steps_from_3_to_1_in_half_width_and_ignores_steps_past_the_last()
    {
        // Four steps from 3 to 1 make (3 - 1) / 4 = 0.5 per step. The loop makes five calls, and
        // the last must leave the width at 1.
        var door = Resizable(expand: false, maxHP: 4);
        var widths = new List<float> { HalfWidth(door) };
        for (int i = 0; i < 5; i++)
        {
            door.ChangeSize();
            _field.StepsFor(0.4f);
            widths.Add(HalfWidth(door));
        }

        Assert.Equal([3f, 2.5f, 2f, 1.5f, 1f, 1f], widths.Select(w => MathF.Round(w, 3)));
        Assert.True(door.isDead);
        Assert.Equal(-1f, door.leftBone!.LocalPosition.X, 3);
        // The colliders span the whole width at once; the banner follows the ratio.
        Assert.All(door.colliders, c => Assert.Equal(2f, c!.Transform.LocalScale.X, 3));
        // At the last step the ratio is at its end, so the banner must have shrunk to its
        // minWidth.
        var banner = door.textUnits[1];
        Assert.Equal(banner.minWidth, banner.text!.SizeDelta.X, 3);
        Assert.False(door.expand!.ActiveSelf);
        Assert.True(door.shrink!.ActiveSelf);
    }

    [Fact]
    public void Punching_the_resizable_doors_gate_widens_the_door_one_step_per_punch()
    {
        var door = Resizable(expand: true, maxHP: 4);

        // An expanding door starts at half width 1 and gains 0.5 per punch, so two punches give 2.
        // The damage of 500 has no say in it.
        door.door!.TakeDamage(500, Vector3.UnitZ);
        door.door.TakeDamage(500, Vector3.UnitZ);
        _field.StepsFor(0.4f);

        Assert.Equal(2f, HalfWidth(door), 3);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -2f)]
    public void A_door_without_steps_is_done_at_once_at_its_end_width_and_says_so(bool expand, float maxHP)
    {
        // With zero or negative maxHP there is no step size to work out, so the first ChangeSize
        // goes straight to the end: 3 when expanding, 1 when shrinking. A warning naming maxHP
        // must be logged.
        var door = Resizable(expand, maxHP);
        door.ChangeSize();
        _field.StepsFor(0.4f);

        Assert.True(door.isDead);
        Assert.Equal(expand ? 3f : 1f, HalfWidth(door), 3);
        Assert.Contains(_field.Warnings, w => w.Contains("maxHP", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ double door

    MultipleResizableDoorBehaviour Double(bool expand, float maxHP = 10)
    {
        var door = _field.Place<MultipleResizableDoorBehaviour>(T.MultipleResizableDoor, new Vector3(0, 0, 30), d => (d.isExpand, d.maxHP) = (expand, maxHP));
        _field.Step();
        return door;
    }

    /// <summary>
    /// A gate counts as open only if it is unblocked and its collider is on, so the check fails
    /// when the two disagree.
    /// </summary>
    static bool[] Open(MultipleResizableDoorBehaviour d) => d.doorBehaviours.Select(g => !g!.hasBlocked && g.doorCollider!.Enabled).ToArray();

    [Theory]
    // Expanding: 0.2 + hits / 10, open above 0.7.
    [InlineData(true, 5, false, 0.7f)]
    [InlineData(true, 6, true, 0.8f)]
    [InlineData(true, 9, true, 1f)]
    // Shrinking: hits take the share down from 1.
    [InlineData(false, 0, true, 1f)]
    [InlineData(false, 2, true, 0.8f)]
    [InlineData(false, 3, false, 0.7f)]
    public void The_double_doors_gates_open_exactly_while_the_panels_share_is_above_0_7(bool expand, int hits, bool open, float share)
    {
        var door = Double(expand);
        // Before any hit the share is 0.2 when expanding and 1 when shrinking, so the gates start
        // closed in the first case and open in the second.
        Assert.Equal(!expand, Open(door)[0]);
        for (int i = 0; i < hits; i++) door.TakeDamage(500, Vector3.UnitZ);
        _field.Step();

        Assert.Equal([open, open], Open(door));
        // The share is read back from the panels' x scale. Five hits give 0.2 + 0.5 = 0.7, which
        // is not above the limit, so the gates stay shut; nine would give 1.1, which is capped at
        // 1.
        Assert.All(door.doors, p => Assert.Equal(share, p!.LocalScale.X, 4));
        Assert.False(door.IsDead);
    }

    [Fact]
    public void The_double_door_is_done_at_its_last_step_and_a_punch_of_500_moves_it_by_one_step_only()
    {
        // Here hp counts up from 0 towards maxHP. The first hit of 500 adds 1, nine more reach 10
        // and finish the door, and the eleventh changes nothing.
        var door = Double(expand: true);
        door.TakeDamage(500, Vector3.UnitZ);
        Assert.Equal(1f, door.hp);

        for (int i = 0; i < 9; i++) door.TakeDamage(1, Vector3.UnitZ);
        Assert.True(door.IsDead);
        door.TakeDamage(1, Vector3.UnitZ);
        Assert.Equal(10f, door.hp);
    }

    [Fact]
    public void Running_into_the_double_door_hurts_once_and_not_once_it_is_done()
    {
        var player = _field.Player();
        var door = Double(expand: true);
        // With maxHP 1 a single hit finishes this door, giving a finished and an unfinished one
        // side by side.
        var done = Double(expand: true, maxHP: 1);
        done.TakeDamage(1, Vector3.UnitZ);
        _field.Host.StartRun();

        done.OnPlayerTouched();
        // The finished door is touched first, so an untouched Year effect proves that it does no
        // harm before the other door adds its own.
        Assert.Equal(0f, _field.Host.Stats.GetTempEffect(StatTypes.Year));
        door.OnPlayerTouched();
        _field.StepsFor(0.5f);
        door.OnPlayerTouched();
        // Two touches half a second apart must cost takenDamage once; a second hurt would double
        // the amount.
        Assert.Equal(-player.takenDamage, _field.Host.Stats.GetTempEffect(StatTypes.Year));
    }

    // ------------------------------------------------------------------ turntable

    [Fact]
    public void The_turntable_turns_a_quarter_turn_a_second_at_90()
    {
        var table = _field.Place<RevolvingDoorBehaviour>(T.RevolvingDoor, Vector3.Zero, r => r.turnSpeed = 90);
        _field.Step();
        float before = table.angle;
        // 60 steps are one second, so a speed of 90 degrees a second must add 90 to the angle.
        _field.Steps(60);

        Assert.Equal(90f, table.angle - before, 2);
        var forward = Vector3.Transform(Vector3.UnitZ, table.rotateObject!.Rotation);
        // Works the yaw out again from the rotated forward vector, so the angle field and the
        // visible rotation cannot drift apart.
        Assert.Equal(RevolvingDoorBehaviour.Yaw(forward), table.angle, 1);
    }

    [Theory]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(270f, true)]
    [InlineData(10f, false)]
    [InlineData(181f, true)]
    public void A_flagged_slot_on_the_far_half_of_the_turn_is_turned_round(float yaw, bool halfTurn)
    {
        // Speed 0 keeps the table still, so only the slot's position decides the result.
        var table = _field.Place<RevolvingDoorBehaviour>(T.RevolvingDoor, Vector3.Zero, r => r.turnSpeed = 0);
        var slot = table.doors[0]!;
        float rad = yaw * MathF.PI / 180;
        // Puts the slot on a circle of radius 2 at the given yaw: 90 degrees is x = 2, z = 0.
        // Rounding removes float residue, so 180 degrees lies exactly on the border, where no turn
        // is expected, while 181 is past it.
        slot.LocalPosition = new Vector3(MathF.Round(MathF.Sin(rad), 5), 0, MathF.Round(MathF.Cos(rad), 5)) * 2;
        // The second slot is not flagged and gets a facing of its own, which must still be there
        // after the steps.
        table.doors[1]!.LocalRotation = Rotations.Euler(0, 30, 0);
        table.rotateAccordingToPosition = [true, false];
        _field.Steps(2);

        // A half turn about y is the quaternion (0, 1, 0, 0) or its negative, which is the same
        // rotation; hence the absolute values.
        Assert.Equal(halfTurn, MathF.Abs(slot.LocalRotation.Y) > 0.999f);
        Assert.Equal(halfTurn, MathF.Abs(slot.LocalRotation.W) < 0.001f);
        // An unflagged slot keeps its own facing.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Rotations.Euler(0, 30, 0), table.doors[1]!.LocalRotation)), 4);
    }
}
