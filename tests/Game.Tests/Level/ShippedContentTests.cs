/*
 * Checks the level databases that ship with the game against the code that writes them and against
 * design rules on length, pace and variety. Most tests loop over a database, spawn a level into
 * the headless host, inspect the components found there and destroy the root objects before the
 * next level. That clearing matters, because the searches cover the whole runtime and would
 * otherwise count the previous level's objects again. The remaining tests build the real game
 * scene from the shipped data and feed the loader missing and damaged files. Errors gather in the
 * shared host, so an error check also covers the levels spawned earlier in the same test.
 */
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Scenes;
using Knockforge.Tools.LevelAuthor;

namespace Knockforge.Game.Tests.Level;

/// <summary>The databases under content/levels: written by the authoring code, copied next to the program, and built at the game scene's start.</summary>
public sealed class ShippedContentTests : IDisposable
{
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the raw text and not a parsed database, so the comparison also catches changes in
    /// formatting or member order.
    /// </summary>
    static string Shipped(string file) => File.ReadAllText(Path.Combine(LevelContent.Folder, file));

    [Fact]
    public void The_shipped_databases_are_what_the_authoring_code_writes()
    {
        // When this fails, run: dotnet run --project tools/LevelAuthor
        Assert.Equal(LevelContent.ToJson(ShippedLevels.Normal()) + "\n", Shipped(LevelContent.NormalFile));
        Assert.Equal(LevelContent.ToJson(PvpLevels.Database()) + "\n", Shipped(LevelContent.PVPFile));
    }

