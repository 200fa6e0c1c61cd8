/*
 * Checks how level objects with nested parts survive being written as text entries and read back.
 * A test places a template, sets a few fields, writes it through LevelHost, reads the entry and
 * compares the copy; others cut, edit or hand-build the text to pin down what a damaged entry
 * leaves behind and the exact message logged for it. An entry is a key, a colon and a value, and
 * the messages quote the value without the key. xUnit creates a new instance of the class for each
 * test case, so object counts and the logged errors start from a fresh LevelHost and Dispose ends
 * it.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Kinds with parts: guarded gates, filling doors, towers, rings, portals, turntables, gate groups and blocks.</summary>
public sealed class PartLayoutTests : IDisposable
{
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Cuts after the first colon and keeps what follows unchanged. For an entry starting
    /// "FillingDoor":\n{ the result begins with the line break, which the expected error message
    /// then has to contain as well.
    /// </summary>
    static string ValueOf(string entry) => entry.Substring(entry.IndexOf(':', 1) + 1);

    // ------------------------------------------------------------------ guarded gates

    string GuardedGateEntry()
    {
        // Gate and block are placed separately, and the gate merely refers to the block. The
        // parent link checked after reading therefore has to come from the reader.
        var gate = _host.Place<DoorBehaviour>(T.Door);
        var block = _host.Place<BlockBehaviour>(LevelHost.ListeningBlock);
        block.Transform.Position = new Vector3(0, 1, 9);
        block.maxHP = 33;
        (gate.hasBlocked, gate.block, gate.value) = (true, block, 4);
        return _host.Write(gate);
    }

    /// <summary>
    /// OnBroken is invoked directly, so no damage has to be dealt. The gate must unblock while
    /// TemplateBreaks stays at 0, which shows that the break of a placed block reaches its gate and
    /// nothing the template had listening.
    /// </summary>
    [Fact]
    public void A_guarded_gate_places_its_block_under_itself_and_the_break_only_unblocks_the_gate()
    {
        string entry = GuardedGateEntry();
        // The part has two layers: block holds a data object, and that holds the prefab index
        // beside a second data object with the fields. The damaged parts further down take these
        // layers away one by one.
        Assert.Contains(",\n\"block\":{\"data\":{\"prefabIndex\":" + _host.Index(LevelHost.ListeningBlock) + ",\n\"data\": \n {", entry);

        var gate = _host.Read(entry)!.GetComponent<DoorBehaviour>()!;

        var block = Assert.IsType<BlockBehaviour>(gate.block);
        Assert.Same(gate.Transform, block.Transform.Parent);
        Assert.Equal((new Vector3(0, 1, 9), 33f), (block.Transform.Position, block.maxHP));
        Assert.True(gate.hasBlocked);
        block.OnBroken!();
        Assert.False(gate.hasBlocked);
        Assert.Equal(0, _host.TemplateBreaks);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// hasBlockBehaviour alone decides whether the block part is read. hasBlocked is a field of its
    /// own and still arrives as true, so the two flags must not be merged.
    /// </summary>
    [Fact]
    public void A_gate_not_marked_as_guarded_does_not_read_its_block_part()
    {
        string entry = GuardedGateEntry().Replace("\"hasBlockBehaviour\":true", "\"hasBlockBehaviour\":false");
        // Counted after the entry was written, so the source block is already included. An
        // unchanged count after reading proves that no stray block was placed and then dropped.
        int blocks = _host.Count<BlockBehaviour>();

        var gate = _host.Read(entry)!.GetComponent<DoorBehaviour>()!;

        Assert.Null(gate.block);
        Assert.True(gate.hasBlocked);
        Assert.Equal(blocks, _host.Count<BlockBehaviour>());
    }

    /// <summary>
    /// Each row gets one layer further before something is missing: no part, a part without data,
    /// data without an index, and an index without inner data. The last row reports "block." again,
    /// not "block data.", so the same message covers the outermost and the innermost gap.
    /// </summary>
    [Theory]
    [InlineData("", "block.")]
    [InlineData(",\"block\":{}", "block data.")]
    [InlineData(",\"block\":{\"data\":{\"data\":{}}}", "block prefab index.")]
    [InlineData(",\"block\":{\"data\":{\"prefabIndex\":1}}", "block.")]
    public void A_damaged_block_part_is_logged_and_the_gate_stays_unguarded(string blockPart, string missing)
    {
        string value = "{\"prefabIndex\":0,\"data\":{\"hasBlocked\":true,\"hasBlockBehaviour\":true}" + blockPart + "}";

        var gate = _host.Read("\"Door\":" + value)!.GetComponent<DoorBehaviour>()!;

        Assert.Null(gate.block);
        // The message quotes the whole gate value, not just the damaged part. Assert.Single also
        // proves that the fault is logged once and not again on the way out.
        Assert.Equal("Can't deserialize " + value + " because it doesn't contain " + missing, Assert.Single(_host.Errors));
    }

    // ------------------------------------------------------------------ filling doors, towers, rings, portals

    [Fact]
    public void A_filling_door_reads_its_units_in_order_and_stops_at_the_first_missing_one()
    {
        var door = _host.Place<FillingDoor>(T.FillingDoor);
        // Gives the units 10, 20 and 30, so a unit read into the wrong slot would show up in the
        // values.
        for (int i = 0; i < 3; i++) door.doors[i].door!.value = 10 * (i + 1);
        string entry = _host.Write(door);
        Assert.StartsWith("\"FillingDoor\":\n{\"prefabIndex\":" + _host.Index(T.FillingDoor) + ",\n\"data\": \n {", entry);
        Assert.Contains("\n,\"door0\":\n{\"prefabIndex\":0,\n", entry);
        // Cuts the text just before door2 and closes the object again with one brace. What remains
        // is well formed and lacks nothing but the tail of the door.
        string twoUnits = entry[..entry.IndexOf(",\"door2\"", StringComparison.Ordinal)] + "}";

        var copy = _host.Read(twoUnits)!.GetComponent<FillingDoor>()!;

        // The units read before the gap keep 10 and 20. The third shows its base value instead of
        // the 30 that was cut away, so stopping early does not undo earlier units.
        Assert.Equal([10f, 20f, door.doorBaseValues[2]], copy.doors.Select(u => u.door!.value));
        Assert.Equal("Can't deserialize " + ValueOf(twoUnits) + " because it doesn't contain door2.", Assert.Single(_host.Errors));
    }

    [Fact]
    public void A_tower_is_keyed_by_its_scene_name_and_minus_one_keeps_the_templates_own_floor()
    {
        var tower = _host.Place<PunchTowerBehaviour>(T.PunchTower);
        // The name differs from the kind, so the entry shows both keys: the scene name outside and
        // PunchTower inside it.
        tower.SceneObject.Name = "Tower A";
        (tower.towerHeight, tower.towerPart) = (4, T.Door);
        tower.GetComponent<ObjectMover>()!.moveRangeOnX = 1.5f;
        string entry = _host.Write(tower);
        Assert.StartsWith("\"Tower A\":{\"PunchTower\":\n{\"prefabIndex\":" + _host.Index(T.PunchTower) + ",\n", entry);
        // The mover is a component of the tower and not a template of its own, which the entry
        // marks with index -1.
        Assert.Contains("}, \"mover\":{\"prefabIndex\":-1,\n", entry);

        var copy = _host.Read(entry)!.GetComponent<PunchTowerBehaviour>()!;
        // An index of -1 for towerPart means "leave what the template has". The written entry
        // names T.Door, and after the swap the copy must show TowerFloor; had the swap found
        // nothing, T.Door would come back and the test would fail.
        var kept = _host.Read(entry.Replace("\"towerPart\":" + _host.Index(T.Door), "\"towerPart\":-1"))!.GetComponent<PunchTowerBehaviour>()!;

        Assert.Equal((4, T.Door, 1.5f), (copy.towerHeight, copy.towerPart, copy.GetComponent<ObjectMover>()!.moveRangeOnX));
        Assert.Equal(T.TowerFloor, kept.towerPart);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_ring_reads_its_spawners_where_it_wrote_them_adding_only_those_missing_and_reads_its_enemy()
    {
        var ring = _host.Place<RingBehaviour>(T.Ring);
        int own = ring.SceneObject.GetComponentsInChildren<ItemSpawner>(includeInactive: true).Count;
        ring.enemy!.maxHP = 60;
        // One extra spawner sits on the ring itself and one on a child that the template lacks, so
        // the copy starts two short and the reader has to add them.
        ring.SceneObject.AddComponent(new ItemSpawner { spawnCount = 4 });
        new SceneObject(_host.Rt, "Child", ring.Transform).AddComponent(new ItemSpawner { spawnCount = 9 });
        // The count is set by hand to match the spawners now present: the template's own plus the
        // two added above.
        ring.itemSpawnerCount = own + 2;
        var written = ring.SceneObject.GetComponentsInChildren<ItemSpawner>(includeInactive: true).Select(s => s.spawnCount).ToArray();
        string entry = _host.Write(ring);
        Assert.StartsWith("\"Ring\":{\n\"data\":{\"prefabIndex\":", entry);

        var copy = _host.Read(entry)!.GetComponent<RingBehaviour>()!;

        // Compares spawn counts in the order of the hierarchy search. It catches a value read into
        // the wrong spawner, but says nothing about which object holds an added one.
        Assert.Equal(written, copy.SceneObject.GetComponentsInChildren<ItemSpawner>(includeInactive: true).Select(s => s.spawnCount));
        Assert.Equal(60f, copy.enemy!.maxHP);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_portal_fills_new_spawner_slots_from_slot_0s_spawn_point()
    {
        var portal = _host.Place<PortalBehaviour>(T.Portal);
        var first = portal.itemSpawners[0]!;
        first.spawnCount = 1;
        // Slots 1 and 2 are created without a spawn point. Any spawn point they have in the copy
        // must have been given to them while reading.
        portal.itemSpawners = [first, portal.SceneObject.AddComponent(new ItemSpawner { spawnCount = 2 }), portal.SceneObject.AddComponent(new ItemSpawner { spawnCount = 3 })];

        var copy = _host.Read(_host.Write(portal))!.GetComponent<PortalBehaviour>()!;

        Assert.Equal([1, 2, 3], copy.itemSpawners.Select(s => s!.spawnCount));
        var slot0 = copy.itemSpawners[0]!.spawnPos;
        Assert.NotNull(slot0);
        // Assert.Same requires the very transform of slot 0, not an equal position, so the added
        // slots follow it when it moves.
        Assert.All(copy.itemSpawners.Skip(1), s => Assert.Same(slot0, s!.spawnPos));
        Assert.All(copy.itemSpawners.Skip(1), s => Assert.Same(copy.SceneObject, s!.SceneObject));
        Assert.Empty(_host.Errors);
    }

    // ------------------------------------------------------------------ revolving doors and gate groups

    [Fact]
    public void A_turntable_rebuilds_its_slots_and_places_each_slot_entry_under_its_slot()
    {
        // The three slots carry the three cases a slot must handle: a single gate, a coin and a
        // gate with a neighbour, which is written as a group.
        var table = _host.Place<RevolvingDoorBehaviour>(T.RevolvingDoor);
        table.doors = Enumerable.Range(0, 3).Select(i =>
        {
            var slot = new SceneObject(_host.Rt, "Slot", table.rotateObject);
            // Places the slots at x = -1, 0 and 1, so a swapped order would fail the position
            // check.
            slot.Transform.LocalPosition = new Vector3(i - 1, 0, 2);
            return (Transform?)slot.Transform;
        }).ToArray();
        LevelDB.Place(T.Door, table.doors[0])!.GetComponent<DoorBehaviour>()!.value = 1;
        LevelDB.Place(T.Coin, table.doors[1])!.GetComponent<Currency3D>()!.Value = 5;
        var main = LevelDB.Place(T.Door, table.doors[2])!.GetComponent<DoorBehaviour>()!;
        main.value = 7;
        var other = _host.Place<DoorBehaviour>(T.Door);
        other.value = 8;
        // The link is made in one direction here; other does not list main. The reader has to
        // supply the way back, which is checked at the end.
        main.neighbourDoors = [other];
        // ToList takes the positions now, because the table and its slots are destroyed before the
        // copy is compared with them.
        var slotPositions = table.doors.Select(s => s!.Position).ToList();
        string entry = _host.Write(table);
        _host.Rt.DestroyNow(table.SceneObject);
        _host.Rt.DestroyNow(other.SceneObject);

        var copy = _host.Read(entry)!.GetComponent<RevolvingDoorBehaviour>()!;

        Assert.Equal(3, copy.doors.Length);
        // Rebuilt slots are named "Door" although the source slots were called "Slot", so the slot
        // name is not carried over by the entry.
        Assert.All(copy.doors, s => Assert.Equal(("Door", copy.rotateObject), (s!.SceneObject.Name, s.Parent)));
        // Exactly three children means that no slot of the template is left under the rotating
        // part beside the rebuilt ones.
        Assert.Equal(3, copy.rotateObject!.ChildCount);
        Assert.Equal(slotPositions, copy.doors.Select(s => s!.Position));
        Assert.Equal(1f, copy.doors[0]!.GetChild(0).SceneObject.GetComponent<DoorBehaviour>()!.value);
        Assert.Equal(5, copy.doors[1]!.GetChild(0).SceneObject.GetComponent<Currency3D>()!.amount);
        // The slot's gate group is told by its key in the slot's indented rendering.
        var mainCopy = copy.doors[2]!.GetChild(0).SceneObject.GetComponent<DoorBehaviour>()!;
        Assert.Equal(7f, mainCopy.value);
        var otherCopy = Assert.Single(mainCopy.neighbourDoors)!;
        Assert.Equal(8f, otherCopy.value);
        Assert.Equal([mainCopy], otherCopy.neighbourDoors);
        Assert.Empty(_host.Errors);
    }

    (string entry, float[] values) Group(int neighbours)
    {
        // Builds a main gate worth 100 with neighbours worth 1, 2 and so on, writes the group and
        // returns the expected values with the main gate first. Group(2) gives [100, 1, 2].
        var main = _host.Place<DoorBehaviour>(T.Door);
        main.value = 100;
        main.neighbourDoors = Enumerable.Range(1, neighbours).Select(i =>
        {
            var gate = _host.Place<DoorBehaviour>(T.Door);
            (gate.value, gate.type) = (i, StatTypes.Power);
            return (DoorBehaviour?)gate;
        }).ToArray();
        string entry = _host.WriteGroup(main);
        // Removes the source gates, so that a later FindAll over the runtime returns just the
        // gates the reader placed.
        foreach (var gate in _host.Rt.FindAll<DoorBehaviour>()) _host.Rt.DestroyNow(gate.SceneObject);
        return (entry, [100, .. Enumerable.Range(1, neighbours).Select(i => (float)i)]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_gate_group_places_every_gate_and_each_lists_the_others(int neighbours)
    {
        var (entry, values) = Group(neighbours);
        // doorCount counts the neighbours without the main gate. With two neighbours it is 2,
        // while the entry holds door0, door1 and door2.
        Assert.StartsWith("\"neighbourDoor\":{\"doorCount\":" + neighbours + ",\"data\":{\"door0\":{\"prefabIndex\":0,\n", entry);
        if (neighbours >= 2) Assert.Contains("\n,\"door2\":{\"prefabIndex\":0,", entry);

        // Reading a group returns null even on success, so a caller has to look the gates up in
        // the runtime.
        Assert.Null(_host.Read(entry));

        var gates = _host.Rt.FindAll<DoorBehaviour>();
        Assert.Equal(values, gates.Select(g => g.value));
        // Relies on FindAll returning the gates in the order they were placed, main gate first, as
        // the comparison of values above has just confirmed.
        var main = gates[0];
        Assert.Equal(gates.Skip(1), main.neighbourDoors);
        // A neighbour lists the main gate first and then its fellows in order, leaving itself out.
        // With three neighbours, the second one lists main, the first and the third.
        foreach (var gate in gates.Skip(1))
            Assert.Equal([main, .. gates.Skip(1).Where(g => g != gate)], gate.neighbourDoors);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Each row holds the damaged value, the part named in the message and the number of gates left
    /// in the scene. Gates placed before the fault stay: in the row with door2 in the wrong place,
    /// the other two remain.
    /// </summary>
    public static TheoryData<string, string, int> BrokenGroups => new()
    {
        { "{\"data\":{\"door0\":{\"prefabIndex\":0,\"data\":{}}}}", "doorCount.", 1 },
        { "{\"doorCount\":1,\"prefabIndex\":0,\"dat\":{}}", "Door.", 1 },
        { "{\"doorCount\":1,\"data\":{\"door1\":{\"prefabIndex\":0,\"data\":{}}}}", "main door.", 1 },
        // door2 beside door1 instead of inside it
        { "{\"doorCount\":2,\"data\":{\"door0\":{\"prefabIndex\":0,\"data\":{}},\"door1\":{\"prefabIndex\":0,\"data\":{}},\"door2\":{\"prefabIndex\":0,\"data\":{}}}}", "door2.", 2 },
        { "{\"doorCount\":1,\"data\":{\"door0\":{\"prefabIndex\":0,\"data\":{}},\"door1\":{\"data\":{}}}}", "block prefab index.", 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenGroups))]
    public void A_damaged_gate_group_is_logged_and_leaves_its_gates_unlinked(string value, string missing, int placed)
    {
        Assert.Null(_host.Read("\"neighbourDoor\":" + value));

        Assert.Equal("Can't deserialize " + value + " because it doesn't contain " + missing, Assert.Single(_host.Errors));
        var gates = _host.Rt.FindAll<DoorBehaviour>();
        Assert.Equal(placed, gates.Count);
        // A neighbour list may have slots as long as they are null, and an empty list passes too.
        // The first gate is not covered by this check.
        Assert.All(gates.Skip(1), g => Assert.All(g.neighbourDoors, Assert.Null));
    }

    // ------------------------------------------------------------------ blocks

    [Fact]
    public void A_named_block_without_parts_is_its_key_a_space_and_an_object_holding_data()
    {
        var block = _host.Place<SerializableBlock>(T.Block);

        string entry = _host.Write(block);

        // Pins the layout to the character: without parts the brace follows the key after a space,
        // whereas a block with parts, as in the next test, has a line break there.
        Assert.StartsWith("\"Block\": {\"data\":{\"prefabIndex\":" + _host.Index(T.Block) + ",\n\"data\": \n {", entry);
        // The three closing braces end the fields, the data around them and the entry itself, so
        // nothing may follow the data.
        Assert.EndsWith("}\n}\n}", entry);
    }

    [Fact]
    public void A_block_part_for_a_spawner_or_an_inner_block_is_read_into_one_added_when_missing()
    {
        var block = _host.Place<SerializableBlock>(T.Block);
        // Spawner and inner block sit on children that the block template does not have, so the
        // reader finds no place ready for either.
        new SceneObject(_host.Rt, "Spawner", block.Transform).AddComponent(new ItemSpawner { spawnCount = 6 });
        var inner = new SceneObject(_host.Rt, "Inner", block.Transform).AddComponent(new BlockBehaviour { hpRegen = 2 });
        (block.Block.hasBlocked, block.Block.blockToBlock) = (true, inner);
        string entry = _host.Write(block);
        Assert.StartsWith("\"Block\":\n{\"data\":{", entry);
        Assert.Contains("}\n,\n\"block\":{\"data\":{\"prefabIndex\":-1,", entry);

        var copy = _host.Read(entry)!;

        // GetComponent looks at the copy's own object, so the added spawner is on the block itself
        // and not on a recreated child.
        Assert.Equal(6, copy.GetComponent<ItemSpawner>()!.spawnCount);
        var blocks = copy.GetComponents<BlockBehaviour>();
        Assert.Equal(2, blocks.Count);
        // The block's own behaviour comes first and the added inner one second. The check after
        // this makes sure the inner block did not bring a second SerializableBlock with it.
        Assert.Equal(2f, blocks[1].hpRegen);
        Assert.Single(copy.GetComponents<SerializableBlock>());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_template_without_a_face_keeps_its_block_with_the_entrys_values_and_no_face()
    {
        var bare = _host.Place<BlockBehaviour>(T.BareBlock);
        bare.maxHP = 40;
        string entry = "";
        // WithFace lends the bare block a SerializableBlock for the length of the callback, which
        // is enough to write it. The assertion below checks that it is gone again afterwards.
        SerializableBlock.WithFace(bare, f => (f.Name, entry) = ("Crate", _host.Write(f)));
        Assert.Null(bare.GetComponent<SerializableBlock>());

        var copy = _host.Read(entry)!;

        Assert.Equal(40f, copy.GetComponent<BlockBehaviour>()!.maxHP);
        // The copy keeps the value 40 from the entry on its plain block, but must not gain a
        // serializable component that its template never had.
        Assert.Null(copy.GetComponent<ISerializable>());
        Assert.Empty(_host.Errors);
    }

    // ------------------------------------------------------------------ references and special mappings

    [Fact]
    public void An_obstacle_entry_adds_its_movers_also_to_a_template_that_has_one()
    {
        var obstacle = _host.Place<ObstacleBehaviour>(LevelHost.MovingObstacle);
        obstacle.closable!.SetActive(false);

        var copy = _host.Read(_host.Write(obstacle))!;

        // Two movers with a range of 9: the template's own and one added from the entry. Reading
        // into the existing mover instead would leave a single one.
        Assert.Equal([9f, 9f], copy.GetComponents<ObjectMover>().Select(m => m.moveRangeOnX));
        Assert.Equal(0f, copy.GetComponents<ObjectMover>()[1].xOrigin);
        Assert.False(copy.GetComponent<ObstacleBehaviour>()!.closable!.ActiveSelf);
    }

    [Fact]
    public void Template_references_read_as_templates_and_an_index_past_the_list_as_none()
    {
        // The first index past the list, since valid ones run from 0 to count - 1.
        int count = _host.Db.templates.Count;
        string Sticks(string rewards) => "\"PunchSticks\":{\"prefabIndex\":" + _host.Index(T.PunchSticks) + ",\"data\":{\"_rewards\":" + rewards + "}}";
        string Spawner(int item) => "\"ItemSpawner\":{\"prefabIndex\":" + _host.Index(T.ItemSpawner) + ",\"data\":{\"itemIndex\":" + item + "}}";

        var sticks = _host.Read(Sticks("[" + _host.Index(T.Coin) + "," + _host.Index(T.Coin) + "," + _host.Index(T.Door) + "," + count + "]"))!;

        // Duplicates and order are kept, and the index past the end becomes a null in its place,
        // so the list does not shrink.
        Assert.Equal(new string?[] { T.Coin, T.Coin, T.Door, null }, sticks.GetComponent<PunchSticksBehaviour>()!._rewards);
        // The entry has no whackAMoleTime, and the field comes out as 0.
        Assert.Equal(0f, sticks.GetComponent<PunchSticksBehaviour>()!.whackAMoleTime);
        Assert.Equal(T.Door, _host.Read(Spawner(_host.Index(T.Door)))!.GetComponent<ItemSpawner>()!.spawnItem);
        Assert.Null(_host.Read(Spawner(count))!.GetComponent<ItemSpawner>()!.spawnItem);
    }

    [Fact]
    public void A_coins_value_reads_as_a_whole_amount()
    {
        // The fraction is cut off, not rounded: 12.9 gives 12, where rounding would give 13.
        var coin = _host.Read("\"Currency3D\":{\"prefabIndex\":" + _host.Index(T.Coin) + ",\"data\":{\"value\":12.9,\"type\":2}}")!.GetComponent<Currency3D>()!;

        Assert.Equal((12L, CurrencyTypes.SkipIt), (coin.amount, coin.type));
    }
}
