/*
 * Exercises breakable balls and the sliding bag on a headless playfield. A test places a template,
 * steps the field once so start-up has run, then usually deals damage through TakeDamage directly,
 * without waiting for punches, and reads hit points, colliders, pieces, coins or logs. Ball places
 * a ball alone, while HolderBall takes the first one out of a holder; both return a ball that has
 * already been stepped. HolderToDoorRunTests builds its own field with lower stats instead and
 * lets a whole run play out from holder to door.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.Player;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Punching balls (reservation, breaking, the two ends) and the sliding bag.</summary>
public sealed class PunchingBagTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so coins and stat effects
    /// gathered on this field do not reach the next case.
    /// </summary>
    readonly Playfield _field = new((StatTypes.Power, 6f), (StatTypes.Rate, 40f), (StatTypes.Range, 60f), (StatTypes.Income, 1f), (StatTypes.Year, 150f));

    public void Dispose() => _field.Dispose();

    /// <summary>
    /// maxHP goes in through the placement callback, ahead of the step, so the ball starts up full
    /// at that value: Ball(10) reads hp 10 until something lands.
    /// </summary>
    PunchingBagBehaviour Ball(float maxHP, string template = PunchingBagTemplates.FinishBall, float z = 20)
    {
        var ball = _field.Place<PunchingBagBehaviour>(template, new Vector3(0, 0, z), b => b.maxHP = maxHP);
        _field.Step();
        return ball;
    }

    /// <summary>The first ball of a holder of that template.</summary>
    PunchingBagBehaviour HolderBall(string holder, float z = 20)
    {
        // Slot 0 of upgradeParts is read only after the step. An empty slot, or a part without a
        // ball beneath it, makes the calling test fail on a null.
        var h = _field.Place<PunchingBagHolder>(holder, new Vector3(0, 0, z));
        _field.Step();
        return h.upgradeParts[0]!.GetComponentInChildren<PunchingBagBehaviour>()!;
    }

    /// <summary>
    /// The collider is on while the reserved sum stays below hp. Row one: 6 &lt; 10 is on, 12 &gt;=
    /// 10 is off, and releasing 6 turns it on again. In the last row 8 lands with nothing reserved;
    /// the sum must stay at 0 and not drop to -8, or the later +2 would give -6 and leave the
    /// collider on at 2 HP.
    /// </summary>
    public static TheoryData<string, float[], bool[]> Reservations => new()
    {
        // Steps on a ball of 10 HP: "+d" reserves d, "-d" releases d, "hit d" lands d; after each, whether the collider is on.
        { "+6 +6 -6", [10, 10, 10], [true, false, true] },
        // A landed hit leaves the reservation: what is still under way is weighed against what is left.
        { "+6 hit6 +4", [10, 4, 4], [true, true, false] },
        { "+6 hit6 +1", [10, 4, 4], [true, true, true] },
        // Damage that was never reserved still counts: a ball at 2 HP is spoken for by a reservation of 2.
        { "hit8 +2", [2, 2], [true, false] },
    };

    [Theory]
    [MemberData(nameof(Reservations))]
    public void A_ball_switches_its_collider_off_once_the_punches_under_way_reach_its_current_hp(string steps, float[] hp, bool[] colliderOn)
    {
        // hp and collider are noted after each step, but an answer only on "+", as only the result
        // of PreTakeDamage is kept; answers is therefore shorter than seen whenever a row has
        // other steps.
        var ball = Ball(10);
        var answers = new List<bool>();
        var seen = new List<(float, bool)>();
        foreach (var step in steps.Split(' '))
        {
            // TrimStart removes any leading run of the listed characters, not a fixed word, so
            // "hit6", "+6" and "-6" all leave "6".
            float amount = float.Parse(step.TrimStart('+', '-', 'h', 'i', 't'), System.Globalization.CultureInfo.InvariantCulture);
            if (step[0] == '+') answers.Add(ball.PreTakeDamage(amount));
            else if (step[0] == '-') ball.PreResolveDamage(amount);
            else ball.TakeDamage(amount, Vector3.UnitZ);
            seen.Add((ball.hp, ball.Collider!.Enabled));
        }

        // PreTakeDamage answers true when its reservation switches the collider off. The expected
        // answers are the collider flags at the "+" steps, negated: "+6 +6 -6" picks true and
        // false and expects false, then true.
        Assert.Equal(hp, seen.Select(s => s.Item1));
        Assert.Equal(colliderOn, seen.Select(s => s.Item2));
        Assert.Equal(colliderOn.Where((_, i) => steps.Split(' ')[i][0] == '+').Select(on => !on), answers);
    }

    [Theory]
    [InlineData(9.4f, true)]
    [InlineData(9f, false)]
    public void A_ball_breaks_below_1_hp(float damage, bool broken)
    {
        // 10 - 9.4 leaves 0.6, below 1, so the ball breaks; 10 - 9 leaves exactly 1 and it stands.
        // The boundary itself does not break it.
        var ball = Ball(10);
        int ends = 0;
        ball.onDie = () => ends++;

        // The second hit, of 0 damage, shows two things: a broken ball does not call onDie again,
        // and a standing one at exactly 1 is not tipped over by an empty hit.
        ball.TakeDamage(damage, Vector3.UnitZ);
        ball.TakeDamage(0, Vector3.UnitZ);

        Assert.Equal(broken, ball.IsDead);
        Assert.Equal(broken ? 1 : 0, ends);
        Assert.Equal("1", ball.hpText!.Text); // 0.6 shows as 1 too
    }

    [Fact]
    public void A_finish_ball_pays_its_reward_in_a_burst_of_at_most_20_coins()
    {
        // 45 is more than the 20 coins allowed in flight, so a coin has to stand for more than 1
        // on average. Flights are counted straight after the break, the wallet only after 4
        // seconds, when the full 45 must have arrived.
        var ball = Ball(5);
        ball.rewardAmount = 45;

        ball.TakeDamage(5, Vector3.UnitZ);

        Assert.True(ball.IsDead);
        Assert.Equal(20, _field.Wallet.FlightsUnderway);
        Assert.False(ball.closeObjs!.ActiveSelf);
        Assert.All(ball.throwObjs, p => Assert.True(p.SceneObject.ActiveSelf));
        _field.StepsFor(4);
        Assert.Equal(45, _field.Coins);
    }

    [Fact]
    public void A_coin_paying_track_ball_throws_one_collectible_coin_of_its_reward()
    {
        var ball = HolderBall(PunchingBagTemplates.CoinHolder);

        ball.TakeDamage(ball.maxHP, Vector3.UnitZ);

        // Read before any further step, so the coin still has the position it was spawned at.
        var coin = Assert.Single(_field.Rt.FindAll<Currency3D>());
        Assert.Equal(PunchingBagTemplates.TrackBallCoins, coin.amount);
        Assert.Equal(ball.HitPos!.Position, coin.Transform.Position);
    }

    [Theory]
    [InlineData(1f, "0")]
    [InlineData(-1f, "1")]
    public void A_door_filling_ball_names_its_pieces_by_the_side_that_broke_it_and_hands_them_to_the_door_ahead(float dirZ, string side)
    {
        // The door stands at z 40, ahead of the ball at the helper's default z 20, and is placed
        // before the break so that it can receive the pieces.
        var door = _field.Place<FillingDoor>(T.FillingDoor, new Vector3(0, 0, 40));
        var ball = HolderBall(T.PunchingBallHolder);

        ball.TakeDamage(ball.maxHP, new Vector3(0, 0, dirZ));

        Assert.All(ball.throwObjs, p =>
        {
            Assert.Equal(side, p.SceneObject.Name);
            Assert.Null(p.Transform.Parent);
        });
        Assert.Equal(ball.throwObjs.Length, door.RunningRoutineCount - 1); // one ride each, beside the walkway scroll
    }

    [Theory]
    [InlineData(PunchingBagTemplates.CoinHolder, false)]
    [InlineData(PunchingBagTemplates.FinishBall, true)]
    public void A_broken_balls_pieces_come_to_rest_on_the_road_and_keep_their_place_without_bodies(string template, bool finish)
    {
        // A finish ball is placed by itself, the other template is a holder whose ball has to be
        // fetched. The pieces are listed before the break.
        var ball = finish ? Ball(5, template) : HolderBall(template);
        var pieces = ball.throwObjs.Select(p => p.SceneObject).ToList();

        ball.TakeDamage(ball.maxHP, Vector3.UnitZ);
        // Box pieces that rolled like balls were still crossing the road half a minute on.
        _field.StepsFor(5);

        // Pieces thrown further than 3.5 to the side are left out, as the height range holds for
        // the road only. NotEmpty is needed because Assert.All passes on an empty list.
        var onRoad = pieces.Where(p => MathF.Abs(p.Transform.Position.X) < 3.5f).ToList();
        Assert.NotEmpty(onRoad);
        Assert.All(onRoad, p =>
        {
            Assert.Null(p.GetComponent<Rigidbody>());
            Assert.InRange(p.Transform.Position.Y, 0f, 0.8f);
        });
    }

    [Fact]
    public void The_sliding_bag_slides_back_by_the_hp_lost_breaks_at_0_and_reports_only_when_hit_and_standing()
    {
        var ui = _field.Host.Level;
        // Three bags for three outcomes at the level end: the first is broken, the second hit but
        // standing, the third untouched. Only the second may report, hence the count of 1 at the
        // end.
        var bags = Enumerable.Range(0, 3).Select(i =>
            _field.Place<SlidingPunchBagBehaviour>(T.SlidingPunchBag, new Vector3(2 * i, 0, 30), b => b.length = 4)).ToList();
        _field.Step();
        var bag = bags[0];
        float hp = bag.maxHP;
        Assert.Equal(MaxHpConstants.SlidingPunchBagMaxHp, hp);

        // The slide is the lost share of hp times half the length: 0.5 x 4 / 2 = 1 here, and 2
        // once all hp is gone. The 0.3 seconds let the movement finish.
        bag.TakeDamage(hp / 2, Vector3.UnitZ);
        _field.StepsFor(0.3f);
        Assert.Equal(-1f, bag.punchBag!.LocalPosition.Z, 3);
        Assert.Equal(31f, bag.punchBag.Position.Z, 3); // back is down the track

        // The second of these hits lands on a bag already at 0 and must not push it beyond -2.
        bag.TakeDamage(hp / 2, Vector3.UnitZ);
        bag.TakeDamage(hp, Vector3.UnitZ);
        _field.StepsFor(0.3f);
        Assert.True(bag.IsDead);
        Assert.Equal(-2f, bag.punchBag.LocalPosition.Z, 3);
        Assert.False(bag.Collider!.Enabled);

        // Logs are cleared after the hit, so the count covers the level end alone. The extra
        // second after the first report would reveal a duplicate or a late one from another bag.
        bags[1].TakeDamage(1, Vector3.UnitZ);
        Knockforge.Sdk.ObrixLog.UpdateLogLevel(Knockforge.Sdk.ObrixLogLevel.Debug);
        _field.Host.Logs.Clear();
        ui.StartRoutine(ui.LevelComplete(false));
        _field.Host.Rt.StepUntil(() => _field.Host.Logs.Count(SlidingPunchBagBehaviour.FailedEvent) > 0, HeadlessHost.Frame, 1200);
        _field.StepsFor(1);
        Assert.Equal(1, _field.Host.Logs.Count(SlidingPunchBagBehaviour.FailedEvent));
    }

    [Fact]
    public void The_sliding_bag_takes_the_level_scaled_railbag_hp()
    {
        // The level is set before placement, because the bag takes its hit points from it while
        // starting up.
        SaveLoadManager.SetFakeLevel(30);

        var bag = _field.Place<SlidingPunchBagBehaviour>(T.SlidingPunchBag, new Vector3(0, 0, 30));
        _field.Step();

        Assert.Equal(90f, bag.maxHP);
        Assert.Equal(90f, bag.hp);
    }

    [Fact]
    public void Running_into_a_ball_that_hurts_costs_years_once()
    {
        var player = _field.Player();
        var ball = Ball(10);
        ball.isPlayerHit = true;
        _field.Host.StartRun();

        // Two touches half a second apart; the total must equal one takenDamage, not two.
        ball.OnPlayerTouched();
        _field.StepsFor(0.5f);
        ball.OnPlayerTouched();

        Assert.Equal(-player.takenDamage, _field.Host.Stats.GetTempEffect(StatTypes.Year));
    }
}

/// <summary>A whole run through a ball holder into a filling door, with the template's timing.</summary>
public sealed class HolderToDoorRunTests
{
    [Fact]
    public void A_runner_of_base_stats_breaks_a_ball_and_sees_a_unit_open_in_time_at_a_filling_door_34_m_on()
    {
        // The shipped stats' base values: Power 2, Rate 10, Range 40 (reach 8).
        using var field = new Playfield((StatTypes.Power, 2f), (StatTypes.Rate, 10f), (StatTypes.Range, 40f), (StatTypes.Income, 1f));
        // Holder at 30 and door at 64 give the 34 m of the test's name. The wait is capped at 720
        // frames, so a unit that stays shut fails with the message instead of hanging.
        var door = field.Place<FillingDoor>(T.FillingDoor, new Vector3(0, 0, 64));
        field.Place<PunchingBagHolder>(T.PunchingBallHolder, new Vector3(0, 0, 30));
        var player = field.Player();
        field.Host.StartRun();

        Assert.True(field.Rt.StepUntil(() => !door.doors[0].door!.hasBlocked, HeadlessHost.Frame, 60 * 12), "the first unit never opened");
        // Even with the longest waits of the ride the runner is still 9 m (over a second) from the door.
        Assert.True(player.Transform.Position.Z < 55, "the unit opened too late to steer to");
        Assert.InRange(door.fillAmount, 2f, 6f); // both pieces of the ball in its lane
    }
}
