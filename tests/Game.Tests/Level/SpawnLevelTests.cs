/*
 * Spawns small hand-written levels through LevelDB.SpawnLevel and checks what appears in the scene
 * and in the log. AddLevel appends a record to the host's database, Decoration writes the raw text
 * of one entry, and DecorationsZ reads back where the decorations landed, so a z value serves as
 * the identity of an entry or a level. Ground has to be called before the spawn in tests that look
 * at tiles or the finish, because the level lays its ground through the GroundSetter it finds in
 * the scene.
 */
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Pvp;
using T = Knockforge.Game.Level.Templates.LevelTemplates;
using LevelRecord = Knockforge.Game.Level.Level;

namespace Knockforge.Game.Tests.Level;

/// <summary>Building a level from the database: ground and finish, entries in order, the index clamp, PVP levels and bad entries.</summary>
public sealed class SpawnLevelTests : IDisposable
{
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    LevelDB Db => _host.Db;

    /// <summary>
    /// Gives one entry as the database stores it: a quoted key, a colon and an object, without
    /// outer braces. The invariant culture keeps the decimal point a point, as a comma would break
    /// the JSON.
    /// </summary>
    string Decoration(float z) =>
        "\"SerializableTransform\":{\"prefabIndex\":" + _host.Index(T.Decoration) + ",\"data\":{\"position\":{\"z\":" + z.ToString(CultureInfo.InvariantCulture) + "},\"scale\":{\"x\":1,\"y\":1,\"z\":1}}}";

    LevelRecord AddLevel(float length, Vector3 start, params string[] entries)
    {
        // The order of the entries is kept, which the tests on placing order and on the PVP
        // spawner's position depend on.
        var level = new LevelRecord { levelLength = length, playerPos = start, serializedObjects = entries.ToList() };
        Db.levels.Add(level);
        return level;
    }

    List<float> DecorationsZ() => _host.Rt.FindAll<SerializableTransform>().Select(d => d.Transform.Position.Z).ToList();

    GroundSetter Ground()
    {
        var finish = new SceneObject(_host.Rt, "Finish");
        // X, Y and Z all differ from zero, so a test can tell a finish that was moved along z from
        // one that was reset or left alone.
        finish.Transform.Position = new Vector3(1, 2, -5);
        return new SceneObject(_host.Rt, "GroundSetter").AddComponent(new GroundSetter { groundTemplate = T.GroundTile, groundLength = 20, finish = finish });
    }

    [Theory]
    [InlineData(0, 100, new float[] { 100, 80, 60, 40, 20, 0 })]
    [InlineData(5, 30, new float[] { 35, 15 })]
    [InlineData(0, 0, new float[] { 0 })]
    public void A_normal_level_moves_the_finish_to_its_end_and_lays_tiles_back_past_the_start(float startZ, float length, float[] tiles)
    {
        // Tiles are laid from the finish backwards, 20 apart. In the second case they stand at 35
        // and 15; the next would be at -5, behind the start at 5, and is not laid. A level of
        // length 0 still gets one tile.
        var ground = Ground();
        AddLevel(length, new Vector3(0, 0, startZ), Decoration(7), Decoration(3));

        Db.SpawnLevel(0, isPVP: false);

        // Only z changes, to start plus length; the finish keeps its own x of 1 and y of 2.
        Assert.Equal(new Vector3(1, 2, startZ + length), ground.finish!.Transform.Position);
        var laid = ground.Transform.Children.Select(t => t.Position).ToList();
        Assert.Equal(tiles.Select(z => new Vector3(0, 0, z)), laid);
        Assert.Equal([7f, 3f], DecorationsZ());
    }

    [Fact]
    public void A_tile_length_that_is_not_positive_lays_no_ground_instead_of_looping()
    {
        var ground = Ground();
        // Stepping back by 0 would never reach the start, so the setter has to refuse before it
        // lays anything.
        ground.groundLength = 0;
        AddLevel(100, Vector3.Zero);

        Db.SpawnLevel(0, isPVP: false);

        Assert.Equal(0, ground.Transform.ChildCount);
        Assert.Contains(_host.Errors, e => e.StartsWith("GroundSetter: the tile length 0", StringComparison.Ordinal));
    }

