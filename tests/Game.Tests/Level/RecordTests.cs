/*
 * Pins down the saved form of level objects and proves that saving and loading lose nothing. The
 * Kinds table drives both theories: the first captures a placed component in its record and
 * compares the JSON member names, the second fills a record with recognisable values, applies it
 * to a component and captures it again. Distinct generates those values by reflection, and Agree
 * then replaces the ones a template or the database would not accept. The second theory finally
 * sends the object through a text entry and back, expecting identical text.
 */
using System.Numerics;
using System.Reflection;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Newtonsoft.Json.Linq;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The records of the thirty kinds: their member names and order (the format), and object -> entry -> object.</summary>
public sealed class RecordTests : IDisposable
{
    /// <summary>
    /// Supplies the template database and collects logged errors; a new one is made for each test
    /// case, as xUnit constructs the class anew.
    /// </summary>
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Template, the component the record is made from, the record type, and its members after position, rotation, scale.</summary>
    public static TheoryData<string, Type, Type, string> Kinds => new()
    {
        { T.Block, typeof(SerializableBlock), typeof(BlockSerializer.BlockSerializerHelper), "invokeOnlyLast takeDamageByOne maxHP hpRegen rangeSense" },
        { T.Door, typeof(DoorBehaviour), typeof(DoorSerializer.DoorSerializerHelper),
            "type value valueUIMultiplier upgradeStep maxValue isMoneyDoor hasBlocked maxDistance minDistance moveAmount "
            + "isMovingConstantlyAfterDamage isMovingConstantlyFromStart isMovingConstantlyInPingPong moveSpeed maxMoveDistanceOnZ "
            + "centerX moveRangeOnX maxTexOffset minTexOffset baseValue hasBlockBehaviour isStartUnderGround doesStartOnSky "
            + "comeToSurfaceDistance doorHeight isPunchSizeDoor isFirePunchDoor" },
        { T.Enemy, typeof(EnemyBehaviour), typeof(EnemySerializer.EnemySerializerHelper),
            "maxHP zSpeed xSpeed xRange isMovingLegacy maxMoveDistanceOnZ moveRangeOnX isMovingConstantlyFromStart "
            + "isMovingConstantlyInPingPong moveSpeed activationDistance damage punchSpeed reward enemyRayLength enemyRayAngle "
            + "enemyRayDense legacyTimerOffset spawnMoneyOnDie" },
        { T.FillingDoor, typeof(FillingDoor), typeof(FillingDoorSerializer.FillingDoorSerializerHelper), "walkwaySpeed walkwayTextureSpeed neededFillAmounts fillStep maxFill" },
        { T.Goblin, typeof(GoblinBehaviour), typeof(GoblinSerializer.GoblinSerializerHelper), "speed swerveRange swerveSpeed xChangeTime activationRange runwayRange gameEndZ runSpeed" },
        { T.ItemSpawner, typeof(ItemSpawner), typeof(ItemSpawnerSerializer.ItemSpawnerSerializerHelper),
            "itemIndex value firstdelay changeValue rbForce rbTorque randomness spawnCount spawnDelay xForceRange spawnOnStart" },
        { T.JumpRamp, typeof(JumpRampBehaviour), typeof(JumpRampSerializer.JumpRampSerializerHelper), "jumpDuration jumpHeight jumpTarget" },
        { T.MultipleResizableDoor, typeof(MultipleResizableDoorBehaviour), typeof(MultipleResizableDoorSerializer.MultipleResizableDoorSerializerHelper), "maxHP isExpand" },
        { T.Door, typeof(DoorBehaviour), typeof(NeighbourDoorSerializer.NeighbourDoorSerializerHelper), "" },
        { T.ObjectMover, typeof(ObjectMover), typeof(ObjectMoverSerializer.ObjectMoverSerializerHelper),
            "isMoving maxMoveDistanceOnZ moveRangeOnX firstMoveDelay moveSpeed isPingPong activationDistance xOrigin" },
        { T.Obstacle, typeof(ObstacleBehaviour), typeof(ObstacleSerializer.ObstacleSerializerHelper),
            "isClosableActive hasObjectMover o_isMoving o_maxMoveDistanceOnZ o_moveRangeOnX o_firstMoveDelay o_moveSpeed o_isPingPong "
            + "o_activationDistance hasTwoPointObjectMover t_pointA t_pointB t_moveTime t_firstMoveDelay t_isPingPong t_isMoving" },
        { T.Portal, typeof(PortalBehaviour), typeof(PortalSerializer.PortalSerializerHelper), "hasBlocked cameraColor checkPos checkSize portalIndex spawnerCount" },
        { T.PunchingBallHolder, typeof(PunchingBagHolder), typeof(PunchingBallSerializer.PunchingBallSerializerHelper), "isPVPItem" },
        { T.PunchingPlanks, typeof(PunchingPlanksBehaviour), typeof(PunchingPlanksSerializer.PunchingPlanksSerializerHelper), "length objCount" },
        { T.PunchMeter, typeof(PunchMeter), typeof(PunchMeterSerializer.PunchMeterSerializerHelper), "maxHp hpRegen rewards rewardType" },
        { T.PunchSeperator, typeof(PunchSeperatorBehaviour), typeof(PunchSeperatorSerializer.PunchSeperatorSerializerHelper), "defaultPunchPoses rayPoses rayLength" },
        { T.PunchSticks, typeof(PunchSticksBehaviour), typeof(PunchStickSerializer.PunchStickSerializerHelper), "_rewards _rewardAmounts shuffleSticks isWahckAMole" },
        { T.PunchTower, typeof(PunchTowerBehaviour), typeof(PunchTowerSerializer.PunchTowerSerializerHelper),
            "towerPart towerTop towerHeight floorOffset rewardAsCurrency rewardAsDoor maxHP rewardAmount" },
        { T.PVPItemSpawner, typeof(PVPItemSpawner), typeof(PVPItemSpawnerSerializer.PVPItemSpawnerSerializerHelper), "serializedItems spawnTimeOffsets" },
        { T.ResizableDoor, typeof(ResizableDoor), typeof(ResizableDoorSerializer.ResizableDoorSerializerHelper), "maxHP isExpand maxRange minRange" },
        { T.RevolvingDoor, typeof(RevolvingDoorBehaviour), typeof(RevolvingDoorSerializer.RevolvingDoorSerializerHelper),
            "turnSpeed doorCount px py pz sx sy sz rx ry rz rw rotateAccordingToPos" },
        { T.Ring, typeof(RingBehaviour), typeof(RingSerializer.RingSerializerHelper), "length height itemSpawnerCount" },
        { T.RollingObstacle, typeof(RollingObstacleBehaviour), typeof(RollingObstacleSerializer.RollingObstacleSerializerHelper), "activationDistance speed rotationSpeed activationDelay maxHP" },
        { T.Decoration, typeof(SerializableTransform), typeof(TransformSerializer.TransformSerializerHelper), "" },
        { T.SlidingPunchBag, typeof(SlidingPunchBagBehaviour), typeof(SlidingPunchBagSerializer.SlidingPunchBagSerializerHelper), "length maxHP" },
        { T.SpeedPad, typeof(SpeedPadBehaviour), typeof(SpeedPadSerializer.SpeedPadSerializerHelper), "speedEffect childScale checkPos checkSize textureAnimSpeed" },
        { T.SwerveSeperator, typeof(SwerveSeperator), typeof(SwerveSeperatorSerializer.SwerveSeperatorSerializerHelper), "pos size sections seperatorPositions seperatorCount" },
        { T.Ulti, typeof(UltiBehaviour), typeof(UltiSerializer.UltiSerializerHelper), "pos size ultiRadius ultiDamage" },
        { T.Coin, typeof(Currency3D), typeof(ValueSerializer.ValueSerializerHelper), "value type" },
        { T.YearRoll, typeof(YearRoll), typeof(YearRollSerializer.YearRollSerializerHelper), "maxLentgh maxHP valuePerTimeInterval statType takeDamageByOne rewardTimeDelay" },
    };