    [Fact]
    public void The_format_showcase_builds_without_an_error_and_places_every_kind()
    {
        var db = FormatShowcase.Normal();
        Assert.Equal(3, db.levelCount);
        var kinds = new HashSet<Type>();
        for (int i = 0; i < db.levelCount; i++)
        {
            db.SpawnLevel(i, isPVP: false);
            Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
            // Collects the concrete types found in a level, since the later comparison is by
            // component type and not by template.
            foreach (var face in _host.Rt.FindAll<ISerializable>()) kinds.Add(face.GetType());
            // ToList takes a snapshot, so destroying roots cannot disturb the list being walked.
            foreach (var root in _host.Rt.RootObjects.ToList()) _host.Rt.DestroyNow(root);
        }

        // The expected set comes from reflection over the game assembly, so a new concrete
        // ISerializable class fails this test until the showcase places it. PVPItemSpawner is left
        // out because these levels are spawned as normal ones; the PVP test below covers it.
        var everyKind = typeof(ISerializable).Assembly.GetTypes()
            .Where(t => typeof(ISerializable).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false } && t != typeof(PVPItemSpawner));
        // Both sides are sorted by name because neither the hash set nor the reflection order is a
        // fixed one.
        Assert.Equal(everyKind.OrderBy(t => t.Name), kinds.OrderBy(t => t.Name));
        // The set of types cannot tell which key an entry was written under, so the neighbour form
        // of a gate is looked for in the raw entries.
        Assert.Contains(db.levels.SelectMany(l => l.serializedObjects), e => e.StartsWith("\"" + LevelDB.NeighbourDoorKey + "\"", StringComparison.Ordinal));
    }

    /// <summary>What a shipped level can bring in, by template: every block and chest, the coin balls, the filling door (its balls come with it) and the sliding bag.</summary>
    static readonly string[] Kinds =
    [
        .. BlockTemplates.All, PunchingBagTemplates.CoinHolder, LevelTemplates.FillingDoor, LevelTemplates.SlidingPunchBag,
    ];

    [Fact]
    public void The_shipped_levels_are_runs_of_25_to_60_seconds_that_grow_bring_in_one_kind_at_a_time_and_use_them_all()
    {
        var db = LevelContent.Normal;
        Assert.True(db.levelCount >= 20, db.levelCount + " levels");
        // The player's own running speed turns lengths into seconds: at a speed of 10, for
        // example, the permitted lengths would be 250 to 600.
        float speed = Game.Player.PlayerTemplate.Build(_host.Rt).movementHandler!.speed;
        var seen = new List<string>();
        int[] objects = new int[db.levelCount];
        using var inUse = db.Use();
        for (int i = 0; i < db.levelCount; i++)
        {
            var level = db.levels[i];
            Assert.InRange(level.levelLength / speed, 25f, 60f);
            // Equal lengths pass; only a level shorter than the one before it fails.
            if (i > 0) Assert.True(level.levelLength >= db.levels[i - 1].levelLength, "level " + i + " is shorter than the one before");

            db.SpawnLevel(i, isPVP: false);
            Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
            var faces = _host.Rt.FindAll<ISerializable>();
            // Maps components back to template names. Objects carried inside an entry have no
            // template index, and the Kinds filter drops them along with the templates this test
            // does not track.
            var placed = faces.Select(f => db.GetTemplate(LevelDB.TemplateIndexOf(f.sceneObject))).Where(Kinds.Contains).Distinct().ToList();
            Assert.Contains(faces, f => f is Game.Flow.Currency3D);
            Assert.Contains(faces, f => f is DoorBehaviour);
            // Only names not met before are left, so seen never holds a duplicate and can be
            // compared with Kinds as a plain sorted list.
            var fresh = placed.Except(seen).ToList();
            // Until every kind is known, each level brings in at most one new one.
            if (seen.Count < Kinds.Length) Assert.True(fresh.Count <= 1, "level " + i + " brings in " + string.Join(", ", fresh));
            seen.AddRange(fresh!);
            // Coins are left out, so a level cannot look rich just by having long rows of them.
            objects[i] = faces.Count(f => f is not Game.Flow.Currency3D);
            foreach (var root in _host.Rt.RootObjects.ToList()) _host.Rt.DestroyNow(root);
        }
        Assert.Equal(Kinds.Order(), seen.Order());
        // The repeating range (index 11 on) is the richest.
        Assert.True(objects.Skip(SceneLoader.resetLevelIndex).Min() >= objects.Take(SceneLoader.resetLevelIndex).Max(), string.Join(" ", objects));
    }

    /// <summary>
    /// The kinds of machine, fighter and gadget the levels bring in after the blocks: door frames,
    /// towers, meters, rolls, barrels, sticks, planks, the relay, enemies, bosses, pinatas, the gates
    /// of companions and flying punches, coin fountains, pads, barriers, spiked balls, ramps, lane
    /// walls, the ulti orb, goblins, rings and portals.
    /// </summary>
    static readonly string[] NewKinds =
    [
        LevelTemplates.ResizableDoor, LevelTemplates.MultipleResizableDoor, LevelTemplates.RevolvingDoor, LevelTemplates.PunchTower,
        LevelTemplates.PunchMeter, LevelTemplates.YearRoll, LevelTemplates.RollingObstacle, LevelTemplates.PunchSticks, LevelTemplates.PunchingPlanks,
        LevelTemplates.PunchSeperator, EnemyTemplates.Enemy, EnemyTemplates.Boss, EnemyTemplates.Pinata, "Gate.CompanionLevel", "Gate.FlyingPunch",
        LevelTemplates.ItemSpawner, LevelTemplates.SpeedPad, LevelTemplates.Obstacle, LevelTemplates.ObjectMover, LevelTemplates.JumpRamp,
        LevelTemplates.SwerveSeperator, LevelTemplates.Ulti, LevelTemplates.Goblin, LevelTemplates.Ring, LevelTemplates.Portal,
    ];

    /// <summary>What an entry brings in: its template's kind (a variant such as "PunchTower.Coins" counts as its kind), a gate by its stat; null for what an entry's object carries inside.</summary>
    static string? KindOf(LevelDB db, ISerializable face)
    {
        int index = LevelDB.TemplateIndexOf(face.sceneObject);
        // A negative index marks an object that did not come from an entry of its own, such as a
        // part of a larger machine.
        if (index < 0) return null;
        // Gates are named by their stat before the template is looked at, so a Power gate becomes
        // "Gate.Power", which is not in NewKinds and is ignored by the caller.
        if (face is DoorBehaviour d) return "Gate." + d.type;
        // A name without a dot comes back whole, so the names in NewKinds must be written without
        // a variant suffix. An index with no template gives null.
        return db.GetTemplate(index)?.Split('.')[0];
    }

    [Fact]
    public void Every_new_kind_is_met_before_the_repeating_range_one_at_a_time_and_each_repeating_level_mixes_five()
    {
        var db = LevelContent.Normal;
        var seen = new HashSet<string>();
        using var inUse = db.Use();
        for (int i = 0; i < db.levelCount; i++)
        {
            db.SpawnLevel(i, isPVP: false);
            Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
            // Where each new kind of this level first stands, along the road.
            var first = new Dictionary<string, float>();
            foreach (var face in _host.Rt.FindAll<ISerializable>())
            {
                if (KindOf(db, face) is not { } kind || !NewKinds.Contains(kind)) continue;
                float z = face.sceneObject.Transform.Position.Z;
                // Keeps the smallest z, because the search need not return objects in road order.
                first[kind] = first.TryGetValue(kind, out float at) ? MathF.Min(at, z) : z;
            }
            if (i < SceneLoader.resetLevelIndex)
            {
                // One at a time: at most three new ones a level, each on its own stretch of road.
                var fresh = first.Where(k => !seen.Contains(k.Key)).Select(k => k.Value).Order().ToList();
                Assert.True(fresh.Count <= 3, "level " + i + " brings in " + string.Join(", ", first.Keys.Except(seen)));
                // With first positions of 60, 95 and 120, the gaps are 35 and 25, and the second
                // one fails.
                for (int k = 1; k < fresh.Count; k++) Assert.True(fresh[k] - fresh[k - 1] >= 30f, "level " + i + " brings in two kinds " + (fresh[k] - fresh[k - 1]) + " m apart");
                // Updated only here, before the repeating range. A kind that first turns up in a
                // repeating level is therefore missing from seen and fails the final comparison.
                seen.UnionWith(first.Keys);
            }
            else Assert.True(first.Count >= 5, "repeating level " + i + " mixes only " + string.Join(", ", first.Keys));
            foreach (var root in _host.Rt.RootObjects.ToList()) _host.Rt.DestroyNow(root);
        }
        Assert.Equal(NewKinds.Order(), seen.Order());
    }

    [Fact]
    public void Every_item_spawner_of_the_shipped_levels_throws_a_template_the_game_has()
    {
        var db = LevelContent.Normal;
        // Bad spawners are gathered across all levels and reported together, so one run names each
        // of them with its level and position.
        var empty = new List<string>();
        for (int i = 0; i < db.levelCount; i++)
        {
            db.SpawnLevel(i, isPVP: false);
            foreach (var s in _host.Rt.FindAll<ItemSpawner>())
                if (string.IsNullOrEmpty(s.spawnItem) || !_host.Rt.Templates.Has(s.spawnItem))
                    empty.Add($"level {i}: spawner on '{s.SceneObject.Name}' at z {s.Transform.Position.Z} throws '{s.spawnItem}'");
            foreach (var root in _host.Rt.RootObjects.ToList()) _host.Rt.DestroyNow(root);
        }
        Assert.Empty(empty);
        Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
    }

    [Fact]
    public void The_pvp_database_places_its_ring_item_spawner_whose_compact_items_place_under_it()
    {
        // Registered before any level is spawned, because the spawner's items are built from
        // templates when they are placed.
        Game.Pvp.Templates.PvpTemplates.Register(_host.Rt);
        var db = LevelContent.PVP;
        Assert.True(db.levelCount >= 5, db.levelCount + " PVP levels");
        for (int i = 0; i < db.levelCount; i++)
        {
            db.SpawnLevel(i, isPVP: true);
            // Single fails on none as well as on two, so a PVP level must yield exactly one
            // spawner.
            var spawner = Assert.Single(_host.Rt.FindAll<PVPItemSpawner>());
            // Items are compact records until Place is called; only then does item hold an object,
            // which the checks below rely on. The database is put in use around the calls.
            using (db.Use())
                foreach (var item in spawner.spawnItems) spawner.Place(item);

            var gate = spawner.spawnItems[0].item!.GetComponent<DoorBehaviour>()!;
            // The shipped rings alternate: levels 0, 2 and 4 offer a Rate gate as their first
            // item, levels 1 and 3 a Year gate.
            Assert.Equal(i % 2 == 0 ? Game.Flow.StatTypes.Rate : Game.Flow.StatTypes.Year, gate.type);
            Assert.Same(spawner.Transform, gate.Transform.Parent);
            Assert.True(spawner.spawnItems[1].item!.GetComponent<PunchingBagHolder>()!.isPVPItem);
            Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
            foreach (var root in _host.Rt.RootObjects.ToList()) _host.Rt.DestroyNow(root);
        }
    }

    [Fact]
    public void The_game_scene_builds_the_saved_level_from_the_shipped_database_under_its_loader()
    {
        // Templates and the scene builder have to be registered before the load, since the scene
        // builds its level from them.
        Game.Level.Templates.LevelTemplates.Register(_host.Rt);
        _host.Rt.Scenes.Register(1, "Game", GameScene.Build);
        _host.Rt.Scenes.LoadSceneNow(1);
        _host.Step();

        var loader = SceneLoader.Instance!;
        Assert.Same(LevelContent.Normal, loader.levelDB);
        Assert.Same(LevelContent.PVP, loader.levelPVPDB);
        // One object per entry, and a gate group's entry places its neighbours too.
        var entries = LevelContent.Normal.levels[0].serializedObjects;
        // Adds up the neighbour counts written in the entries, an entry without one counting as 0.
        // Forty entries of which one has a doorCount of 2 would give 42 children.
        int neighbours = entries.Sum(e => System.Text.RegularExpressions.Regex.Match(e, "\"doorCount\":\\s*(\\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value) : 0);
        Assert.Equal(entries.Count + neighbours, loader.Transform.ChildCount);
        var ground = _host.Rt.FindFirst<GroundSetter>()!;
        // The finish is placed at the start position plus the length, so this equality also
        // requires the first level to start at z 0.
        Assert.Equal(LevelContent.Normal.levels[0].levelLength, ground.finish!.Transform.Position.Z);
        Assert.True(ground.Transform.ChildCount > 0);
        Assert.True(_host.Errors.Count == 0, string.Join("\n", _host.Errors));
    }

    [Fact]
    public void A_missing_or_damaged_database_file_is_logged_and_read_as_empty()
    {
        using var folder = new TestKit.TempDataFolder("kf-levels");
        string damaged = Path.Combine(folder.Path, "damaged.json");
        // The JSON is well formed, but a word stands where a number belongs, so it is the
        // conversion that fails and not the parsing.
        File.WriteAllText(damaged, "{\"levels\":[{\"levelLength\":\"far\"}]}");

        Assert.Equal(0, LevelContent.Load(Path.Combine(folder.Path, "none.json")).levelCount);
        Assert.Equal(0, LevelContent.Load(damaged).levelCount);
        // One error for the missing file and one for the damaged one. The text below is read after
        // this count, so it plays no part in it.
        Assert.Equal(2, _host.Errors.Count);
        // A null level still counts as a level, and a null template list does not make the read
        // fail.
        Assert.Equal(1, LevelContent.FromJson("{\"levels\":[null],\"templates\":null}", "text").levelCount);
    }
}