    [Fact]
    public void An_index_past_the_last_level_builds_the_last_level()
    {
        // Each level holds one decoration at its own index, so finding z 29 proves that index 45
        // was clamped to the last of 30 levels.
        for (int i = 0; i < 30; i++) AddLevel(10, Vector3.Zero, Decoration(i));

        Db.SpawnLevel(45, isPVP: false);

        Assert.Equal([29f], DecorationsZ());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_database_without_levels_says_which_level_was_asked_for()
    {
        Db.SpawnLevel(3, isPVP: false);

        // With no level to clamp to, the message names the index that was asked for, and it is the
        // only error.
        Assert.Equal("Level 3 is not exist.", Assert.Single(_host.Errors));
    }

    [Fact]
    public void An_entry_whose_template_index_is_minus_one_is_skipped_and_the_next_is_placed()
    {
        // The line breaks around the key, the index and the data are deliberate input: the entry
        // must still be split correctly. The error then names the key, as an index of -1 leads to
        // no template name.
        AddLevel(10, Vector3.Zero, "\"Door\":\n{\"prefabIndex\":-1,\n\"data\": \n {}\n}", Decoration(4));

        Db.SpawnLevel(0, isPVP: false);

        Assert.Equal("Prefab Door is not exist.", Assert.Single(_host.Errors));
        Assert.Equal([4f], DecorationsZ());
    }

    [Fact]
    public void An_unregistered_template_or_an_index_past_the_list_places_nothing_for_its_entry()
    {
        // Added to the database's list but not to the runtime's templates, so its index is valid
        // and only the lookup by name fails. It must be added before the entries are written,
        // because the index used for Y is the list's count, one past its last item.
        Db.templates.Add("Nope");
        AddLevel(10, Vector3.Zero,
            "\"X\":{\"prefabIndex\":" + Db.GetTemplateIndex("Nope") + ",\"data\":{}}",
            "\"Y\":{\"prefabIndex\":" + Db.templates.Count + ",\"data\":{}}",
            Decoration(6));

        Db.SpawnLevel(0, isPVP: false);

        Assert.Equal([6f], DecorationsZ());
        Assert.Contains("Template 'Nope' is not registered; nothing was placed for it", _host.Errors);
        Assert.Contains(_host.Errors, e => e.StartsWith("The entry Y names template " + Db.templates.Count, StringComparison.Ordinal));
    }

    [Fact]
    public void A_pvp_level_places_only_its_ring_item_spawner_and_prints_its_position()
    {
        var ground = Ground();
        // Third in the list, so its position is 2, which is the number the log must show.
        var spawner = "\"PVPItemSpawner\":{\"prefabIndex\":" + _host.Index(T.PVPItemSpawner) + ",\"data\":{\"serializedItems\":[],\"spawnTimeOffsets\":[]}}";
        AddLevel(50, new Vector3(0, 0, 5), Decoration(1), Decoration(2), spawner, Decoration(3));

        Db.SpawnLevel(0, isPVP: true);

        Assert.Single(_host.Rt.FindAll<PVPItemSpawner>());
        Assert.Empty(DecorationsZ());
        Assert.Equal(0, ground.Transform.ChildCount);
        // A PVP level leaves the ground setter alone: no tiles, and the finish stays where Ground
        // put it.
        Assert.Equal(new Vector3(1, 2, -5), ground.finish!.Transform.Position);
        Assert.Contains(_host.Logs.At(LogLevel.Info), e => e.Message == "2" && e.Tag == "LevelDB");
    }

    [Fact]
    public void A_pvp_level_without_a_ring_item_spawner_prints_minus_one_and_places_nothing()
    {
        AddLevel(50, Vector3.Zero, Decoration(1));

        Db.SpawnLevel(0, isPVP: true);

        Assert.Empty(DecorationsZ());
        // The position printed is -1 when no entry is a spawner, and the decoration in the list is
        // not placed in its stead.
        Assert.Contains(_host.Logs.At(LogLevel.Info), e => e.Message == "-1");
    }

    [Fact]
    public void Lookups_past_the_end_or_on_empty_lists_give_nothing()
    {
        var empty = new LevelDB();
        // Gives the host's database one level, so the lookup at levelCount is past the end of a
        // filled list, a different case from the empty database.
        AddLevel(10, Vector3.Zero);

        Assert.Null(Db.GetLevel(Db.levelCount));
        Assert.Null(Db.GetTemplate(Db.templates.Count));
        Assert.Null(empty.GetLevel(0));
        Assert.Null(empty.GetTemplate(0));
        Assert.Equal(-1, empty.GetTemplateIndex(T.Door));
        Assert.Equal(0, Db.GetTemplateIndex(T.Door));
    }

    [Fact]
    public void Init_finds_each_templates_face_on_inactive_copies_the_level_does_not_see()
    {
        AddLevel(10, Vector3.Zero);

        Db.SpawnLevel(0, isPVP: false);
        Db.SpawnLevel(0, isPVP: false);

        // The two lists run in parallel, so a template without a serializable component keeps its
        // slot as null and the later indices do not shift.
        Assert.Equal(Db.templates.Count, Db.serializables.Count);
        Assert.IsType<DoorBehaviour>(Db.serializables[_host.Index(T.Door)]);
        Assert.IsType<SerializableBlock>(Db.serializables[_host.Index(T.Block)]);
        Assert.Null(Db.serializables[_host.Index(T.BareBlock)]);
        Assert.Empty(_host.Rt.FindAll<DoorBehaviour>());
        // The second build replaced the first build's copies.
        Assert.Single(_host.Rt.AllObjects(), o => o.Name == "LevelDB templates");
    }
}