    /// <summary>
    /// The expected names are spelled out in the table rather than read by reflection, so renaming,
    /// adding or reordering a record's field fails here. Such a change alters the saved format, and
    /// the table row has to be changed knowingly along with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_record_writes_its_members_by_name_in_declaration_order(string template, Type component, Type record, string members)
    {
        // A parsed JObject keeps its properties in text order, so comparing the two sequences
        // checks order as well as names.
        var json = JObject.Parse(LevelJson.Compact(Capture(record, Component(template, component))));

        // RemoveEmptyEntries makes an empty member list yield no names; without it, "" would add
        // one empty name and the kinds with only position, rotation and scale would fail. A jump
        // ramp, for instance, expects those three followed by jumpDuration, jumpHeight and
        // jumpTarget.
        var expected = new[] { "position", "rotation", "scale" }.Concat(members.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, json.Properties().Select(p => p.Name));
        // Rotation must hold just these four. A plainly serialized Quaternion would also bring in
        // its IsIdentity property.
        Assert.Equal(["x", "y", "z", "w"], ((JObject)json["rotation"]!).Properties().Select(p => p.Name));
    }

    /// <summary>Member values that a template or the database must agree with (template indices, list lengths, whole amounts).</summary>
    static readonly Dictionary<Type, Action<JObject, LevelHost>> Agree = new()
    {
        // A read gate's base value is its value (its face's step after reading).
        [typeof(DoorSerializer.DoorSerializerHelper)] = (o, _) => (o["hasBlockBehaviour"], o["baseValue"]) = (false, o["value"]),
        [typeof(ItemSpawnerSerializer.ItemSpawnerSerializerHelper)] = (o, h) => o["itemIndex"] = h.Index(T.Coin),
        [typeof(FillingDoorSerializer.FillingDoorSerializerHelper)] = (o, _) => o["neededFillAmounts"] = new JArray(3f, 6f, 9f),
        [typeof(PunchMeterSerializer.PunchMeterSerializerHelper)] = (o, _) => o["rewards"] = new JArray(Enumerable.Range(1, 7).Select(i => (float)i)),
        [typeof(PunchSeperatorSerializer.PunchSeperatorSerializerHelper)] = (o, _) => o["defaultPunchPoses"] = new JArray(0.25f, 0.5f, 0.75f),
        [typeof(PunchStickSerializer.PunchStickSerializerHelper)] = (o, h) => o["_rewards"] = new JArray(h.Index(T.Coin), h.Index(T.Coin), h.Index(T.Door)),
        [typeof(PunchTowerSerializer.PunchTowerSerializerHelper)] = (o, h) =>
            (o["towerPart"], o["towerTop"], o["rewardAsCurrency"], o["rewardAsDoor"]) = (h.Index(T.TowerFloor), h.Index(T.TowerTop), h.Index(T.Coin), h.Index(T.Door)),
        [typeof(PortalSerializer.PortalSerializerHelper)] = (o, _) => o["spawnerCount"] = 1,
        [typeof(RingSerializer.RingSerializerHelper)] = (o, _) => o["itemSpawnerCount"] = 0,
        [typeof(RevolvingDoorSerializer.RevolvingDoorSerializerHelper)] = (o, _) =>
        {
            // doorCount must match the length of the parallel lists, so they all get two entries.
            // The loop also fills rx, ry and rz, but the line after it overwrites them, because
            // the four rotation lists have to form unit quaternions per door: (0, 1, 0, 0), a half
            // turn about y, for the first and (0, 0, 0, 1), no turn, for the second. The other
            // values, 1.5 and -2.25, are exact in binary and so come back unchanged from text.
            o["doorCount"] = 2;
            foreach (var list in new[] { "px", "py", "pz", "sx", "sy", "sz", "rx", "ry", "rz" }) o[list] = new JArray(1.5f, -2.25f);
            (o["rx"], o["ry"], o["rz"], o["rw"]) = (new JArray(0f, 0f), new JArray(1f, 0f), new JArray(0f, 0f), new JArray(0f, 1f));
        },
        [typeof(ValueSerializer.ValueSerializerHelper)] = (o, _) => o["value"] = 12f,
    };

