/*
 * Checks enemies from their start to their death: hit points, stun, dropped coins, punches, touch
 * damage, level-end reports and movement. Enemy loads the scene and the runner on its first call,
 * builds an enemy, applies the test's settings and runs one frame so that it starts with them. The
 * tests then hit, touch or move things and step the host's clock. Whether the runner was hurt is
 * read from the time of its last hit, not from its years.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.Flow;

namespace Knockforge.Game.Tests.Player;

/// <summary>Enemies in a game scene with the level flow (wallet, stats, level end) and the runner at the start.</summary>
public sealed class EnemyTests : IDisposable
{
    /// <summary>
    /// The templates are registered and the track is laid while the scene is being set up. The
    /// track is centred half its thickness below zero, so its top is at y 0, where the runner and
    /// the enemies stand.
    /// </summary>
    readonly FlowHost _host = new()
    {
        ExtraScene = rt =>
        {
            PlayerTemplate.Register(rt);
            EnemyTemplates.Register(rt);
            var track = new SceneObject(rt, "Track") { Layer = PhysicsLayers.Ground };
            track.Transform.Position = new Vector3(0f, -0.5f, 50f);
            track.Transform.LocalScale = new Vector3(8f, 1f, 200f);
            track.AddComponent<BoxCollider>();
        },
    };

    /// <summary>
    /// Filled by the first call to Enemy; until then it is null, so a test must make an enemy
    /// before it touches the runner.
    /// </summary>
    PlayerBehaviour _runner = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the first call in a test loads the scene, so level has no effect on later ones. The
    /// settings run between the build and the first frame, because start-up reads them: hp, for
    /// one, is filled from maxHP there.
    /// </summary>
    EnemyBehaviour Enemy(EnemyTemplates.Kind kind = EnemyTemplates.Kind.Enemy, Vector3? at = null, Action<EnemyBehaviour>? set = null, int level = 1)
    {
        if (SceneLoader.Instance == null)
        {
            // Must come before the start, as the scene takes its level from it.
            SaveLoadManager.SetFakeLevel(level);
            _host.Start();
            _runner = PlayerTemplate.Build(_host.Rt);
            _host.Step();
        }
        var enemy = EnemyTemplates.Build(_host.Rt, null, kind);
        enemy.Transform.Position = at ?? new Vector3(0f, 0f, 30f);
        set?.Invoke(enemy);
        _host.Step();
        return enemy;
    }

    /// <summary>Game time of the runner's last hit (its year loss cannot go below the Year base in these scenes).</summary>
    float LastHit => _runner.lastDamageTime;

    /// <summary>
    /// For a boss at level 20 the scale is 20 / 10 = 2, so 60 becomes 120. At level 8 it would be
    /// 0.8, but the scale does not drop below 1 and the boss keeps 60.
    /// </summary>
    [Theory]
    // Displayed level, boss -> starting hit points (base 60, divider 10 for bosses; the template's 20 otherwise).
    [InlineData(20, true, 120f)]
    [InlineData(8, true, 60f)]
    [InlineData(20, false, 20f)]
    public void A_boss_takes_its_hit_points_from_the_base_table_scaled_by_the_level(int level, bool boss, float hp)
    {
        // Set before Enemy loads the scene, so the divider is in place when the boss works out its
        // hit points.
        _host.Remote["HPDividers"] = "{boss: 10}";
        var enemy = Enemy(boss ? EnemyTemplates.Kind.Boss : EnemyTemplates.Kind.Enemy, level: level);
        Assert.Equal((hp, hp), (enemy.maxHP, enemy.hp));
        Assert.Equal(hp.ToString("0"), enemy.hpText!.Text);
    }

    /// <summary>
    /// 9.5 leaves 0.5, which is under one point and kills although it is above 0; 9 leaves exactly
    /// 1, which is enough to live.
    /// </summary>
    [Theory]
    // A hit on 10 hit points -> dead, hit points left.
    [InlineData(9.5f, true, 0.5f)]
    [InlineData(9f, false, 1f)]
    public void An_enemy_dies_below_one_hit_point_and_is_stunned_by_a_hit_it_survives(float damage, bool dies, float left)
    {
        var enemy = Enemy(set: e => e.maxHP = 10f);
        var seen = new List<float>();
        var after = new List<float>();
        enemy.onTakeDamage = () => seen.Add(enemy.hp);
        enemy.onHpChanged = () => after.Add(enemy.hp);
        enemy.TakeDamage(damage, new Vector3(0f, 0f, 3f));

        // The scene callback once, before the hit points change; the change is told after.
        Assert.Equal([10f], seen);
        Assert.Equal([left], after);
        Assert.Equal(left, enemy.hp, 4);
        Assert.Equal(dies, enemy.IsDead);
        // The force of length 3 is kept as a direction of length 1.
        Assert.Equal(Vector3.UnitZ, enemy.lastForce);
        Assert.Equal(!dies, enemy.isStunned);
        // The stun still holds after 0.15 seconds and is gone by 0.25.
        _host.StepsFor(0.15f, 0.01f);
        Assert.Equal(!dies, enemy.isStunned);
        _host.StepsFor(0.1f, 0.01f);
        Assert.False(enemy.isStunned);
        // A dead enemy ignores the hit and its callback stays at one call; a survivor takes it and
        // reaches two.
        enemy.TakeDamage(100f, Vector3.Zero);
        Assert.Equal(dies ? 1 : 2, seen.Count);
    }

    [Theory]
    // PVP level, coin on death -> coins dropped, body still drawn.
    [InlineData(false, true, 1, false)]
    [InlineData(false, false, 0, false)]
    [InlineData(true, true, 1, true)]
    public void A_beaten_enemy_drops_one_coin_worth_its_reward_and_goes_up_in_a_puff_outside_pvp(bool pvp, bool money, int coins, bool visible)
    {
        var enemy = Enemy(EnemyTemplates.Kind.Boss, set: e =>
        {
            e.reward = 37;
            e.spawnMoneyOnDie = money;
        });
        // Set after the enemy has started and still respected, since the choice between puff and
        // body is made at death.
        _runner.isPVP = pvp;
        var parts = enemy.throwObjects;
        // Riding the rig, the loose parts keep out of the physics world.
        Assert.All(parts, p => Assert.False(p.GetComponent<Collider>()!.Enabled));
        // Remembers the coins already in the scene, so that only those dropped by this death are
        // counted.
        var lying = _host.Rt.FindAll<Currency3D>().ToHashSet();
        enemy.TakeDamage(1e6f, new Vector3(1f, 0f, 0f));
        Assert.All(parts, p => Assert.True(p.GetComponent<Collider>()!.Enabled));

        var dropped = _host.Rt.FindAll<Currency3D>().Where(c => !lying.Contains(c)).ToList();
        Assert.Equal(coins, dropped.Count);
        Assert.All(dropped, c => Assert.Equal(37, c.amount));
        Assert.All(enemy._renderers, r => Assert.Equal(visible, r.Enabled));
        Assert.Equal(!pvp, enemy.dieFX!.IsPlaying);
        Assert.False(enemy.hpText!.SceneObject.ActiveSelf);
        Assert.False(enemy.Collider!.Enabled);
        // The loose parts leave the rig with their colliders on, so they can fly off by themselves
        // while the body is hidden.
        Assert.All(parts, p => Assert.Null(p.Transform.Parent));
        var crown = parts[0].Transform.Position;
        _host.StepsFor(0.3f, 0.02f);
        Assert.True(parts[0].Transform.Position.Y > crown.Y, "the crown did not fly off");
    }

    [Fact]
    public void Touching_an_enemy_costs_its_damage_once()
    {
        var enemy = Enemy(set: e => e.damage = 12f);
        enemy.OnPlayerTouched();
        float hit = LastHit;
        // The time of the last hit is not finite until the first hit lands, so this proves that
        // the touch did damage.
        Assert.True(float.IsFinite(hit));
        // Moves the clock on, so that a second hit would leave a different time behind.
        _host.StepsFor(0.5f, 0.02f);
        enemy.OnPlayerTouched();
        Assert.Equal(hit, LastHit);
    }

    [Theory]
    // The runner stays in the sight fan during the travel -> it is hit.
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_fist_reaches_the_runner_only_while_the_runner_stays_in_sight(bool stays, int hits)
    {
        var enemy = Enemy(at: new Vector3(0f, 0f, 2.5f), set: e =>
        {
            e.damage = 7f;
            e.punchSpeed = 1f;
        });
        // Steps in small frames until the punch has begun, with a limit so that an enemy which
        // does not attack fails the next check and does not hang the test.
        for (int i = 0; i < 10 && !enemy.isAttacking; i++) _host.Step(0.01f);
        Assert.True(enemy.isAttacking);
        // Prevents a second punch without stopping the one under way, so the outcome belongs to
        // this punch alone.
        enemy.canAttack = false;
        // The enemy is only 2.5 ahead, so a side step to x 3.5 is a wide angle and leaves the
        // sight fan before the fist arrives.
        if (!stays) _runner.movementHandler!.PlayerPos = _runner.PlayerPos with { X = 3.5f };
        _host.StepsFor(1f, 0.01f);

        Assert.Equal(hits == 1, float.IsFinite(LastHit));
        Assert.False(enemy.isAttacking);
        Assert.Null(enemy.xFunc);
    }

    /// <summary>
    /// A report needs a hit and a survivor: an untouched or beaten boss sends none. When both flags
    /// are set, pinata wins over boss.
    /// </summary>
    [Theory]
    // Boss, pinata, hit, killed -> the level-end report.
    [InlineData(true, false, true, false, "boss_failed")]
    [InlineData(false, true, true, false, "pinata_failed")]
    [InlineData(true, true, true, false, "pinata_failed")]
    [InlineData(true, false, false, false, null)]
    [InlineData(true, false, true, true, null)]
    [InlineData(false, false, true, false, null)]
    public void A_boss_or_pinata_left_standing_after_a_hit_reports_it_at_the_level_end(bool boss, bool pinata, bool hit, bool kill, string? report)
    {
        var enemy = Enemy(set: e =>
        {
            e.isBoss = boss;
            e.isPinata = pinata;
            e.canAttack = false;
        });
        if (hit) enemy.TakeDamage(kill ? 1e6f : 1f, Vector3.Zero);
        _host.FinishLevel();
        // The level end alone is not enough here; the test goes on through the continue button
        // before reading the events.
        _host.Scene.StatsContinue.Click();
        _host.Step();
        // Event entries carry their name before an '@', so the text is cut there to compare names
        // only.
        var sent = _host.Events().Where(e => e.Contains("_failed", StringComparison.Ordinal)).Select(e => e[..e.IndexOf('@')]).ToArray();
        Assert.Equal(report == null ? [] : [report], sent);
    }

    /// <summary>
    /// The x swing is a sine about the starting x of 1. Index 99 is one second in and index 299
    /// three seconds in; they hold the peak of 2.5 and the trough of -0.5, so a full swing takes
    /// four seconds.
    /// </summary>
    [Fact]
    public void The_legacy_scheme_swings_about_the_start_x_from_where_the_enemy_stands()
    {
        var enemy = Enemy(at: new Vector3(1f, 0f, 40f), set: e =>
        {
            e.canAttack = false;
            e.activationDistance = 100f;
            e.isMovingLegacy = true;
            e.xSpeed = 0.5f;
            e.xRange = 1.5f;
            e.zSpeed = 1f;
            e.maxMoveDistanceOnZ = 3f;
        });
        var xs = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            _host.Step(0.01f);
            xs.Add(enemy.Transform.Position.X);
        }
        // No jump on the first frame; a full swing of 1.5 either side at half a cycle a second.
        Assert.Equal(1f, xs[0], 1);
        Assert.Equal(2.5f, xs[99], 1);
        Assert.Equal(-0.5f, xs[299], 1);
        // Four seconds at speed 1 would cover 4, but maxMoveDistanceOnZ stops the walk at 3, so it
        // ends at 40 + 3.
        Assert.Equal(43f, enemy.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_patrol_walks_its_legs_there_and_back_and_a_stun_holds_it()
    {
        var enemy = Enemy(at: new Vector3(0f, 0f, 40f), set: e =>
        {
            e.canAttack = false;
            e.isMovingLegacy = false;
            e.isMovingConstantlyFromStart = true;
            e.isMovingConstantlyInPingPong = true;
            e.moveRangeOnX = 2f;
            e.moveSpeed = new Vector3(2f, 0f, 2f);
            e.maxMoveDistanceOnZ = 4f;
        });
        float top = 0f, right = 0f;
        // Four seconds at 2 units a second, enough to reach the far end of the 4 along z. The
        // maxima are collected on the way because the enemy may be walking back by the end.
        for (int i = 0; i < 200; i++)
        {
            _host.Step(0.02f);
            top = MathF.Max(top, enemy.Transform.Position.Z - 40f);
            right = MathF.Max(right, enemy.Transform.Position.X);
        }
        Assert.Equal(4f, top, 1);
        Assert.Equal(2f, right, 1);
        Assert.InRange(enemy.Transform.Position.Z - 40f, 0f, 4f);

        var z = enemy.Transform.Position.Z;
        enemy.TakeDamage(1f, Vector3.Zero);
        // 0.1 seconds is within the stun, so z must not change; the 0.4 that follow outlast it and
        // the patrol goes on.
        _host.StepsFor(0.1f, 0.02f);
        Assert.Equal(z, enemy.Transform.Position.Z, 3);
        _host.StepsFor(0.4f, 0.02f);
        Assert.NotEqual(z, enemy.Transform.Position.Z);
    }

    [Fact]
    public void The_comparer_orders_ray_hits_by_the_z_of_what_they_hit()
    {
        // This call loads the scene and the next one adds a second enemy to it, so both colliders
        // can be compared.
        var near = Enemy(at: new Vector3(0f, 0f, 20f)).Collider!;
        var far = Enemy(at: new Vector3(0f, 0f, 60f)).Collider!;
        // The far hit is put first, so the sort has to swap them. The hits are boxed as objects
        // because the comparer works on untyped values.
        var hits = new object[] { new RaycastHit { Collider = far }, new RaycastHit { Collider = near } };
        Array.Sort(hits, new EnemyComparer());
        Assert.Same(near, ((RaycastHit)hits[0]).Collider);
    }
}
