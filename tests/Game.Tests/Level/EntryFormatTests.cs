/*
 * Pins down the text of level object entries, from writing through scanning to reading back.
 * Serializers write a key, a template index and a data record; EntryScan finds key and index
 * without reading the record; the reader then places the template and applies the data. Whitespace
 * and number forms are compared exactly, so a change in the writer shows up here even if its
 * output could still be read. The rest covers what happens to missing members, unknown templates
 * and version numbers.
 */
using System.Globalization;
using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Pvp;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The object-entry text: the standard and compact forms, the top-level scan, the base reader and the version record.</summary>
public sealed class EntryFormatTests : IDisposable
{
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_standard_entry_is_written_piece_by_piece()
    {
        var plain = _host.Place<SerializableTransform>(T.Decoration);
        // Mixes whole and broken numbers: whole floats must be written with a trailing .0, while
        // 2.5 stays as it is.
        plain.Transform.Position = new Vector3(1, 2.5f, -3);

        Assert.Equal(
            "\"SerializableTransform\":\n{\"prefabIndex\":7,\n\"data\": \n {\"position\":{\"x\":1.0,\"y\":2.5,\"z\":-3.0},"
            + "\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"scale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}\n}",
            plain.Serialize(7));
        // A nested part has no key: the enclosing writer supplies the opening brace.
        Assert.StartsWith("\"prefabIndex\":-1,\n\"data\": \n {\"position\"",
            new TransformSerializer { addName = false, ignoreTemplateIndex = true }.Serialize(plain, -1));
    }

    [Fact]
    public void Record_values_take_their_json_forms()
    {
        var gate = _host.Place<DoorBehaviour>(T.Door);
        (gate.type, gate.value, gate.isMoneyDoor, gate.maxTexOffset) = (StatTypes.Income, 12.5f, true, new Vector2(0.5f, 2));

        // The 5 is the caller's index and goes into the text as given, although the door is
        // template 0 in this database.
        string entry = gate.Serialize(5);

        Assert.StartsWith("\"Door\":\n{\"prefabIndex\":5,\n\"data\": \n {\"position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},", entry);
        // Enum values are written as numbers, not names: Income appears as 4.
        Assert.Contains(",\"type\":4,\"value\":12.5,", entry);
        Assert.Contains(",\"isMoneyDoor\":true,", entry);
        Assert.Contains(",\"maxTexOffset\":{\"x\":0.5,\"y\":2.0},", entry);
        Assert.EndsWith("}\n}", entry);
    }

    /// <summary>
    /// Each row holds the text, the expected key and the expected index. In the last row the key
    /// comes from the outer level and the index, 16, from the object nested inside it.
    /// </summary>
    public static TheoryData<string, string, int> Scans => new()
    {
        { "\"Door\":\n{\"prefabIndex\":5,\n\"data\": \n {}\n}", "Door", 5 },
        // The compact form: no quotes, so the key is read one letter short.
        { "Door:{\"prefabIndex\":12,\"data\":{}}", "oor", 12 },
        // A slot entry in the JSON reader's rendering: a space after the colon, the key indented.
        { "\n  \"neighbourDoor\": {\n    \"doorCount\": 1,\n    \"data\": {\"door0\": {\"prefabIndex\": 3,\n", "neighbourDoor", 3 },
        { "\"Door\":{\"prefabIndex\":+5 ,\"data\":{}}", "Door", 5 },
        { "\"Door\":{\"prefabIndex\":-1,\"data\":{}}", "Door", -1 },
        { "\"Tower 2\":{\"PunchTower\":\n{\"prefabIndex\":16,\n\"data\": \n {}\n}}", "Tower 2", 16 },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void The_top_level_scan_reads_the_key_and_the_template_index(string entry, string key, int index)
    {
        Assert.True(EntryScan.TryScan(entry, out var scan, out string problem), problem);
        Assert.Equal(key, scan.Key);
        Assert.Equal(index, scan.TemplateIndex);
        // The value starts right after the first colon: for a quoted Door key the colon is at 6
        // and the value at 7, for the compact form 4 and 5.
        Assert.Equal(entry.IndexOf(':', 1) + 1, scan.ValueStart);
    }

    [Fact]
    public void A_compact_gate_places_the_same_gate_as_its_standard_entry()
    {
        var record = new DoorSerializer.DoorSerializerHelper
        {
            position = new Vector3(1.5f, 0, 30), rotation = Quaternion.Identity, scale = Vector3.One,
            type = StatTypes.Year, value = 20, upgradeStep = 5, maxValue = 300, valueUIMultiplier = 1,
        };
        string compact = PVPItemSpawner.GateEntry(_host.Index(T.Door), record);
        Assert.StartsWith("Door:{\"prefabIndex\":0,\"data\":{\"position\":{", compact);
        Assert.DoesNotContain("\n", compact);
        Assert.DoesNotContain(" ", compact);

        // Goes from compact text to a gate, to standard text, to a second gate. Comparing what
        // both gates write covers every member the serializer knows, not just the five checked
        // below.
        var fromCompact = _host.Read(compact)!.GetComponent<DoorBehaviour>()!;
        var fromStandard = _host.Read(_host.Write(fromCompact))!.GetComponent<DoorBehaviour>()!;

        Assert.Equal(_host.Write(fromCompact), _host.Write(fromStandard));
        Assert.Equal((StatTypes.Year, 20f, 5f, 300f, new Vector3(1.5f, 0, 30)),
            (fromCompact.type, fromCompact.value, fromCompact.upgradeStep, fromCompact.maxValue, fromCompact.Transform.Position));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void An_entry_without_data_is_logged_and_the_object_keeps_its_template_values()
    {
        // The data member is misspelt, so no record is found. The gate is still placed and keeps
        // its template's 1 and -1, unlike a record that is present but lacks members.
        var gate = _host.Read("\"Door\":\n{\"prefabIndex\":0,\"date\":{}}")!.GetComponent<DoorBehaviour>()!;

        Assert.Equal("Can't deserialize \n{\"prefabIndex\":0,\"date\":{}} because it doesn't contain Door.", Assert.Single(_host.Errors));
        Assert.Equal((1f, -1f), (gate.valueUIMultiplier, gate.maxValue));
    }

    [Fact]
    public void Members_missing_from_a_record_are_applied_as_zero_and_a_missing_rotation_as_none()
    {
        // The record exists but is incomplete, so absent members overwrite the template: the
        // multiplier becomes 0 and not 1, and the scale becomes zero. Rotation is the exception,
        // because an all-zero quaternion is no rotation.
        var gate = _host.Read("\"Door\":\n{\"prefabIndex\":0,\n\"data\": \n {\"position\":{\"x\":1.0},\"value\":7}\n}")!.GetComponent<DoorBehaviour>()!;

        Assert.Equal((7f, 0f, 0f), (gate.value, gate.valueUIMultiplier, gate.maxValue));
        Assert.Equal(new Vector3(1, 0, 0), gate.Transform.Position);
        Assert.Equal(Quaternion.Identity, gate.Transform.Rotation);
        Assert.Equal(Vector3.Zero, gate.Transform.LocalScale);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_read_gate_keeps_its_value_as_base_and_punches_by_whole_steps()
    {
        string Entry(float step) => "\"Door\":{\"prefabIndex\":0,\"data\":{\"value\":4,\"baseValue\":99,\"upgradeStep\":" + step.ToString(CultureInfo.InvariantCulture) + "}}";
        float StepAfterRead(float step) => _host.Read(Entry(step))!.GetComponent<DoorBehaviour>()!.upgradeStep;

        // A step smaller than 1 in size is raised to 1 with its sign kept, so 0.4 gives 1 and -0.2
        // gives -1. Zero stays zero, and 2.5 passes unchanged.
        Assert.Equal([1f, -1f, 0f, 2.5f], new[] { 0.4f, -0.2f, 0f, 2.5f }.Select(StepAfterRead));
        // The 99 written as baseValue is ignored; the base is taken from value, which is 4.
        Assert.All(_host.Rt.FindAll<DoorBehaviour>(), g => Assert.Equal(4f, g.baseValue));
    }

    [Fact]
    public void Writing_an_object_whose_template_is_not_in_the_database_fails_unless_it_is_a_part()
    {
        var gate = _host.Place<DoorBehaviour>(T.Door);
        var filling = _host.Place<FillingDoor>(T.FillingDoor);

        // An index of -1 means the template was not found. The door's writer accepts it only when
        // told to ignore the index, as for parts nested in another object.
        Assert.Equal("Prefab of Door cannot be found.", Assert.Throws<ArgumentException>(() => gate.Serialize(-1)).Message);
        Assert.Contains("\"prefabIndex\":-1,", new DoorSerializer { ignoreTemplateIndex = true }.Serialize(gate, -1));
        // The filling door refuses -1 whatever its writer allows.
        Assert.Equal("Prefab of FillingDoor cannot be found.",
            Assert.Throws<ArgumentException>(() => new FillingDoorSerializer { ignoreTemplateIndex = true }.Serialize(filling, -1)).Message);
    }

    /// <summary>
    /// The row with 1.2.0 and 1.10.0 matters most: as text the first would be greater, but as
    /// numbers 2 is below 10. A version with fewer parts counts as lower, so 1.0 is less than
    /// 1.0.1.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.0", true, false)]
    [InlineData("1.0.1", "1.0.1", false, false)]
    [InlineData("1.2.0", "1.10.0", false, true)]
    [InlineData("2.0.0", "1.9.9", true, false)]
    [InlineData("1.0", "1.0.1", false, true)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, bool greater, bool less)
    {
        // Both operators are checked in every row, since for equal versions each of them must be
        // false.
        Assert.Equal(greater, new SerilizeVersion(a) > new SerilizeVersion(b));
        Assert.Equal(less, new SerilizeVersion(a) < new SerilizeVersion(b));
    }

    [Fact]
    public void Serializers_report_version_1_0_1()
    {
        Assert.Equal("1.0.1", new DoorSerializer().version.Version);
        // V1 hands out a new object on each access, so changing one copy cannot affect another
        // holder.
        Assert.NotSame(SerilizeVersion.V1, SerilizeVersion.V1);
    }
}
