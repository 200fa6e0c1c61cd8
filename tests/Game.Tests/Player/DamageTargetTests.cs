/*
 * Checks targets that take punches, chiefly a compound made of several units with their own hit
 * points. Compound builds one and wires its callbacks to write into _calls, so the tests can check
 * which events came, how often and in what order. Damage goes to a current unit and what is left
 * over passes to the next living one, until the last death kills the whole compound. The remaining
 * tests cover touching, a compound with no units and a dummy that ignores damage.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class DamageTargetTests : IDisposable
{
    readonly FighterHost _host = new();
    readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a compound at z 10. Unless points are given, unit i stands at height 1 and 2 x i
    /// further along z, so three units are at z 10, 12 and 14. The front box is the compound's own
    /// collider, apart from the sphere on each unit.
    /// </summary>
    MultipleDamageableBehaviour Compound(float[] hp, bool byOne = false, bool closest = false, Vector3[]? points = null, bool touch = false)
    {
        var obj = new SceneObject(_host.Rt, "Compound") { Layer = PhysicsLayers.Damageable };
        obj.Transform.Position = new Vector3(0f, 0f, 10f);
        var units = new MultipleDamageableBehaviour.DamageableUnit[hp.Length];
        for (int i = 0; i < hp.Length; i++)
        {
            var point = new SceneObject(_host.Rt, "Unit " + i, obj.Transform);
            point.Transform.LocalPosition = points?[i] ?? new Vector3(0f, 1f, i * 2f);
            // The callbacks need their own copy: a for loop has one shared variable, so with i
            // they would all report the value it holds after the loop.
            int k = i;
            units[i] = new MultipleDamageableBehaviour.DamageableUnit
            {
                HitPos = point.Transform,
                collider = point.AddComponent<SphereCollider>(),
                maxHP = hp[i],
                onDied = () => _calls.Add("died " + k),
                onTakeDamage = () => _calls.Add("hit " + k),
            };
        }
        var front = new SceneObject(_host.Rt, "Front", obj.Transform);
        var compound = obj.AddComponent(new MultipleDamageableBehaviour
        {
            damageableUnits = units,
            Collider = front.AddComponent<BoxCollider>(),
            takeDamageByOne = byOne,
            punchToClosestOne = closest,
            takeDamageOnPlayerTouched = touch,
            onAllDied = () => _calls.Add("all died"),
            onDamageTaken = () => _calls.Add("taken"),
        });
        return compound;
    }

    /// <summary>
    /// Gives the raw values, which can be below 0 for a unit hit harder than it could take.
    /// </summary>
    static float[] Hp(MultipleDamageableBehaviour m) => m.damageableUnits!.Select(u => u.hp).ToArray();

    /// <summary>
    /// 5 on three units of 2 takes 2, 2 and 1, which kills two, leaves 1 on the third and raises
    /// onDamageTaken three times, once per unit reached.
    /// </summary>
    [Theory]
    // A strong punch overflows into the next living units; with takeDamageByOne a punch is one point on one unit.
    [InlineData(5f, false, new[] { 0f, 0f, 1f }, 2, 3)]
    [InlineData(1f, false, new[] { 1f, 2f, 2f }, 0, 1)]
    [InlineData(100f, true, new[] { 1f, 2f, 2f }, 0, 1)]
    [InlineData(6f, false, new[] { 0f, 0f, 0f }, 3, 3)]
    [InlineData(60f, false, new[] { 0f, 0f, 0f }, 3, 3)]
    public void Damage_overflows_across_units_in_order(float damage, bool byOne, float[] left, int killed, int taken)
    {
        var compound = Compound([2f, 2f, 2f], byOne);
        compound.TakeDamage(damage, Vector3.Zero);

        // The excess of a killing hit may stay on a unit as negative hit points, so these are
        // raised to 0 before comparing.
        Assert.Equal(left, Hp(compound).Select(h => MathF.Max(h, 0f)));
        Assert.Equal(killed, compound.killedUnitCount);
        Assert.Equal(taken, _calls.Count(c => c == "taken"));
        Assert.Equal(killed == 3, compound.IsDead);
    }

    [Fact]
    public void The_last_unit_kills_the_compound_once_and_the_collider_follows_the_next_unit()
    {
        var compound = Compound([2f, 2f, 2f]);
        var front = compound.Collider!.Transform;

        // Exactly the 2 points of unit 0, so nothing spills over and the collider moves on to unit
        // 1 at z 12.
        compound.TakeDamage(2f, Vector3.Zero);
        Assert.Equal(12f, front.Position.Z, 4);
        Assert.Same(compound.damageableUnits![1].HitPos, compound.HitPos);
        compound.TakeDamage(4f, Vector3.Zero);
        Assert.Equal(14f, front.Position.Z, 4); // stays where the last unit was

        // Hits an already dead compound, which must not raise onAllDied or a unit's onDied a
        // second time.
        compound.TakeDamage(10f, Vector3.Zero);
        Assert.Equal(1, _calls.Count(c => c == "all died"));
        Assert.True(compound.IsDead);
        Assert.False(compound.Collider.Enabled);
        Assert.All(compound.damageableUnits!, u => Assert.False(u.collider!.Enabled));
        Assert.Equal(["died 0", "died 1", "died 2"], _calls.Where(c => c.StartsWith("died")));
    }

    [Fact]
    public void In_closest_mode_punches_go_to_the_nearest_living_unit_at_reach_height()
    {
        // With the runner at x 1, the units at x -1.5, 0 and 1.5 are 2.5, 1 and 0.5 away to the
        // side. Unit 1 would be second, but its height of 0.2 rules it out, so the overflow skips
        // it and goes to unit 0.
        var player = _host.Player(new Vector3(1f, 0f, 0f));
        // Side by side: unit 2 is nearest the runner, unit 1 lies too low to reach.
        var compound = Compound([2f, 2f, 2f], closest: true, points: [new(-1.5f, 1f, 0f), new(0f, 0.2f, 0f), new(1.5f, 1f, 0f)]);
        Assert.Equal(2, compound.ClosestUnit);

        compound.TakeDamage(3f, Vector3.Zero);
        Assert.Equal([1f, 2f, -1f], Hp(compound)); // 2 to unit 2, the overflow of 1 to unit 0
        Assert.Equal(0, compound.ClosestUnit);
        compound.TakeDamage(1f, Vector3.Zero);
        Assert.Equal(0f, Hp(compound)[0]);

        // Only the low unit is left: nobody takes the hit, and no dead unit dies again.
        _calls.Clear();
        compound.TakeDamage(5f, Vector3.Zero);
        Assert.Empty(_calls);
        Assert.Equal(2, compound.killedUnitCount);
        // With no unit left to aim at, the index stays on the last one chosen and does not turn to
        // -1.
        Assert.Equal(0, compound.ClosestUnit);
        Assert.NotNull(player);
    }

    [Fact]
    public void Touching_the_compound_hurts_the_runner_once_and_a_dead_one_never()
    {
        // Gives the runner years to lose, so the cost of a touch shows in full in the temporary
        // effect.
        _host.Stats.GetStat(StatTypes.Year)!.effectMagnitude = 500f;
        var player = _host.Player();
        var compound = Compound([2f], touch: true);
        // Ten touches spread over two seconds, so a mere pause between hits would not explain a
        // single loss.
        for (int i = 0; i < 10; i++)
        {
            compound.OnPlayerTouched();
            _host.StepsFor(0.2f, 0.05f);
        }
        Assert.Equal(-player.takenDamage, _host.Stats.GetTempEffect(StatTypes.Year));

        var dead = Compound([1f], touch: true);
        dead.TakeDamage(1f, Vector3.Zero);
        dead.OnPlayerTouched();
        // The flag stays unset because a dead compound ignores the touch before marking it.
        Assert.False(dead.touchedOnce);
    }

    /// <summary>
    /// An empty list must not count as all units dead: the index is -1, the hit point is null, and
    /// damage finds nobody.
    /// </summary>
    [Fact]
    public void A_compound_without_units_has_no_hit_point_and_never_dies()
    {
        var compound = Compound([]);
        Assert.Null(compound.HitPos);
        Assert.Equal(-1, compound.ClosestUnit);
        compound.TakeDamage(100f, Vector3.Zero);
        Assert.False(compound.IsDead);
    }

    /// <summary>
    /// PreTakeDamage answers false even for 10 damage against 4 hit points, so no kill is announced
    /// ahead of the punch.
    /// </summary>
    [Fact]
    public void A_dummy_target_takes_punches_without_changing()
    {
        var dummy = new SceneObject(_host.Rt, "Dummy").AddComponent(new DummyDamageable { hp = 4f });
        Assert.False(dummy.PreTakeDamage(10f));
        dummy.TakeDamage(10f, Vector3.UnitZ);
        dummy.OnPlayerTouched();
        Assert.Equal(4f, dummy.hp);
        Assert.False(dummy.IsDead);
    }
}
