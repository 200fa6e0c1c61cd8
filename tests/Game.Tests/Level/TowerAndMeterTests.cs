/*
 * Checks punch towers and punch meters by placing them at a chosen level, punching them through
 * TakeDamage and stepping a simulated playfield until their animations and rewards have played
 * out. Tower and Meter fix the level before placing, because hit points scale with it. Collapse
 * fells a whole tower, and Gates finds the gates that lie loose in the scene. Tests read hp,
 * floors, colliders, stats, the wallet and the logs. The last test puts both kinds of machine in
 * one level and counts what they report when it ends.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Sdk;
using Knockforge.TestKit;
using Part = Knockforge.Game.Level.TowerPartType.PartType;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Punch towers and punch meters: hit points, floors and drops, the rewards, touches and the level-end reports.</summary>
public sealed class TowerAndMeterTests : IDisposable
{
    readonly Playfield _field = new((StatTypes.Power, 6f), (StatTypes.Rate, 10f), (StatTypes.Year, 150f));

    public void Dispose() => _field.Dispose();

    PunchTowerBehaviour Tower(Part part = Part.stone, int height = 3, int level = 1, string template = T.PunchTower, float z = 30, float x = 0)
    {
        SaveLoadManager.SetFakeLevel(level);
        // The level must be set before the tower is placed, since its hp is worked out from the
        // level in force then.
        var tower = _field.Place<PunchTowerBehaviour>(template, new Vector3(x, 0, z), t => (t.towerPart, t.towerHeight) = (MachineTemplates.Floor(part), height));
        _field.Step();
        return tower;
    }

    /// <summary>
    /// One hit fells at most one floor, however strong it is, so the punch is repeated until the
    /// tower is dead.
    /// </summary>
    static void Collapse(PunchTowerBehaviour tower)
    {
        while (!tower.IsDead) tower.TakeDamage(1000, Vector3.UnitZ);
    }

    /// <summary>
    /// The hp is for the whole tower and is split evenly: steel at level 30 has 135 over 3 floors,
    /// so 45 each, and crystal at level 20 has 240 over 4, so 60 each.
    /// </summary>
    [Theory]
    [InlineData(Part.steel, 3, 30, 135f)]
    [InlineData(Part.simpleStone, 3, 5, 15f)]
    [InlineData(Part.stone, 2, 11, 33f)]
    [InlineData(Part.crystal, 4, 20, 240f)]
    public void A_tower_takes_its_hp_from_its_floor_material_scaled_by_the_level_and_shares_it_among_its_floors(Part part, int height, int level, float hp)
    {
        var tower = Tower(part, height, level);

        Assert.Equal(hp, tower.maxHP, 3);
        Assert.Equal(height, tower.floors.Length);
        Assert.All(tower.floors, f => Assert.Equal(hp / height, f.hp, 3));
        Assert.Equal(tower.floors[0].punchPoint, tower.HitPos);
    }

    [Fact]
    public void A_hit_takes_one_floor_only_the_excess_is_lost_and_the_tower_drops_one_floor()
    {
        var tower = Tower(Part.steel, level: 30);

        // A steel floor has 45 hp here. The 5 left over from 50 are lost, so the next floor still
        // has its full 45.
        tower.TakeDamage(50, Vector3.UnitZ);
        _field.StepsFor(0.7f);

        Assert.Equal((true, false, 45f), (tower.floors[0].isDead, tower.floors[1].isDead, tower.floors[1].hp));
        Assert.False(tower.floors[0].floor!.SceneObject.ActiveSelf);
        Assert.Equal(1, tower.currentFloor);
        Assert.Equal(-1f, tower.towerHolder!.LocalPosition.Y, 3);
        Assert.Equal(tower.floors[1].punchPoint, tower.HitPos);
        // The standing floor's band shows its damage; a fresh floor stays unmarked.
        tower.TakeDamage(22.5f, Vector3.UnitZ);
        // 22.5 of 45 hp is gone, so the colour is taken at 0.5. The scale runs on the damage
        // share, with 0 for an untouched floor.
        Assert.Equal(tower.hpColor!.Evaluate(0.5f), tower.floors[1].meshRenderer!.Material.Color);
        Assert.Equal(tower.hpColor.Evaluate(0), tower.floors[2].meshRenderer!.Material.Color);
    }

    [Fact]
    public void After_the_last_floor_the_tower_has_dropped_every_floor_and_0_3_more_and_its_gate_lies_on_the_road_to_be_taken()
    {
        var player = _field.Player();
        var tower = Tower();
        var gate = tower.GetComponentInChildren<DoorBehaviour>()!;
        _field.Steps(3);
        // Up there it cannot be taken.
        Assert.True(gate.Transform.Position.Y > 3);
        // While the tower stands, these colliders are off, and a touch that is reported anyway
        // must leave the gate untaken.
        Assert.All(tower.colliders, c => Assert.False(c.Enabled));
        gate.OnPlayerTouched();
        Assert.False(gate.touchedToDoor);

        Collapse(tower);
        _field.StepsFor(0.8f);

        // Three floors of height 1 plus the extra 0.3 make 3.3, which brings the gate down to road
        // height.
        Assert.Equal(-3.3f, tower.towerHolder!.LocalPosition.Y, 3);
        Assert.Equal(tower.floors[^1].punchPoint, tower.HitPos);
        Assert.Same(tower.towerHolder, gate.Transform.Parent);
        Assert.Equal(0f, gate.Transform.Position.Y, 2);
        Assert.NotEmpty(tower.colliders);
        Assert.All(tower.colliders, c => Assert.True(c.Enabled));
        // The tower's own collider goes off as those in tower.colliders come on, so the player can
        // reach the gate without hitting the tower.
        Assert.False(tower.Collider!.Enabled);
        Assert.True(tower.confettiFX!.ActiveSelf);
        Assert.Equal(tower.rewardAmount, gate.value);

        gate.OnPlayerTouched();
        Assert.Equal(tower.rewardAmount, _field.Host.Stats.GetTempEffect(StatTypes.Power));
        Assert.NotNull(player);
    }

    [Fact]
    public void A_coin_pile_reward_credits_its_whole_amount_as_temporary_coins_once_the_tower_falls()
    {
        var tower = Tower(template: MachineTemplates.CoinTower);
        tower.rewardAmount = 25.7f;
        var pile = tower.GetComponentInChildren<Currency3D>()!;
        Assert.Equal((CurrencyTypes.TempCoin, 30L), (pile.type, pile.amount));

        // A second tower, whose rewardAmount is left alone, is the one that is felled, so 30 coins
        // are expected.
        var late = Tower(template: MachineTemplates.CoinTower, z: 60);
        Assert.False(late.GetComponentInChildren<Currency3D>()!.coll!.Enabled);
        Collapse(late);
        var coin = late.GetComponentInChildren<Currency3D>()!;
        coin.GetTaken();
        _field.Step();
        Assert.Equal(30, _field.Wallet.GetAmount(CurrencyTypes.TempCoin));
        // The amount goes to the temporary coins and leaves the normal coin balance at 0.
        Assert.Equal(0, _field.Coins);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1_000_000_000, PunchTowerBehaviour.MaxFloors)]
    public void A_tower_asked_for_no_floors_or_a_billion_is_built_with_what_a_tower_holds_and_says_so(int height, int built)
    {
        var tower = Tower(height: height);

        Assert.Equal(built, tower.floors.Length);
        Assert.Contains(_field.Warnings, w => w.Contains("towerHeight " + height, StringComparison.Ordinal));
        // One hit fells one floor, so as many hits as there are floors must be enough; the damage
        // exceeds the hp of any floor.
        for (int i = 0; i < built && !tower.IsDead; i++) tower.TakeDamage(1e9f, Vector3.UnitZ);
        Assert.True(tower.IsDead);
    }

    [Fact]
    public void Running_into_a_standing_tower_hurts_once_and_a_fallen_one_not_at_all()
    {
        var player = _field.Player();
        _field.Host.StartRun();
        var fallen = Tower(z: 60);
        Collapse(fallen);
        // The touch comes straight after the collapse with no step between, so the tower must be
        // harmless from the moment it is dead.
        fallen.OnPlayerTouched();
        Assert.Equal(0f, _field.Host.Stats.GetTempEffect(StatTypes.Year));

        var standing = Tower();
        standing.OnPlayerTouched();
        _field.StepsFor(0.5f);
        standing.OnPlayerTouched();
        // Two touches 0.5 s apart cost takenDamage once, taken off the Year stat.
        Assert.Equal(-player.takenDamage, _field.Host.Stats.GetTempEffect(StatTypes.Year));
    }

    // ------------------------------------------------------------------ punch meter

    PunchMeter Meter(int level = 1, float regen = 0, StatTypes stat = StatTypes.Power, float x = 0, PunchMeter.Reward[]? rewards = null)
    {
        SaveLoadManager.SetFakeLevel(level);
        var meter = _field.Place<PunchMeter>(T.PunchMeter, new Vector3(x, 0, 30), m =>
        {
            (m.hpRegen, m.rewardType) = (regen, stat);
            // Null keeps the rewards that come with the template.
            if (rewards != null) m.rewards = rewards;
        });
        _field.Step();
        return meter;
    }

    /// <summary>
    /// Blend shape 0 shows the damage share in percent: 0 for a full meter, 100 for an empty one.
    /// </summary>
    float Gauge(PunchMeter m) => m.mesh!.GetBlendShapeWeight(0);

    [Theory]
    [InlineData(20, 60f)]
    [InlineData(8, 30f)]
    [InlineData(10, 30f)]
    public void A_meter_takes_its_level_scaled_hp(int level, float hp)
    {
        var meter = Meter(level);
        Assert.Equal((hp, hp), (meter.maxHp, meter.hp));
    }

    [Fact]
    public void The_gauge_rises_to_the_damage_share_in_0_2_s_and_falls_back_as_the_machine_regenerates()
    {
        var still = Meter(level: 20);
        var healing = Meter(level: 20, regen: 10, x: 3);

        // At level 20 a meter has 60 hp, so 40 damage gives a gauge of 40 / 60 = 66.667.
        still.TakeDamage(40, Vector3.UnitZ);
        healing.TakeDamage(40, Vector3.UnitZ);
        _field.StepsFor(0.1f);
        Assert.InRange(Gauge(still), 30f, 66f);
        _field.StepsFor(0.15f);
        Assert.Equal(66.667f, Gauge(still), 2);

        _field.StepsFor(1f);
        Assert.Equal(66.667f, Gauge(still), 2);
        // 20 hp were left, and 1.25 s at 10 per second add 12.5, which makes 32.5.
        Assert.Equal(32.5f, healing.hp, 1);
        // The matching share is 27.5 / 60, about 45.8; the range leaves room for the gauge
        // trailing behind the hp.
        Assert.InRange(Gauge(healing), 40f, 52f);
        _field.StepsFor(4f);
        // Four more seconds would bring 72.5, so this also shows that healing stops at the maximum
        // of 60.
        Assert.Equal(60f, healing.hp);
        Assert.Equal(0f, Gauge(healing), 1);
    }

    [Fact]
    public void A_meter_emptied_to_exactly_0_throws_the_gate_of_its_own_stat_0_35_s_after_the_hit()
    {
        // The reward of the meter's own stat is second in the list, so picking by position instead
        // of by type would throw the wrong gate.
        var meter = Meter(level: 20, stat: StatTypes.Rate, rewards:
        [
            new() { type = StatTypes.Year, value = 20, gateTemplate = RewardTemplates.ThrownGate(StatTypes.Year) },
            new() { type = StatTypes.Rate, value = 5, gateTemplate = RewardTemplates.ThrownGate(StatTypes.Rate) },
        ]);
        meter.TakeDamage(20, Vector3.UnitZ);
        // 20 and 40 use up exactly the 60 hp, the edge case where nothing is left over.
        meter.TakeDamage(40, Vector3.UnitZ);
        Assert.True(meter.IsDead);
        Assert.False(meter.Collider!.Enabled);
        Assert.True(meter.pipeAnim!.Enabled);

        _field.StepsFor(0.33f);
        Assert.Empty(Gates());
        // The two checks, at 0.33 s and 0.38 s, bracket the delay of 0.35 s.
        _field.StepsFor(0.05f);
        var gate = Assert.Single(Gates());
        Assert.Equal((StatTypes.Rate, 5f), (gate.type, gate.value));

        // It flies ahead and comes to rest upright on the road.
        _field.StepsFor(4f);
        Assert.InRange(gate.Transform.Position.Z, meter.spawnPos!.Position.Z + 3, meter.spawnPos.Position.Z + 25);
        Assert.InRange(gate.Transform.Position.Y, -0.05f, 0.3f);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, gate.Transform.Rotation)), 3);
        // A hit on an emptied meter must not throw a second gate.
        meter.TakeDamage(100, Vector3.UnitZ);
        _field.StepsFor(1f);
        Assert.Single(Gates());
    }

    /// <summary>
    /// Gates still attached to a machine have a parent and are left out.
    /// </summary>
    List<DoorBehaviour> Gates() => _field.Rt.FindAll<DoorBehaviour>().Where(d => d.Transform.Parent == null).ToList();

    [Fact]
    public void A_meter_without_a_reward_of_its_stat_empties_without_a_gate_and_says_so()
    {
        var meter = Meter(stat: StatTypes.Range, rewards: [new() { type = StatTypes.Year, value = 20, gateTemplate = RewardTemplates.ThrownGate(StatTypes.Year) }]);
        // The warning is expected before any hit, so it comes from setting the meter up.
        Assert.Contains(_field.Warnings, w => w.Contains("no reward of its stat Range", StringComparison.Ordinal));

        meter.TakeDamage(1000, Vector3.UnitZ);
        _field.StepsFor(1f);

        Assert.True(meter.IsDead);
        Assert.Empty(Gates());
    }

    [Fact]
    public void At_the_level_end_only_towers_and_meters_hit_and_left_standing_report_also_when_regenerated_full()
    {
        var hitTower = Tower(z: 30);
        var fallen = Tower(z: 40, x: 3);
        // This tower is never hit, like the meter at x -3 below, so neither may report.
        Tower(z: 50);
        hitTower.TakeDamage(1, Vector3.UnitZ);
        Collapse(fallen);
        var healed = Meter(regen: 100);
        var emptied = Meter(x: 3);
        Meter(x: -3);
        healed.TakeDamage(5, Vector3.UnitZ);
        emptied.TakeDamage(1000, Vector3.UnitZ);
        _field.StepsFor(0.5f);
        // Confirms that the meter is full again before the level ends: its report must rest on
        // having been hit, not on its current hp.
        Assert.Equal(healed.maxHp, healed.hp);

        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        // Messages from the setup are dropped, so the counts below cover the level end alone.
        _field.Host.Logs.Clear();
        var ui = _field.Host.Level;
        ui.StartRoutine(ui.LevelComplete(false));
        _field.Rt.StepUntil(() => _field.Host.Logs.Count(PunchTowerBehaviour.FailedEvent) > 0, HeadlessHost.Frame, 1200);
        // The wait above stops at the first tower report; one more second lets any surplus report
        // arrive and spoil the count.
        _field.StepsFor(1);

        Assert.Equal((1, 1), (_field.Host.Logs.Count(PunchTowerBehaviour.FailedEvent), _field.Host.Logs.Count(PunchMeter.FailedEvent)));
    }
}
