/*
 * Checks the runner by building small scenes in a FighterHost and stepping them by hand: targets,
 * gates, coins, obstacles, the ring fight and the finish line. xUnit creates the class anew for
 * each case, so each has its own host, which Dispose takes down. Stats and saved values that a
 * test changes are written before _host.Player() adds the runner; StartRun then stands for the tap
 * that begins the level, and the test steps and reads the outcome. Waits on an event go through
 * StepUntil with a limit of 120 frames, so an event that does not come fails the test instead of
 * hanging it.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;

namespace Knockforge.Game.Tests.Player;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// These base stats are behind the numbers expected below: damage 5, attack speed 15 and a
    /// reach of 10 metres. Changing one shifts the expected values and the positions at which
    /// targets come into reach.
    /// </summary>
    readonly FighterHost _host = new((StatTypes.Power, 5f), (StatTypes.Rate, 20f), (StatTypes.Range, 50f));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_runner_runs_through_three_targets_punching_each_with_its_damage()
    {
        // The gaps of 12 are wider than the reach of 10, so while the runner is at one target the
        // next is still out of reach.
        var targets = new[] { 12f, 24f, 36f }.Select(z => _host.Target(new Vector3(0f, 0f, z))).ToArray();
        var player = _host.Player();
        // Power 5 and no century bonus at Year 100; Rate 20 x 0.35 + 8; Range 50 x 0.2.
        Assert.Equal(5f, player.Damage);
        Assert.Equal(15f, player.attackSpeed, 4);
        Assert.Equal(10f, player.enemyRayLength, 4);

        Assert.Equal(0f, player.Transform.Position.Z);
        _host.Steps(30);
        Assert.Equal(0f, player.Transform.Position.Z); // nothing moves before the tap

        _host.StartRun();
        var texts = new HashSet<string>();
        for (int i = 0; i < 7 * 60; i++)
        {
            _host.Step();
            // Texts are gathered after each step because a hit number may be gone by the end of
            // the run. The set folds repeats together, so the final comparison with a single "5"
            // also fails if any other text showed up on the way.
            texts.UnionWith(_host.Texts);
        }

        // The last target stands at z 36, so passing 50 means that all three were cleared and the
        // run went on.
        Assert.True(player.Transform.Position.Z > 50f, "the runner stopped at a target");
        foreach (var t in targets)
        {
            Assert.NotEmpty(t.Hits);
            Assert.All(t.Hits, d => Assert.Equal(5f, d));
        }
        // The hits show their number.
        Assert.Equal(["5"], texts);
    }

    [Fact]
    public void Gates_apply_on_the_touch_and_pickups_are_taken_with_their_coin_flash()
    {
        // The wallet starts without coins, so the 6 read at the end comes from the pickup alone.
        var wallet = new SceneObject(_host.Rt, "Wallet").AddComponent(new CurrenciesHandler
        {
            currencies = [new CurrenciesHandler.Currency { type = CurrencyTypes.Coins }],
        });
        var gateObj = new SceneObject(_host.Rt, "Gate") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Door };
        gateObj.Transform.Position = new Vector3(0f, 1f, 4f);
        var gate = gateObj.AddComponent(new Knockforge.Game.Level.DoorBehaviour { type = StatTypes.Power, value = 7f });
        gate.doorCollider = gateObj.AddComponent<Knockforge.Engine.Physics.BoxCollider>();
        var coinObj = new SceneObject(_host.Rt, "Coin") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Collectable };
        coinObj.Transform.Position = new Vector3(0f, 1f, 8f);
        coinObj.AddComponent<Knockforge.Engine.Physics.SphereCollider>();
        coinObj.AddComponent(new Currency3D { type = CurrencyTypes.Coins, amount = 3 });
        // Income 2 doubles the pickup: the coin is worth 3, and 3 x 2 = 6 reach the wallet.
        _host.Stats.GetStat(StatTypes.Income)!.effectMagnitude = 2f;
        var player = _host.Player();
        _host.StartRun();

        // The gate at z 4 comes before the coin at z 8, so the two waits must stay in this order.
        // The gate adds 7 to Power 5, which gives the damage of 12.
        Assert.True(_host.Rt.StepUntil(() => gate.touchedToDoor, FighterHost.Frame, 120));
        Assert.Equal(12f, player.Damage); // re-applied right after the touch
        Assert.True(_host.Rt.StepUntil(() => !coinObj.IsAlive, FighterHost.Frame, 120));
        Assert.Equal(6, wallet.GetAmount(CurrencyTypes.Coins)); // the Income stat is the multiplier
        Assert.NotNull(_host.Rt.FindObject(FighterEffects.CoinFxTemplate));
        _host.StepsFor(1.1f, 0.05f);
        Assert.Null(_host.Rt.FindObject(FighterEffects.CoinFxTemplate)); // gone after a second
    }

    [Fact]
    public void Touching_a_money_gate_on_the_damageable_layer_flashes_coins_where_it_stands()
    {
        // Unlike the Power gate above, this one sits on the layer of things that can be punched
        // and has its box in Collider instead of doorCollider. The touch must register all the
        // same.
        var gateObj = new SceneObject(_host.Rt, "Money gate") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Damageable };
        gateObj.Transform.Position = new Vector3(0f, 1f, 3f);
        var gate = gateObj.AddComponent(new Knockforge.Game.Level.DoorBehaviour { isMoneyDoor = true });
        gate.Collider = gateObj.AddComponent<Knockforge.Engine.Physics.BoxCollider>();
        _host.Player();
        _host.StartRun();

        Assert.True(_host.Rt.StepUntil(() => gate.touchedToDoor, FighterHost.Frame, 120));
        var flash = _host.Rt.FindObject(FighterEffects.CoinFxTemplate);
        Assert.NotNull(flash);
        // The gate stands at z 3, and the flash has to appear there and not at the runner's own
        // position.
        Assert.Equal(3f, flash.Transform.Position.Z, 3);
    }

    [Fact]
    public void Played_out_coin_flashes_are_shown_again_and_one_still_showing_is_never_taken()
    {
        new SceneObject(_host.Rt, "Wallet").AddComponent(new CurrenciesHandler
        {
            currencies = [new CurrenciesHandler.Currency { type = CurrencyTypes.Coins }],
        });
        var gateObj = new SceneObject(_host.Rt, "Money gate") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Damageable };
        gateObj.Transform.Position = new Vector3(0f, 1f, 3f);
        var gate = gateObj.AddComponent(new Knockforge.Game.Level.DoorBehaviour { isMoneyDoor = true });
        gate.Collider = gateObj.AddComponent<Knockforge.Engine.Physics.BoxCollider>();
        var player = _host.Player();
        _host.StartRun();
        Assert.True(_host.Rt.StepUntil(() => gate.touchedToDoor, FighterHost.Frame, 120));
        // The flash lasts about a second, so 1.2 s is enough for those made by the gate to play
        // out and become available again.
        _host.StepsFor(1.2f, 0.05f);

        // Played-out flashes are switched off and kept, not destroyed, so the search has to
        // include inactive objects. Otherwise the count could not tell a reused flash from a new
        // one.
        List<TimedRemoval> Flashes() => _host.Rt.FindAll<TimedRemoval>(includeInactive: true);
        var made = Flashes();
        Assert.NotEmpty(made);
        Assert.All(made, f => Assert.False(f.SceneObject.ActiveSelf)); // played out: put away

        // Places a coin 1.5 metres ahead of wherever the runner is now and steps until it has been
        // taken. Each call therefore ends just after a pickup, while its flash is still showing.
        void Coin()
        {
            var coin = new SceneObject(_host.Rt, "Coin") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Collectable };
            coin.Transform.Position = player.Transform.Position + new Vector3(0f, 1f, 1.5f);
            coin.AddComponent<Knockforge.Engine.Physics.SphereCollider>();
            coin.AddComponent(new Currency3D { type = CurrencyTypes.Coins, amount = 1 });
            Assert.True(_host.Rt.StepUntil(() => !coin.IsAlive, FighterHost.Frame, 120));
        }
        Coin();
        var shown = Assert.Single(Flashes(), f => f.SceneObject.ActiveSelf);
        Assert.Contains(shown, made); // an old flash, shown again where the coin was
        // An unchanged total shows that no new flash was made while a played-out one was at hand.
        Assert.Equal(made.Count, Flashes().Count);
        // Position is a struct, so this keeps the old spot even if the flash is moved later.
        var at = shown.Transform.Position;

        // The second coin is taken before the first flash has played out, so the two must show
        // side by side. Taking the busy one again would leave a single active flash at a new
        // place.
        Coin();
        var showing = Flashes().Where(f => f.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, showing.Count);
        Assert.Equal(at, shown.Transform.Position); // the one still showing stayed where it was
        _host.StepsFor(1.1f, 0.05f);
        Assert.Null(_host.Rt.FindObject(FighterEffects.CoinFxTemplate));
    }

    [Fact]
    public void With_nothing_ahead_it_punches_into_the_air_at_its_reach()
    {
        var player = _host.Player();
        _host.StartRun();
        _host.Steps(10);
        var dummy = player.dummyTarget!.Position;
        // The air punch aims at the runner's position plus the reach of 10. One decimal is enough
        // here, as the runner is moving during the steps.
        Assert.Equal(player.Transform.Position.Z + 10f, dummy.Z, 1);
        Assert.Equal(player.checkPos!.Position.X, dummy.X, 4);
        Assert.True(player.isAttacking);
    }

    [Theory]
    // The front face of a target against the reach: the cast sphere touches it after reach metres exactly.
    [InlineData(-0.01f, true)]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void A_target_on_the_reach_boundary_is_punched_one_beyond_it_is_not(float beyond, bool punched)
    {
        var player = _host.Player();
        player.rayWidth = 0.5f;
        player.checkPos!.LocalPosition = new Vector3(0f, 0.9f, 0.5f);
        // The runner has to stand still, or its first step forward would bring the target that is
        // 0.01 too far into reach.
        player.movementHandler!.canMove = false;
        // Reach 10: the sphere of 0.5 from z 0.5 touches a face at z 11.
        var target = _host.Target(new Vector3(0f, 0f, 11.25f + beyond));
        _host.StartRun();
        _host.Step();

        // One step is enough to pick the target, which shows as one reserved hit. The attack flag
        // below is true in all three cases, because out of reach means a punch into the air.
        Assert.Equal(punched, target.Reserved.Count == 1);
        Assert.True(player.isAttacking);
    }

    [Fact]
    public void An_obstacle_hit_costs_years_shows_them_and_knocks_back_once()
    {
        // A Year of 500 leaves plenty to lose, so the full cost of 20 shows up in the temporary
        // effect.
        _host.Stats.GetStat(StatTypes.Year)!.effectMagnitude = 500f;
        var player = _host.Player();
        var obstacle = new SceneObject(_host.Rt, "Obstacle") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Obstacle };
        obstacle.Transform.Position = new Vector3(0f, 1f, 3f);
        var col = obstacle.AddComponent<Knockforge.Engine.Physics.BoxCollider>();
        _host.StartRun();
        Assert.True(_host.Rt.StepUntil(() => !col.Enabled, FighterHost.Frame, 120), "the obstacle was never touched"); // one obstacle hits once
        // A few more steps give the loss text time to appear; the knock-back must still be under
        // way when they are over.
        _host.Steps(10);
        Assert.Equal(-20f, _host.Stats.GetTempEffect(StatTypes.Year));
        Assert.Contains("-20 years", _host.Texts);
        Assert.NotNull(player.movementHandler!.damageEnum);
    }

    [Theory]
    // (ulti, shield, dead, second hit after s) -> years lost
    [InlineData(false, false, false, 0.05f, 20f)]
    [InlineData(false, false, false, 0.2f, 40f)]
    [InlineData(true, false, false, 0.2f, 0f)]
    [InlineData(false, true, false, 0.2f, 0f)]
    [InlineData(false, false, true, 0.2f, 0f)]
    public void Hits_cost_years_unless_immune_dead_or_too_close_together(bool ulti, bool shield, bool dead, float gap, float lost)
    {
        _host.Stats.GetStat(StatTypes.Year)!.effectMagnitude = 500f;
        var player = _host.Player();
        player.isUltiActive = ulti;
        player.isShielded = shield;
        player.IsDead = dead;
        _host.StartRun();

        // A damage of -1 takes the standard loss of 20 years; a positive value, as in the test
        // below, is the number of years itself.
        player.TakeDamage(-1f, Vector3.Zero);
        // Steps of 0.01 s keep the gap close to the wanted length, which matters for the short one
        // of 0.05 s.
        _host.StepsFor(gap, 0.01f);
        player.TakeDamage(-1f, Vector3.Zero);

        Assert.Equal(-lost, _host.Stats.GetTempEffect(StatTypes.Year), 3);
        if (dead) Assert.True(player.lastDamageTime > 0f, "a hit on a dead player still stamps the time");
    }

    [Fact]
    public void Lost_years_lower_the_fist_and_its_power_bonus_at_once()
    {
        // Year 350 gives fist index 2 and a bonus of 4. Losing 60 leaves 290, which is under 300,
        // so the index falls to 1 and the bonus to 2. No step runs after the hit, so both must
        // change within TakeDamage.
        _host.Stats.GetStat(StatTypes.Year)!.effectMagnitude = 350f;
        var player = _host.Player();
        Assert.Equal(2, player.fists!.FistIndex);
        Assert.Equal(5f + 4f, player.Damage);

        player.TakeDamage(60f, Vector3.Zero);

        Assert.Equal(1, player.fists.FistIndex);
        Assert.Equal(5f + 2f, player.Damage);
    }

    [Fact]
    public void In_the_ring_fight_hits_cost_hit_points_and_the_player_dies_at_exactly_zero()
    {
        var ring = new SceneObject(_host.Rt, "PVP").AddComponent(new PVPHandler { playerHP = 30f });
        var player = _host.Player();
        player.isPVP = true;
        player.StartPVP(30f);
        _host.StartRun();

        // The runner is set up for the ring but the fight is not enabled yet. This hit must leave
        // the Year effect at 0, start no knock-back and, as the later 20 of 30 hit points shows,
        // cost no health either.
        player.TakeDamage(10f, Vector3.Zero);
        Assert.Equal(0f, _host.Stats.GetTempEffect(StatTypes.Year)); // before the ring fight: years, no knock-back
        Assert.Null(player.movementHandler!.damageEnum);

        ring.isPVPEnabled = true;
        // Waits longer than the time in which a following hit is ignored, so the next one counts.
        _host.StepsFor(0.2f, 0.01f);
        var body = player.meshes[0];
        // The material has to be remembered before the hit, since the flash swaps it for the red
        // one.
        var own = body.Material;
        player.TakeDamage(10f, Vector3.Zero);
        Assert.Equal(20f, player.hp);
        Assert.True(player.isRed);
        _host.StepsFor(0.1f, 0.01f);
        Assert.Same(player.redMat, body.Material); // the red flash
        // With the 0.1 s above this makes 0.7 s, by which time the flash must be over and the own
        // material back.
        _host.StepsFor(0.6f, 0.01f);
        Assert.Same(own, body.Material);
        Assert.False(player.isRed);
        // Takes the remaining 20 hit points to exactly 0, which already counts as dead; the
        // runner's speed drops to 0 with it.
        player.TakeDamage(20f, Vector3.Zero);
        Assert.True(player.IsDead);
        Assert.Equal(0f, player.movementHandler.speed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_finish_line_it_punches_on_and_stops_at_a_wall_or_the_end(bool endObject)
    {
        // Three ends already reached make the two outcomes easy to tell apart: the end object
        // raises the count to 4 and removes the stored high score, while the wall leaves both as
        // they were.
        SaveLoadManagerReachedEnd(3);
        _host.Rt.Prefs.SetString("highScore", "0,0,5");
        var player = _host.Player();
        var finish = new SceneObject(_host.Rt, "Finish") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Finish };
        finish.Transform.Position = new Vector3(0f, 1f, 6f);
        finish.AddComponent<Knockforge.Engine.Physics.BoxCollider>();
        // A block that one punch breaks stands in the way; it must not stop the run.
        var block = new SceneObject(_host.Rt, "Block") { Layer = Knockforge.Engine.Physics.PhysicsLayers.Damageable };
        block.Transform.Position = new Vector3(0f, 1f, 14f);
        // 5 hit points against a damage of 5 make one punch enough. The block stands behind the
        // finish line at z 6, so its death proves that punching goes on after the line.
        var unit = new MultipleDamageableBehaviour.DamageableUnit { HitPos = block.Transform, maxHP = 5f };
        block.AddComponent(new MultipleDamageableBehaviour { damageableUnits = [unit], Collider = block.AddComponent<Knockforge.Engine.Physics.BoxCollider>() });
        var stop = new SceneObject(_host.Rt, "Stop") { Layer = endObject ? Knockforge.Engine.Physics.PhysicsLayers.EndObj : Knockforge.Engine.Physics.PhysicsLayers.Damageable };
        stop.Transform.Position = new Vector3(0f, 1f, 30f);
        stop.AddComponent<Knockforge.Engine.Physics.BoxCollider>();
        if (!endObject) stop.AddComponent(new DummyDamageable());

        _host.StartRun();
        _host.StepsFor(6f, FighterHost.Frame);

        Assert.True(player.isFinished);
        Assert.True(unit.isDead, "punching stopped at the finish line");
        Assert.False(player.movementHandler!.canMove);
        // The stop object is centred at z 30, and the runner must halt in front of it.
        Assert.True(player.Transform.Position.Z < 30f);
        Assert.Equal(endObject ? 4 : 3, Knockforge.Game.Foundation.SaveLoadManager.GetReachedEnd());
        Assert.Equal(!endObject, _host.Rt.Prefs.HasKey("highScore"));
        Assert.True(_host.Level.levelFinished, "the level-complete sequence did not start");
    }

    /// <summary>
    /// Raises the stored count by one for each call, so the 3 or 4 expected by the test relies on a
    /// host whose count starts at 0.
    /// </summary>
    static void SaveLoadManagerReachedEnd(int times)
    {
        for (int i = 0; i < times; i++) Knockforge.Game.Foundation.SaveLoadManager.IncreaseReachedEnd();
    }
}
