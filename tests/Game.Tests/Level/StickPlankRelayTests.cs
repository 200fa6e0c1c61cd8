/*
 * Drives punch sticks, plank rows and punch relays through a simulated playfield and checks what
 * they raise, throw, break and hit. Helpers place a machine from a template, set its fields in a
 * callback and step the field, so a test starts with a machine that has already run. The tests
 * then punch through TakeDamage, advance frames, and read colliders, positions, recorded hits and
 * warnings. xUnit builds a new instance of the class for each test case, so _field is never shared
 * between cases. The test that writes and reads a row uses its own LevelHost instead.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.Player;
using Knockforge.Sdk;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Punch sticks (plain and whack-a-mole), the row of planks with its lanes, and the punch relay.</summary>
public sealed class StickPlankRelayTests : IDisposable
{
    readonly Playfield _field = new((StatTypes.Power, 6f), (StatTypes.Rate, 10f), (StatTypes.Year, 150f));

    public void Dispose() => _field.Dispose();

    /// <summary>
    /// Rewards and amounts are parallel arrays, matched by index. They are set in the placement
    /// callback, so they are in place before the first step runs.
    /// </summary>
    PunchSticksBehaviour Sticks(string template, string?[] rewards, float[] amounts, float z = 30, bool shuffle = false)
    {
        var sticks = _field.Place<PunchSticksBehaviour>(template, new Vector3(0, 0, z), s => (s._rewards, s._rewardAmounts, s.shuffleSticks) = (rewards, amounts, shuffle));
        _field.Step();
        return sticks;
    }

    /// <summary>
    /// A stick counts as raised while the collider of its damage unit is enabled. FindIndex gives
    /// -1 when none is, which callers use to mean that all sticks are down.
    /// </summary>
    static int Raised(PunchSticksBehaviour s) =>
        Array.FindIndex(s._multipleDamageableBehaviour!.damageableUnits!, u => u.collider!.Enabled);

    /// <summary>What lies loose in the scene: thrown coin bags and gates.</summary>
    List<Component> Thrown() =>
        _field.Rt.FindAll<Currency3D>().Cast<Component>().Concat(_field.Rt.FindAll<DoorBehaviour>()).Where(c => c.Transform.Parent == null).ToList();

    [Fact]
    public void Each_stick_knocked_out_in_whack_a_mole_throws_the_next_reward_in_turn_from_its_stick()
    {
        _field.Player(0);
        var sticks = Sticks(MachineTemplates.MoleSticks, [RewardTemplates.CoinBag, RewardTemplates.ThrownGate(StatTypes.Power)], [10, 20]);
        var compound = sticks._multipleDamageableBehaviour!;
        var seen = new List<(string, float)>();
        // Three knock-outs against two rewards make the third one wrap round to the first reward.
        for (int i = 0; i < 3; i++)
        {
            // A knocked-out stick still rises in turn and pays nothing more: wait for a standing one.
            Assert.True(_field.Rt.StepUntil(() => Raised(sticks) is >= 0 and var r && !compound.damageableUnits![r].isDead && sticks._sticks[r]!.LocalPosition.Y > -0.1f, HeadlessHost.Frame, 600));
            int up = Raised(sticks);
            // What already lies in the scene is noted before the punch, so Except leaves just what
            // this punch threw.
            var before = Thrown();
            // The stick's place is read before the punch, because a stick that is hit moves down
            // afterwards and the reward is expected one unit above where it stood.
            var from = sticks._sticks[up]!.Position;
            compound.TakeDamage(100, Vector3.UnitZ);
            var reward = Assert.Single(Thrown().Except(before));
            Assert.Equal(from + Vector3.UnitY, reward.Transform.Position);
            Assert.False(compound.damageableUnits![up].collider!.Enabled);
            // Rewards that carry no value are recorded as -1, which would then fail the comparison
            // with the expected amounts.
            seen.Add((reward.SceneObject.Name, reward is IValue v ? v.Value : -1));
        }

        Assert.Equal([(RewardTemplates.CoinBag, 10f), (RewardTemplates.ThrownGate(StatTypes.Power), 20f), (RewardTemplates.CoinBag, 10f)], seen);
        // The index points at the next reward to pay: with two rewards it goes 0, 1, 0, 1 over
        // three payouts.
        Assert.Equal(1, sticks.rewardIndex);
    }

    /// <summary>The sticks raised one after another, and how many frames each stayed up.</summary>
    List<(int Stick, int Frames)> Raises(PunchSticksBehaviour sticks, int count)
    {
        // Frames are grouped into runs with the same raised stick. A stick that comes up again
        // with no frame down in between is merged into one longer run, so a direct repeat shows up
        // as too many frames rather than as two entries.
        var raises = new List<(int, int)>();
        int current = -1, frames = 0;
        // The frame limit ends the loop if the machine stops raising sticks; the caller then gets
        // fewer entries than it asked for.
        for (int f = 0; f < 100_000 && raises.Count < count; f++)
        {
            _field.Step();
            int up = Raised(sticks);
            if (up == current)
            {
                frames++;
                continue;
            }
            // A run is stored when the raised stick changes, so the stick still up at the end is
            // left out. Runs of -1, with all sticks down, are dropped.
            if (current >= 0) raises.Add((current, frames));
            (current, frames) = (up, 1);
        }
        return raises;
    }

    [Fact]
    public void Whack_a_mole_never_raises_a_stick_twice_in_a_row_and_keeps_each_up_for_the_remote_time()
    {
        _field.Player(0);
        // 0.25 s at 60 frames a second is 15 frames, and the check below allows one more for
        // rounding at the frame edge.
        RemoteConfig.GetInstance().variables["WhackAMoleTime"] = "0.25";
        var sticks = Sticks(MachineTemplates.MoleSticks, [RewardTemplates.CoinBag], [5]);

        // The next stick comes up in the frame the last goes down; the first raise was under way before counting.
        var raises = Raises(sticks, 80).Skip(1).ToList();

        Assert.All(raises, r => Assert.InRange(r.Stick, 0, 4));
        Assert.All(raises.Zip(raises.Skip(1)), p => Assert.NotEqual(p.First.Stick, p.Second.Stick));
        // The order is random, so this needs many raises: with 79 of them, a stick that is in play
        // is very unlikely to be missed.
        Assert.Equal(5, raises.Select(r => r.Stick).Distinct().Count());
        Assert.All(raises, r => Assert.InRange(r.Frames, 15, 16));
    }

    [Fact]
    public void A_one_stick_machine_raises_its_stick_every_time_and_without_a_remote_time_a_stick_stays_up_1_s()
    {
        _field.Player(0);
        var one = _field.Place<PunchSticksBehaviour>(MachineTemplates.MoleSticks, new Vector3(0, 0, 30), s =>
        {
            // Both arrays are cut to the same length, because sticks and damage units are matched
            // by index.
            s._sticks = s._sticks[..1];
            var compound = s.GetComponent<MultipleDamageableBehaviour>()!;
            compound.damageableUnits = compound.damageableUnits![..1];
        });
        var five = Sticks(MachineTemplates.MoleSticks, [RewardTemplates.CoinBag], [5], z: 60);
        // No WhackAMoleTime is set in this test, so both machines show the fallback of 1 s, which
        // gives the 60 to 61 frames checked below.
        Assert.Equal((1f, 1f), (one.whackAMoleTime, five.whackAMoleTime));

        var raises = Raises(five, 4).Skip(1).ToList();
        Assert.All(raises, r => Assert.InRange(r.Frames, 60, 61));
        // The one stick goes down and comes straight up again, every time.
        for (int f = 0; f < 300; f++)
        {
            _field.Step();
            // 300 frames cover about five periods of 1 s. Index 0 in all of them means that no
            // frame ends with the stick down.
            Assert.Equal(0, Raised(one));
        }
    }

    [Fact]
    public void Whack_a_mole_stops_once_the_runner_is_10_past_the_machine()
    {
        var player = _field.Player(0);
        RemoteConfig.GetInstance().variables["WhackAMoleTime"] = "0.1";
        var sticks = Sticks(MachineTemplates.MoleSticks, [RewardTemplates.CoinBag], [5], z: 30);
        // The machine stands at z 30, so z 40 is exactly 10 past it and the limit itself already
        // counts as past. The 1 s that follows would be enough for about ten raises of 0.1 s.
        player.Transform.Position = new Vector3(0, 0, 40);
        _field.StepsFor(1);

        Assert.Equal(-1, Raised(sticks));
        Assert.All(sticks._sticks, s => Assert.Equal(PunchSticksBehaviour.Down, s!.LocalPosition.Y, 2));
    }

    [Fact]
    public void A_plain_machine_pays_nothing_for_single_sticks_and_one_reward_from_itself_for_the_last_and_lights_green()
    {
        var sticks = Sticks(T.PunchSticks, [RewardTemplates.ThrownGate(StatTypes.Rate), RewardTemplates.CoinBag], [3, 9]);
        var compound = sticks._multipleDamageableBehaviour!;
        // These hits go straight to units 0 to 3 and leave the fifth standing, so the machine as a
        // whole is not yet cleared.
        for (int i = 0; i < 4; i++) compound.damageableUnits![i].TakeDamage(1);
        _field.StepsFor(0.3f);
        Assert.Empty(Thrown());
        Assert.All(sticks._sticks.Take(4), s => Assert.Equal(PunchSticksBehaviour.Sunk, s!.LocalPosition.Y, 2));

        // The last stick is hit through the compound, which passes the damage on to it and then
        // finds nothing left standing.
        compound.TakeDamage(1, Vector3.UnitZ);
        var reward = Assert.Single(Thrown());
        // Of the two rewards the first one is paid, with its own amount of 3; the coin bag at
        // index 1 stays unpaid.
        Assert.Equal((RewardTemplates.ThrownGate(StatTypes.Rate), 3f), (reward.SceneObject.Name, ((IValue)reward).Value));
        Assert.Equal(sticks.Transform.Position + Vector3.UnitY, reward.Transform.Position);
        Assert.Equal(PunchSticksBehaviour.ClearedLight, sticks._renderer!.Material.Color);
        Assert.True(compound.IsDead);
    }

    [Fact]
    public void Shuffled_sticks_keep_the_set_of_places_and_a_machine_without_sticks_or_rewards_says_so_and_pays_nothing()
    {
        Rand.Seed(3);
        // An unshuffled machine at the same spot supplies the reference places.
        var template = _field.Place<PunchSticksBehaviour>(T.PunchSticks, new Vector3(0, 0, 30));
        var places = template._sticks.Select(s => s!.Position.X).Order().ToList();
        var shuffled = Sticks(T.PunchSticks, [RewardTemplates.CoinBag], [1], z: 30, shuffle: true);
        // Both lists are sorted, so this compares the set of places and does not check that any
        // stick really moved.
        Assert.Equal(places, shuffled._sticks.Select(s => s!.Position.X).Order());

        var empty = _field.Place<PunchSticksBehaviour>(MachineTemplates.MoleSticks, new Vector3(0, 0, 60), s => (s._sticks, s._rewards) = ([], []));
        _field.StepsFor(0.5f);
        // Both handlers are called directly on the empty machine. Index 3 lies outside its empty
        // array, and the call must return without throwing.
        empty.GiveRewards(0);
        empty.OnStickDie(3);
        Assert.Contains(_field.Warnings, w => w.Contains("no rewards", StringComparison.Ordinal));
        Assert.Contains(_field.Warnings, w => w.Contains("no sticks", StringComparison.Ordinal));
        Assert.Empty(Thrown());
    }

    // ------------------------------------------------------------------ planks

    PunchingPlanksBehaviour Planks(int count, float length, float x = 0)
    {
        var row = _field.Place<PunchingPlanksBehaviour>(T.PunchingPlanks, new Vector3(x, 0, 30), p => (p.objCount, p.length) = (count, length));
        _field.Step();
        return row;
    }

    /// <summary>
    /// Gives the planks in the order of their damage units, which is also the order from the near
    /// end to the far end.
    /// </summary>
    static List<Transform> PlanksOf(PunchingPlanksBehaviour row) =>
        row.GetComponent<MultipleDamageableBehaviour>()!.damageableUnits!.Select(u => u.HitPos!).ToList();

    /// <summary>
    /// The spacing is length / (count - 1): 5 planks over 8 give 8 / 4 = 2, and 3 over 5 give 2.5.
    /// Counts of 1 and 0 are raised to 2, which puts planks at 0 and 6.
    /// </summary>
    [Theory]
    [InlineData(5, 8f, new[] { 0f, 2f, 4f, 6f, 8f })]
    [InlineData(2, 8f, new[] { 0f, 8f })]
    [InlineData(3, 5f, new[] { 0f, 2.5f, 5f })]
    [InlineData(1, 6f, new[] { 0f, 6f })]
    [InlineData(0, 6f, new[] { 0f, 6f })]
    public void The_row_lays_its_planks_evenly_from_the_first_to_the_far_end_and_at_least_two(int count, float length, float[] at)
    {
        var row = Planks(count, length);
        var planks = PlanksOf(row);

        // The row is placed at z 30, so that is taken off to compare distances along the row.
        Assert.Equal(at, planks.Select(p => MathF.Round(p.Position.Z - 30, 3)));
        Assert.All(planks, p => Assert.Equal(MachineTemplates.PlankCentre, p.Position.Y, 3));
        Assert.Equal(30 + length, row.endBone!.Position.Z, 3);
        Assert.All(row.GetComponent<MultipleDamageableBehaviour>()!.damageableUnits!, u => Assert.Equal((1f, 1f), (u.maxHP, u.hp)));
        // The warning must appear for counts below 2 and must be absent for the others.
        Assert.Equal(count < 2, _field.Warnings.Any(w => w.Contains("a row needs 2", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_row_asked_for_a_billion_planks_lays_the_most_a_row_holds_and_says_so()
    {
        var row = Planks(1_000_000_000, 8f);

        var planks = PlanksOf(row);
        Assert.Equal(PunchingPlanksBehaviour.MaxPlanks, planks.Count);
        // The last plank still lies at the full length, so capping the count narrows the gaps
        // instead of cutting the row short.
        Assert.Equal(8f, planks[^1].Position.Z - 30, 3);
        Assert.Contains(_field.Warnings, w => w.Contains("at most " + PunchingPlanksBehaviour.MaxPlanks, StringComparison.Ordinal));
    }

    [Fact]
    public void A_strong_punch_breaks_planks_in_a_row_and_the_punch_collider_steps_to_the_next_one()
    {
        var row = Planks(5, 8);
        var compound = row.GetComponent<MultipleDamageableBehaviour>()!;
        var planks = PlanksOf(row);

        // A plank has 1 hp, so 3 damage breaks three planks: unlike on a tower, the excess carries
        // on to the next plank.
        compound.TakeDamage(3, Vector3.UnitZ);

        Assert.Equal([false, false, false, true, true], planks.Select(p => p.SceneObject.ActiveSelf));
        Assert.Equal(planks[3].Position.Z, compound.Collider!.Transform.Position.Z, 3);
        // Two planks are left, so 5 damage is more than enough and the surplus has no further
        // effect.
        compound.TakeDamage(5, Vector3.UnitZ);
        Assert.True(compound.IsDead);
    }

    [Fact]
    public void The_row_is_built_as_soon_as_its_entry_is_read_and_only_once()
    {
        var host = new LevelHost();
        try
        {
            var row = host.Place<PunchingPlanksBehaviour>(T.PunchingPlanks);
            (row.objCount, row.length) = (4, 6);
            string entry = host.Write(row);
            var copy = host.Read(entry)!.GetComponent<PunchingPlanksBehaviour>()!;
            // No step has run on the copy yet, so reading the entry alone must have built the row.
            Assert.True(copy.started);
            Assert.Equal(4, PlanksOf(copy).Count);
            host.Step();
            // Inactive boards are counted too, so a second build in the step above would show even
            // if it hid the first set of boards.
            Assert.Equal(4, copy.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Count(r => r.SceneObject.Name == "Board"));
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void A_row_with_a_separator_makes_three_lanes_beside_it_with_walls_either_side_of_its_line()
    {
        var row = Planks(5, 8, x: 0.5f);
        var lanes = row.seperator!;

        // The lanes are centred on x 0 although the row stands at 0.5; just the two dividing lines
        // move with the row.
        Assert.Equal(0f, lanes.Transform.Position.X);
        // The size holds half extents: centre 4 with half depth 4 covers z 0 to 8, the length of
        // the row.
        Assert.Equal((new Vector3(0, 0, 4), new Vector3(4, 0.5f, 4)), (lanes.pos, lanes.size));
        // The two offsets differ in their last digit and the comparison is exact, so they must be
        // kept as written.
        Assert.Equal([0.5f - 1.66666f, 0.5f + 1.666666f], lanes.seperatorPositions.Select(p => p.X));
        float w = lanes.seperatorWidths[0];
        float leftWall = 0.5f - 1.66666f, rightWall = 0.5f + 1.666666f;
        // Entries are centre and half width of a lane, with w kept free on both sides of a
        // dividing line. Leaving w out, the lines at about -1.167 and 2.167 split -4 to 4 into
        // lanes with centres -2.583, 0.5 and 3.083 and half widths 1.417, 1.667 and 0.917.
        var expected = new[]
        {
            ((-4 + leftWall - w) / 2, MathF.Abs(leftWall - w + 4) / 2),
            ((leftWall + w + rightWall - w) / 2, MathF.Abs(rightWall - w - leftWall - w) / 2),
            ((rightWall + w + 4) / 2, MathF.Abs(rightWall + w - 4) / 2),
        };
        Assert.Equal(3, lanes.sections.Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i].Item1, lanes.sections[i].pos.X, 4);
            Assert.Equal(expected[i].Item2, lanes.sections[i].size.X, 4);
            Assert.Equal(4f, lanes.sections[i].size.Z);
        }
        // The middle lane holds the row.
        Assert.InRange(0.5f, lanes.sections[1].pos.X - lanes.sections[1].size.X, lanes.sections[1].pos.X + lanes.sections[1].size.X);
    }

    // ------------------------------------------------------------------ relay

    PunchSeperatorBehaviour Relay(params float[] rayX)
    {
        // One ray is made for each x given, so a test chooses the number of rays and thereby how
        // many of the three arms are used.
        var relay = _field.Place<PunchSeperatorBehaviour>(T.PunchSeperator, new Vector3(0, 0, 20), r =>
        {
            r.rayPoses = rayX.Select(x => new Vector3(x, 1.2f, 1.2f)).ToArray();
            foreach (var arm in r.arms) arm.defaultPunchPos = 0.25f;
        });
        _field.StepsFor(0.2f);
        return relay;
    }

    RecordingTarget Target(float x, float z, float width = 1) => _field.Host.Target(new Vector3(x, 0, z), new Vector3(width, 2, 0.5f));

    /// <summary>
    /// isAttacking falls back to 0 once the arms are home, so hits can be read after this returns.
    /// The wait fails after 600 frames rather than running on.
    /// </summary>
    void PunchAndWait(PunchSeperatorBehaviour relay)
    {
        relay.TakeDamage(1, Vector3.UnitZ);
        Assert.True(_field.Rt.StepUntil(() => relay.isAttacking == 0, HeadlessHost.Frame, 600));
    }

    [Fact]
    public void A_machine_with_three_arms_and_two_rays_uses_arms_0_and_1_and_two_rays_on_one_target_give_it_two_hits()
    {
        var player = _field.Player(0);
        var relay = Relay(-1.8f, 1.8f);
        var wide = Target(0, 30, width: 5);
        // The target was placed after the relay had started, so the arms are set again before the
        // head height is compared with it.
        relay.SetArms();

        Assert.Equal([true, true, false], relay.arms.Select(a => a.armHolder!.SceneObject.ActiveSelf));
        Assert.Equal(wide.HitPos!.Position.Y, relay.headPos!.Position.Y, 3);
        PunchAndWait(relay);

        // Both rays, at -1.8 and 1.8, meet the same wide target, which gets one full hit per arm
        // instead of a single or shared one.
        Assert.Equal([player.Damage, player.Damage], wide.Hits);
        Assert.Equal([player.Damage, player.Damage], wide.Reserved);
        Assert.True(player.Damage > 0);
    }

    [Fact]
    public void An_arm_whose_ray_finds_nothing_swings_out_to_its_empty_air_point_and_back_and_the_button_waits_for_the_arms()
    {
        _field.Player(0);
        var relay = Relay(0);
        // The target stands at x 5, well beside the ray at x 0, so the arm has nothing to aim at.
        var target = Target(5, 30);
        var hand = relay.arms[0].hand!;
        var rest = hand.LocalPosition;
        // The empty-air point lies a quarter of the ray length ahead of the ray's start, following
        // the defaultPunchPos of 0.25 set in Relay.
        var point = relay.Transform.Position + relay.rayPoses[0] + Vector3.UnitZ * (relay.rayLength * 0.25f);

        relay.TakeDamage(1, Vector3.UnitZ);
        // The second punch lands in the same frame, while the arm is already on its way.
        relay.TakeDamage(1, Vector3.UnitZ);
        float farthest = 0;
        Assert.True(_field.Rt.StepUntil(() =>
        {
            farthest = MathF.Max(farthest, hand.Position.Z);
            return relay.isAttacking == 0;
        }, HeadlessHost.Frame, 600));

        // The reach is sampled once per frame and can miss the exact turning point, so one decimal
        // is compared.
        Assert.Equal(point.Z, farthest, 1);
        // Back at the end of its pipe.
        Assert.True(Vector3.Distance(rest, hand.LocalPosition) < 0.01f, hand.LocalPosition.ToString());
        Assert.Empty(target.Hits);
    }

    [Fact]
    public void A_punching_ball_is_reserved_when_the_arm_sets_off_and_broken_on_arrival()
    {
        var player = _field.Player(0);
        var relay = Relay(0);
        var ball = _field.Place<PunchingBagBehaviour>(PunchingBagTemplates.FinishBall, new Vector3(0, 0, 30));
        _field.Step();
        // The ball gets exactly the player's damage as hp, so a single arm is enough to break it.
        ball.hp = ball.maxHP = player.Damage;

        relay.TakeDamage(1, Vector3.UnitZ);
        // No step has run since the punch: the ball is reserved at once by switching off its
        // collider, while its hp is taken on arrival.
        Assert.False(ball.Collider!.Enabled);
        Assert.False(ball.IsDead);
        Assert.True(_field.Rt.StepUntil(() => relay.isAttacking == 0, HeadlessHost.Frame, 600));

        Assert.True(ball.IsDead);
    }

    [Fact]
    public void A_target_destroyed_while_the_arm_is_out_gets_no_hit_and_the_machine_is_ready_again()
    {
        _field.Player(0);
        var relay = Relay(0);
        var target = Target(0, 30);
        relay.TakeDamage(1, Vector3.UnitZ);
        // Two frames let the arm set off towards the target but not yet reach it.
        _field.Steps(2);
        _field.Rt.DestroyNow(target.SceneObject);

        Assert.True(_field.Rt.StepUntil(() => relay.isAttacking == 0, HeadlessHost.Frame, 600));
        Assert.Empty(target.Hits);
        Assert.Empty(_field.Host.Logs.Errors);

        var next = Target(0, 30);
        PunchAndWait(relay);
        Assert.Single(next.Hits);
    }

    [Fact]
    public void Rays_past_the_arms_are_left_out_and_said_so()
    {
        _field.Player(0);
        var relay = Relay(-1.8f, 0, 1.8f, 3f);
        // The targets are 0.5 wide and at least 1.2 apart, so a ray meets just its own target and
        // the hit counts show which rays were used.
        var targets = new[] { -1.8f, 0f, 1.8f, 3f }.Select(x => Target(x, 30, 0.5f)).ToList();

        PunchAndWait(relay);

        Assert.Equal([1, 1, 1, 0], targets.Select(t => t.Hits.Count));
        Assert.Contains(_field.Warnings, w => w.Contains("4 rays but 3 arms", StringComparison.Ordinal));
    }
}
