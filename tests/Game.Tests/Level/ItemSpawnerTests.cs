/*
 * Checks when an item spawner throws, how it pushes what it throws, and what it does with items
 * that lack a body or a value. The Spawner helper builds one in mid-air, a step lets it start, and
 * SpawnItem then begins a timed series. Most tests watch the thrown coins appear in the world
 * frame by frame. The last two follow the coins on to the runner and out of a breaking bag.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Item spawners: series and their timing, the exact push and spin, values, items without a body, and overlapping firings.</summary>
public sealed class ItemSpawnerTests : IDisposable
{
    readonly Track _track = new();

    public void Dispose() => _track.Dispose();

    /// <summary>A spawner high above the road (so a thrown item flies freely for a while) throwing the given template.</summary>
    ItemSpawner Spawner(string item, Action<ItemSpawner>? set = null)
    {
        var obj = new SceneObject(_track.Rt, "Spawner");
        obj.Transform.Position = new Vector3(0f, 30f, 50f);
        // The spawner throws from its own transform. The callback runs before the next step, so
        // values read at the start, such as spawnOnStart, are in place by then.
        var spawner = obj.AddComponent(new ItemSpawner { spawnItem = item, spawnPos = obj.Transform });
        set?.Invoke(spawner);
        return spawner;
    }

    /// <summary>
    /// Filtered by template, so currency of other kinds is left out. A coin that has been picked up
    /// drops out of the count.
    /// </summary>
    List<Currency3D> Thrown() => _track.Rt.FindAll<Currency3D>().Where(c => LevelDB.TemplateOf(c.SceneObject) == GadgetTemplates.ThrownCoin).ToList();

    /// <summary>Game times at which the count of thrown coins grew, over the given seconds.</summary>
    List<float> SpawnTimes(float seconds)
    {
        var times = new List<float>();
        float start = _track.Time;
        int seen = Thrown().Count;
        for (float t = 0; t < seconds; t += Knockforge.TestKit.HeadlessHost.Frame)
        {
            _track.Step();
            // Adds one time per new coin, so two coins in the same frame give two equal entries.
            // Coins present before the call are not recorded.
            for (int n = Thrown().Count; seen < n; seen++) times.Add(_track.Time - start);
        }
        return times;
    }

    [Theory]
    [InlineData(3, 0.5f, 0.25f, new[] { 0.5f, 0.75f, 1f })]
    [InlineData(2, 0f, 0.4f, new[] { 0f, 0.4f })]
    [InlineData(0, 0.3f, 0.1f, new float[0])]
    public void A_firing_waits_its_first_delay_then_throws_its_items_one_after_another(int count, float first, float delay, float[] expected)
    {
        var spawner = Spawner(GadgetTemplates.ThrownCoin, s => (s.spawnCount, s.firstdelay, s.spawnDelay) = (count, first, delay));
        _track.Step();

        spawner.SpawnItem();
        var times = SpawnTimes(2f);

        // Item i is due at first + i x delay: 0.5, 0.75 and 1 in the first case. A count of zero
        // throws nothing, whatever the delays are.
        Assert.Equal(expected.Length, times.Count);
        // An item may come up to two frames late (2/60 is about 0.033) but not early, apart from
        // rounding.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + 0.034f);
    }

    [Fact]
    public void Two_firings_in_a_row_throw_two_interleaved_series()
    {
        var spawner = Spawner(GadgetTemplates.ThrownCoin, s => (s.spawnCount, s.spawnDelay) = (3, 0.3f));
        _track.Step();
        float start = _track.Time;
        var times = new List<float>();
        bool second = false;

        spawner.SpawnItem();
        for (int frame = 0; frame < 60; frame++)
        {
            // Fires the second series once, about 0.1 seconds into the first and before that one
            // has ended.
            if (!second && _track.Time - start >= 0.1f)
            {
                second = true;
                spawner.SpawnItem();
            }
            while (times.Count < Thrown().Count) times.Add(_track.Time - start);
            _track.Step();
        }

        // The first series is due at 0, 0.3 and 0.6, the second at 0.1, 0.4 and 0.7. A firing that
        // restarted or blocked the other would change the count or the times.
        float[] expected = [0f, 0.1f, 0.3f, 0.4f, 0.6f, 0.7f];
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + 0.034f);
    }

    [Fact]
    public void Without_randomness_every_item_gets_exactly_the_force_and_torque_at_the_spawn_point_unturned()
    {
        var force = new Vector3(40f, 300f, 90f);
        var torque = new Vector3(0f, 5f, 0f);
        // With no randomness the force factor is exactly 1, and with no sideways range nothing is
        // added to x, so the push can be computed.
        var spawner = Spawner(GadgetTemplates.ThrownCoin, s => (s.spawnCount, s.rbForce, s.rbTorque, s.randomness, s.xForceRange) = (2, force, torque, 0f, 0f));
        _track.Step();

        spawner.SpawnItem();
        // Stops in the frame the first coin appears, before its body has moved, so the exact
        // position and rotation can be compared.
        _track.StepUntil(() => Thrown().Count > 0, 1f, "the first item");
        var coins = Thrown();
        Assert.Single(coins);
        Assert.Equal((spawner.spawnPos!.Position, Quaternion.Identity), (coins[0].Transform.Position, coins[0].Transform.Rotation));
        var body = coins[0].GetComponent<Rigidbody>()!;
        float dt = _track.Rt.Time.FixedDeltaTime;
        // Over the next fixed step the force (of a body of mass 1) adds force x step to the velocity, gravity aside.
        _track.StepUntil(() => body.Velocity != Vector3.Zero, 1f, "the push");
        var v = body.Velocity;
        // With a mass of 1 the velocity gained is force x step: at a step of 0.02, 40 gives 0.8.
        // The y part is left out because gravity changes it too.
        Assert.Equal(force.X * dt, v.X, 3);
        Assert.Equal(force.Z * dt, v.Z, 3);
        // The size of the spin depends on the body's inertia, so only its direction is compared; a
        // torque along y has to give an axis of +y.
        var spin = Vector3.Normalize(body.AngularVelocity);
        Assert.Equal(1f, spin.Y, 3);
    }

    [Fact]
    public void Forces_are_scaled_by_a_draw_within_the_randomness_and_pushed_sideways_within_the_range()
    {
        var spawner = Spawner(GadgetTemplates.ThrownCoin, s => (s.spawnCount, s.spawnDelay, s.rbForce, s.randomness, s.xForceRange) =
            (12, 0.3f, new Vector3(0f, 0f, 500f), 0.5f, 20f));
        _track.Step();
        spawner.SpawnItem();

        // Thrown ahead, not up, and far enough apart that no item is still at the spawn point when the
        // next one appears there: a bump between two items would change the push read below.
        // Each item's velocity after its first fixed step: the push over one step (gravity changes only y).
        var pushes = new Dictionary<Currency3D, Vector3>();
        // Each coin's first velocity other than zero is kept and never overwritten, as later steps
        // would alter it. The last of the twelve is due after 11 x 0.3 = 3.3 seconds, well inside
        // the limit of five.
        _track.StepUntil(() =>
        {
            foreach (var coin in Thrown())
                if (!pushes.ContainsKey(coin) && coin.GetComponent<Rigidbody>()!.Velocity is { } v && v != Vector3.Zero) pushes[coin] = v;
            return pushes.Count == 12;
        }, 5f, "twelve pushes");

        float dt = _track.Rt.Time.FixedDeltaTime;
        // A randomness of 0.5 scales the force by 0.5 to 1.5, so 500 becomes 250 to 750.
        Assert.All(pushes.Values, v => Assert.InRange(v.Z, 250f * dt - 0.001f, 750f * dt + 0.001f));
        // The base force has no x part, so all sideways speed comes from the draw of up to 20
        // either way.
        Assert.All(pushes.Values, v => Assert.InRange(v.X, -20f * dt - 0.001f, 20f * dt + 0.001f));
        // One draw shared by the series would give a single value; asking for more than six leaves
        // room for draws that happen to match.
        Assert.True(pushes.Values.Select(v => v.Z).Distinct().Count() > 6, "every item has a draw of its own");
    }

    [Fact]
    public void An_item_without_a_body_stands_at_the_spawn_point_and_takes_the_value_only_where_it_carries_one()
    {
        // The fraction of 12.9 is cut off, so the pickup holds 12 and not 13.
        var coin = Spawner(T.Coin, s => (s.changeValue, s.value) = (true, 12.9f));
        var plain = Spawner(T.Obstacle, s => (s.changeValue, s.value) = (true, 5f));
        _track.Step();

        coin.SpawnItem();
        plain.SpawnItem();
        _track.StepsFor(0.5f);

        var pickup = _track.Rt.FindAll<Currency3D>().Single(c => LevelDB.TemplateOf(c.SceneObject) == T.Coin);
        Assert.Equal(12, pickup.amount);
        // Without a body nothing pulls the item down, so after half a second it still stands 30
        // units up.
        Assert.Equal(coin.spawnPos!.Position, pickup.Transform.Position);
        var obstacle = _track.Rt.FindAll<ObstacleBehaviour>().Single(o => o.Transform.Position == plain.spawnPos!.Position);
        Assert.NotNull(obstacle);
        // An obstacle has nowhere to put the value, and that must pass without an error.
        Assert.Empty(_track.Errors);
    }

    [Fact]
    public void A_spawner_set_to_fire_on_start_fires_once_and_one_without_an_item_logs_instead_of_failing()
    {
        Spawner(GadgetTemplates.ThrownCoin, s => (s.spawnCount, s.spawnOnStart) = (2, true));
        var empty = Spawner("", s => s.spawnOnStart = true);
        _track.StepsFor(1f);

        // Two coins are one series of two; a second firing would have made it four.
        Assert.Equal(2, Thrown().Count);
        Assert.Contains(_track.Warnings, w => w.Contains("has no item to throw", StringComparison.Ordinal));
        // A direct call without an item has to end at once too, leaving no routine running.
        empty.SpawnItem();
        Assert.Equal(0, empty.RunningRoutineCount);
    }

    [Fact]
    public void A_thrown_coin_lands_on_the_road_and_the_runner_picks_it_up()
    {
        // The spawn point is lowered to 2 units above the road, ahead of the runner, so the coin
        // can land where he will pass.
        var spawner = Spawner(GadgetTemplates.ThrownCoin, s => (s.spawnPos!.Position, s.value, s.changeValue) = (new Vector3(0f, 2f, 6f), 7f, true));
        _track.Step();
        spawner.SpawnItem();
        _track.StepsFor(2f);
        var coin = Assert.Single(Thrown());
        Assert.InRange(coin.Transform.Position.Y, -0.05f, 0.5f);

        long before = _track.Host.Coins;
        // The runner starts only now, so the coin has come to rest before he reaches it.
        _track.Run();
        _track.StepUntil(() => !coin.IsAlive, 5f, "the pickup");
        Assert.True(_track.Host.Coins >= before + 7);
    }

    [Fact]
    public void A_sliding_bag_whose_entry_nests_a_spawner_throws_its_items_from_the_bag_when_it_breaks()
    {
        var bag = _track.Place<SlidingPunchBagBehaviour>(T.SlidingPunchBag, new Vector3(0f, 0f, 40f));
        // No spawn point is given here: the bag supplies its own moving part as the point, which
        // the check near the end confirms.
        var spawner = bag.SceneObject.AddComponent(new ItemSpawner { spawnItem = T.Coin, spawnCount = 2 });
        _track.Step();
        _track.StepsFor(0.3f);
        // The spawner must wait for the break and not fire at the start.
        Assert.Empty(_track.Rt.FindAll<Currency3D>());

        bag.TakeDamage(1e6f, Vector3.UnitZ);
        _track.StepsFor(0.3f);

        var coins = _track.Rt.FindAll<Currency3D>().Where(c => LevelDB.TemplateOf(c.SceneObject) == T.Coin).ToList();
        Assert.Equal(2, coins.Count);
        // Thrown from the bag as it slid back along its rail.
        Assert.Same(bag.punchBag, spawner.spawnPos);
        // The bag may have slid by the time it throws, so z can lie anywhere from its place at 40
        // to half the rail's length behind it.
        Assert.All(coins, c => Assert.InRange(c.Transform.Position.Z, 40f, 40f + bag.length / 2f + 0.01f));
    }
}