    /// <summary>
    /// Two round trips in one test. The first, through the record alone, shows that SetValues and
    /// the constructor cover the same members: one forgotten on either side comes back with the
    /// template's value instead of the generated one. The second goes through the entry text and a
    /// newly built object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Object_to_entry_to_object_keeps_every_member(string template, Type component, Type record, string members)
    {
        // A group has no record of its own; its layouts have their own tests.
        if (members == "" && record == typeof(NeighbourDoorSerializer.NeighbourDoorSerializerHelper)) return;
        // Order matters from here on: the component is placed, values are generated, Agree adjusts
        // them where the record type has an entry, and only then are they applied. A turntable
        // also needs a gate in each of its slots before it is captured, so these are placed right
        // after applying.
        using var inUse = _host.Db.Use();
        var original = Component(template, component);
        var values = Distinct(record);
        if (Agree.TryGetValue(record, out var agree)) agree(values, _host);
        Apply(values.ToObject(record, LevelJson.Serializer)!, original);
        if (original is RevolvingDoorBehaviour turntable)
            foreach (var slot in turntable.doors) LevelDB.Place(T.Door, slot);

        // Object -> record gives back every value set on it.
        Assert.True(JToken.DeepEquals(values, JObject.Parse(LevelJson.Compact(Capture(record, original)))),
            "the object does not give back its record:\n" + values + "\n" + LevelJson.Compact(Capture(record, original)));

        // Object -> entry -> object -> entry is the same text.
        var face = (ISerializable)original;
        // Comparing the two texts covers whatever the writer puts out, without naming members
        // here. The null check comes before copy is used, and the empty error list catches a read
        // that logged a problem but still returned an object.
        string entry = _host.Write(face);
        var copy = _host.Read(entry);
        Assert.NotNull(copy);
        Assert.Equal(entry, _host.Write(copy.GetComponent<ISerializable>()!));
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Places the template without a parent and takes the first of its components that is of the
    /// given type or derived from it. First throws if there is none, so a wrong table row fails
    /// here and not in a later comparison.
    /// </summary>
    object Component(string template, Type component) =>
        LevelDB.Place(template, null)!.Components.First(component.IsInstanceOfType);

    /// <summary>
    /// Relies on the record having a public constructor that takes the component; Activator chooses
    /// it by the argument's runtime type and throws if none fits.
    /// </summary>
    static object Capture(Type record, object component) => Activator.CreateInstance(record, component)!;

    /// <summary>
    /// SetValues is looked up with the component's runtime type, so a record without a fitting
    /// overload fails on the null. An exception thrown inside SetValues arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    static void Apply(object record, object component) =>
        record.GetType().GetMethod("SetValues", [component.GetType()])!.Invoke(record, [component]);

    /// <summary>A record text whose every member holds a distinct value that is not its type's default.</summary>
    static JObject Distinct(Type record)
    {
        // One counter runs through the whole record, so numbers in different fields differ and two
        // members swapped by mistake show up. With k at 1, a Vector3 met first becomes (1.25,
        // 1.75, 2). Scale gets a generated value like the rest and is then overwritten.
        var o = new JObject();
        int k = 1;
        foreach (var field in OrderedFields(record)) o[field.Name] = Value(field.FieldType, ref k);
        // A half turn and power-of-two scales keep parts' world placements exact through their parent.
        o["scale"] = JObject.FromObject(new { x = 2f, y = 0.5f, z = 4f });
        return o;
    }

    /// <summary>
    /// Recurses to the base class first and stops below object, so inherited fields come before a
    /// type's own. DeclaredOnly limits each level to its own fields; without it, inherited ones
    /// would be returned again by the derived type.
    /// </summary>
    static IEnumerable<FieldInfo> OrderedFields(Type t) =>
        (t.BaseType is { } b && b != typeof(object) ? OrderedFields(b) : [])
        .Concat(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));

