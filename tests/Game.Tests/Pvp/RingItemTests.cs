/*
 * Checks the lines the ring's item spawner writes and how its items later drop and sink.
 * StartSpawn fills spawnItems with texts made of a kind name, a colon and a JSON object; the first
 * test parses these itself and then hands them to Place, so the form is checked from the writing
 * and the reading side. The second test runs the spawner on simulated time and compares the
 * moments its holders appear with the offsets it drew. Both get the spawner from Spawner(), which
 * loads the scene and starts the level before looking it up.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Pvp;
using Knockforge.Game.Scenes;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The ring items: the ten entries written at the fight's start, read back through the database, and their spawn sequence.</summary>
public sealed class RingItemTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    PVPItemSpawner Spawner()
    {
        _host.Load(PVPScene.Index);
        InGameUI.instance!.StartLevel();
        return Assert.Single(_host.Rt.FindAll<PVPItemSpawner>());
    }

    /// <summary>
    /// Splits at the first colon only, because the JSON after it has colons of its own.
    /// </summary>
    static (string key, int prefab, JObject data) Parse(string line)
    {
        int colon = line.IndexOf(':');
        var entry = JObject.Parse(line[(colon + 1)..]);
        return (line[..colon], (int)entry["prefabIndex"]!, (JObject)entry["data"]!);
    }

    [Fact]
    public void Each_fight_writes_ten_rate_gates_year_gates_or_ball_holders_in_the_levels_entry_form()
    {
        var kinds = new HashSet<string>();
        for (int seed = 0; seed < 6; seed++)
        {
            // Seeding before the scene loads makes each fight repeatable. Six fights of ten items
            // give enough draws for all three kinds to turn up, which the last assertion needs.
            Rand.Seed(seed);
            var spawner = Spawner();
            spawner.StartSpawn();
            var pvp = _host.Pvp;
            var centre = pvp.spawnPos!.Position;

            Assert.Equal(10, spawner.spawnItems.Count);
            foreach (var item in spawner.spawnItems)
            {
                Assert.InRange(item.spawnTimeOffset, 5f, 10f);
                var (key, prefab, data) = Parse(item.serializedItem);
                var p = data["position"]!;
                Assert.InRange((float)p["x"]! - centre.X, -0.9f * pvp.ringWidth, 0.9f * pvp.ringWidth);
                Assert.Equal((centre.Y, centre.Z), ((float)p["y"]!, (float)p["z"]!));
                Assert.Equal(1f, (float)data["rotation"]!["w"]!);
                // A holder has none of the gate members read below, so its checks end here.
                if (key == "PunchingBallHolder")
                {
                    kinds.Add(key);
                    Assert.Equal(2, prefab);
                    Assert.True((bool)data["isPVPItem"]!);
                    Assert.Equal(1f, (float)data["scale"]!["x"]!);
                    continue;
                }
                Assert.Equal("Door", key);
                int type = (int)data["type"]!;
                float value = (float)data["value"]!, baseValue = (float)data["baseValue"]!, move = (float)data["moveAmount"]!;
                kinds.Add(key + type);
                Assert.Equal(type, prefab);
                Assert.Equal(type == 0 ? 20f : 250f, (float)data["maxValue"]!);
                // The highest value is one below maxValue: 19 against 20 for type 0, 249 against
                // 250 for type 1.
                Assert.InRange(value, type == 0 ? -10 : -250, type == 0 ? 19 : 249);
                Assert.InRange(baseValue, type == 0 ? -10 : -250, type == 0 ? 19 : 249);
                // The sign of the movement follows the value. A gate at 0 or below moves by a
                // positive amount, one at 1 or above by a negative one; the next check rules out
                // amounts near zero.
                Assert.Equal(value < 1f, move > 0f);
                Assert.InRange(Math.Abs(move), 0.3f, 1f);
                Assert.Equal((4f, 4.5f, 8f, 5f, 2f), ((float)data["scale"]!["z"]!, (float)data["doorHeight"]!, (float)data["maxMoveDistanceOnZ"]!,
                    (float)data["maxDistance"]!, (float)data["minDistance"]!));
                Assert.Equal((1f, 5f, 1f, 1f), ((float)data["maxTexOffset"]!["x"]!, (float)data["maxTexOffset"]!["y"]!,
                    (float)data["minTexOffset"]!["x"]!, (float)data["minTexOffset"]!["y"]!));
            }

            // Every line reads back through the level database as its kind, under the spawner.
            using (SceneLoader.Instance!.GetDB.Use())
                foreach (var item in spawner.spawnItems)
                {
                    var placed = spawner.Place(item)!;
                    Assert.Same(spawner.Transform, placed.Transform.Parent);
                    if (item.serializedItem.StartsWith("Door", StringComparison.Ordinal)) Assert.NotNull(placed.GetComponent<DoorBehaviour>());
                    else Assert.True(placed.GetComponent<PunchingBagHolder>()!.isPVPItem);
                }
        }
        Assert.Equal(["Door0", "Door1", "PunchingBallHolder"], kinds.Order());
    }

    [Fact]
    public void Items_drop_after_their_offsets_and_the_delay_count_down_sink_and_stop_once_the_level_is_over()
    {
        // Set before the scene loads, so they hold whenever the spawner reads them. The due times
        // below count on the delay of 2.
        _host.Remote["SpawnedItemDuration"] = "3";
        _host.Remote["ItemSpawnDelay"] = "2";
        var spawner = Spawner();
        // The runner stays put, so the fight (which writes items of its own) never starts.
        Knockforge.Game.Player.PlayerBehaviour.Instance!.movementHandler!.canMove = false;
        spawner.StartSpawn();
        var items = spawner.spawnItems;
        var times = new List<float>();
        float t = 0f;
        const float dt = 0.05f;
        while (times.Count < 3)
        {
            _host.Step(dt);
            t += dt;
            while (times.Count < spawner.holders.Count) times.Add(t);
            // Keeps a spawner that never drops anything from looping forever. Three offsets of at
            // most 10 s and two delays of 2 s come to 34 s.
            Assert.True(t < 60f);
        }
        float due = 0f;
        for (int i = 0; i < 3; i++)
        {
            // The delay applies from the second item on: offsets 6, 7 and 8 give due times 6, 15
            // and 25.
            due += items[i].spawnTimeOffset + (i > 0 ? 2f : 0f);
            // A drop is noticed up to a step late and the lateness adds up, so the allowance grows
            // from 0.1 s to 0.2 s.
            Assert.InRange(times[i], due - 0.01f, due + (i + 2) * dt);
        }

        // At least two waits of 5 + 2 s have passed since the first drop, well over its 3 s.
        var first = spawner.holders[0];
        var item = items[0].item!;
        Assert.True(!item.ActiveSelf && first.Transform.Position.Y < 0f, "the first item sank after 3 s");
        var last = spawner.holders[^1];
        Assert.InRange(last.filler!.FillAmount, 0.5f, 1f);
        // Red rises as the filler empties: a fill of 0.9 gives 0.1.
        Assert.Equal(1f - last.filler.FillAmount, last.filler.Color.R, 3);

        InGameUI.instance!.levelFinished = true;
        // Far longer than the longest wait of 12 s, so a spawner still running would have dropped
        // a fourth item.
        _host.StepsFor(40f, 0.5f);
        Assert.Equal(3, spawner.holders.Count);
    }
}
