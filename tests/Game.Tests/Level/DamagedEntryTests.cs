/*
 * Feeds broken entry texts to the level database and checks that SpawnLevel survives them. Build
 * puts each text in front of one healthy decoration entry and spawns the level, so the decoration
 * shows that reading went on. The tests then look at the logged errors and at the objects left in
 * the scene, where nothing from the broken entry may remain. The damaged texts are partly written
 * by hand and partly cut from the entries of FormatShowcase.
 */
using System.Globalization;
using System.Numerics;
using Knockforge.Game.Level;
using Knockforge.Tools.LevelAuthor;
using T = Knockforge.Game.Level.Templates.LevelTemplates;
using LevelRecord = Knockforge.Game.Level.Level;

namespace Knockforge.Game.Tests.Level;

/// <summary>Damaged entries never escape as exceptions: each is logged, what it placed is taken back, and the next entry is placed.</summary>
public sealed class DamagedEntryTests : IDisposable
{
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stops right after the data colon, so each row that uses it supplies the data value and all
    /// closing braces.
    /// </summary>
    const string Door = "\"Door\":{\"prefabIndex\":0,\"data\":";

    /// <summary>Damaged texts (template indices of the shipped template list: Door 0, Ring 29, RevolvingDoor 28, Portal 30).</summary>
    public static TheoryData<string?> Damaged => new()
    {
        null,
        "",
        "D",
        "Door",
        "\"Door\":",
        "\"Door\":{\"data\":{}}",
        "\"Door\":{\"prefabIndex\":five,\"data\":{}}",
        "\"Door\":{\"prefabIndex\":\"0\",\"data\":{}}",
        "\"Door\":{\"prefabIndex\":0}",
        "\"Door\":{\"prefabIndex\":99999999999,\"data\":{}}",
        "\"Door\":\n\"prefabIndex\":0,\n\"data\": \n {}\n}",
        "\"Door\":{\"prefabIndex\":0,\"data\":{}",
        "\"Door\":{\"prefabIndex\":0,\"data\":{}}}",
        "\"Door\":[\"prefabIndex\",0,1]",
        Door + "5}",
        Door + "null}",
        Door + "{\"value\":\"high\"}}",
        Door + "{\"value\":null}}",
        Door + "{\"position\":5}}",
        Door + "{\"rotation\":{\"x\":\"a\"}}}",
        Door + "{\"type\":{}}}",
        Door + "{\"hasBlocked\":true,\"hasBlockBehaviour\":true},\"block\":{\"data\":{\"prefabIndex\":\"x\",\"data\":{}}}}",
        Door + "{\"value\":" + new string('[', 100) + new string(']', 100) + "}}",
        "\"neighbourDoor\":{\"doorCount\":\"two\",\"data\":{\"door0\":{\"prefabIndex\":0,\"data\":{}}}}",
        "\"neighbourDoor\":{\"doorCount\":100000,\"data\":{\"door0\":{\"prefabIndex\":0,\"data\":{}}}}",
        "\"Ring\":{\"data\":{\"prefabIndex\":29,\"data\":{\"itemSpawnerCount\":1000000}}}",
        "\"RevolvingDoor\":{\"data\":{\"prefabIndex\":28,\"data\":{\"doorCount\":-1}},\"doors\":{}}",
        "\"Portal\":{\"data\":{\"prefabIndex\":30,\"data\":{\"spawnerCount\":2147483647}}}",
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_is_logged_places_nothing_and_the_level_goes_on(string? entry)
    {
        // The damaged rows carry template indices as plain numbers. If index 0 stopped being the
        // door, they would fail for the wrong reason, and this check shows that first.
        Assert.Equal(T.Door, _host.Db.GetTemplate(0));
        // The null row is passed on purpose, hence the null-forgiving mark: a missing text must be
        // logged like any other damage.
        Build(entry!);

        Assert.NotEmpty(_host.Errors);
        // Only the next entry's object is left.
        Assert.Equal([T.Decoration], _host.Rt.FindAll<ISerializable>().Select(f => f.sceneObject.Name));
    }

    public static TheoryData<string> Truncated()
    {
        var data = new TheoryData<string>();
        var db = FormatShowcase.Normal();
        // Cuts each entry after 20, 50 and 90 percent of its length, rounded down: 101 characters
        // give 20, 50 and 90. Even the longest cut drops the end of the text, so no row is a
        // complete entry.
        foreach (var entry in db.levels.SelectMany(l => l.serializedObjects))
            foreach (var cut in new[] { 0.2, 0.5, 0.9 })
                data.Add(entry[..(int)(entry.Length * cut)]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Truncated))]
    public void A_truncated_entry_of_every_shipped_layout_places_nothing(string entry)
    {
        Build(entry);

        Assert.NotEmpty(_host.Errors);
        Assert.Equal([T.Decoration], _host.Rt.FindAll<ISerializable>().Select(f => f.sceneObject.Name));
    }

    [Fact]
    public void A_damaged_slot_entry_leaves_its_slot_empty_and_the_turntable_in_place()
    {
        // The turntable's own record is sound and has one slot; only the gate inside door_0 is
        // broken, by a text where a number belongs. The damage must stay in the slot: one error,
        // an empty slot, and the table kept.
        Build("\"RevolvingDoor\":{\"data\":{\"prefabIndex\":28,\"data\":{\"doorCount\":1,\"px\":[1],\"py\":[1],\"pz\":[1],"
              + "\"sx\":[1],\"sy\":[1],\"sz\":[1],\"rx\":[0],\"ry\":[0],\"rz\":[0],\"rw\":[1]}},"
              + "\"doors\":{\"door_0\":{\"Door\":{\"prefabIndex\":0,\"data\":{\"value\":\"x\"}}}}}");

        var table = Assert.Single(_host.Rt.FindAll<RevolvingDoorBehaviour>());
        Assert.Equal(0, Assert.Single(table.doors)!.ChildCount);
        Assert.Empty(_host.Rt.FindAll<DoorBehaviour>());
        Assert.Single(_host.Errors);
    }

    [Fact]
    public void The_key_only_tells_gate_groups_apart_so_any_other_key_places_the_templates_kind()
    {
        // Index 0 decides that a door is placed; the unknown key is not even logged.
        Build("\"Dragon\":{\"prefabIndex\":0,\"data\":{\"value\":3}}");

        Assert.Empty(_host.Errors);
        Assert.Equal(3f, Assert.Single(_host.Rt.FindAll<DoorBehaviour>()).value);
    }

    void Build(string entry)
    {
        // The index is looked up instead of written down, so the healthy entry stays valid when
        // the template list changes.
        var after = "\"SerializableTransform\":{\"prefabIndex\":" + _host.Index(T.Decoration).ToString(CultureInfo.InvariantCulture) + ",\"data\":{}}";
        _host.Db.levels.Add(new LevelRecord { levelLength = 10, playerPos = Vector3.Zero, serializedObjects = [entry, after] });
        // Spawns the first level in the database, which must be the one just added, so a test can
        // call Build only once.
        var exception = Record.Exception(() => _host.Db.SpawnLevel(0, isPVP: false));
        Assert.Null(exception);
        Assert.Single(_host.Rt.FindAll<SerializableTransform>());
    }
}