    /// <summary>
    /// Numbers and texts are distinct, but bool, enum, quaternion and colour have one constant
    /// value each: for them the test can tell a lost member from a kept one, not two swapped
    /// members of the same type.
    /// </summary>
    static JToken Value(Type t, ref int k)
    {
        // Each call uses up one number here, even if the type ignores f. Quarters are exact in a
        // float and survive the way through text.
        float f = k++ + 0.25f;
        if (t == typeof(float)) return f;
        // Takes a second number: with k at 4, f is 4.25, the int returned is 5 and k ends at 6.
        if (t == typeof(int)) return k++;
        // Far beyond the range of int, so a cut to 32 bits on the way would change it.
        if (t == typeof(long)) return 1_000_000_000_000L + k++;
        if (t == typeof(bool)) return true;
        if (t == typeof(string)) return "text " + k++;
        // A number token on purpose: DeepEquals compares token types too, so a record that wrote
        // its enum as a name would not match.
        if (t.IsEnum) return 1;
        // Components differ from one another, so exchanged axes are noticed.
        if (t == typeof(Vector2)) return JObject.FromObject(new { x = f, y = f + 0.5f });
        if (t == typeof(Vector3)) return JObject.FromObject(new { x = f, y = f + 0.5f, z = f + 0.75f });
        // A half turn about y: of unit length, made of exact numbers, and different from the
        // identity rotation.
        if (t == typeof(Quaternion)) return JObject.FromObject(new { x = 0f, y = 1f, z = 0f, w = 0f });
        if (t == typeof(Color)) return JObject.FromObject(new { r = 0.25f, g = 0.5f, b = 0.75f, a = 1f });
        // The two nested calls draw their own numbers. With k at 10, this call uses 10, pos starts
        // at 11.25 and size at 12.25.
        if (t == typeof(SwerveSeperator.Section)) return new JObject { ["pos"] = Value(typeof(Vector3), ref k), ["size"] = Value(typeof(Vector3), ref k) };
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Three items, with bools as true, false, true so that a list filled with one value is
            // noticed. Other item types recurse and keep counting. Records that need another
            // length get it from Agree, such as the seven rewards of the punch meter.
            var item = t.GetGenericArguments()[0];
            var list = new JArray();
            for (int i = 0; i < 3; i++) list.Add(item == typeof(bool) ? i != 1 : Value(item, ref k));
            return list;
        }
        // A field of an unknown type stops the test rather than being left out, so a new member
        // type has to be given a value above before its record can pass.
        throw new NotSupportedException("no distinct value for " + t);
    }
}
