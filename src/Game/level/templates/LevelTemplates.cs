using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// Object templates for every kind a level places. Gates, filling doors, punching bags, the track
/// gadgets, the goblin, portals with their arenas and the ring have their own looks
/// (<see cref="GateTemplates"/>, <see cref="FillingDoorTemplate"/>, <see cref="PunchingBagTemplates"/>,
/// <see cref="GadgetTemplates"/>, <see cref="GoblinTemplate"/>, <see cref="PortalTemplates"/>,
/// <see cref="RingTemplate"/>); the other kinds are stand-ins: a bright box (or two) of the kind's size with the kind's component
/// and the parts its entry reads, replaced later under the same names.
/// </summary>
public static class LevelTemplates
{
    public const string Door = "Door";
    public const string Block = "Block";
    public const string Chest = "Chest";
    public const string GuardedBlock = "GuardedBlock";
    public const string BareBlock = "BareBlock";
    public const string Enemy = "Enemy";
    public const string FillingDoor = "FillingDoor";
    public const string Goblin = "Goblin";
    public const string ItemSpawner = "ItemSpawner";
    public const string JumpRamp = "JumpRamp";
    public const string MultipleResizableDoor = "MultipleResizableDoor";
    public const string ObjectMover = "ObjectMover";
    public const string Obstacle = "Obstacle";
    public const string Portal = "Portal";
    public const string PunchingBallHolder = "PunchingBallHolder";
    public const string PunchingPlanks = "PunchingPlanks";
    public const string PunchMeter = "PunchMeter";
    public const string PunchSeperator = "PunchSeperator";
    public const string PunchSticks = "PunchSticks";
    public const string PunchTower = "PunchTower";
    public const string TowerFloor = "TowerFloor";
    public const string TowerTop = "TowerTop";
    public const string PVPItemSpawner = "PVPItemSpawner";
    public const string ResizableDoor = "ResizableDoor";
    public const string RevolvingDoor = "RevolvingDoor";
    public const string Ring = "Ring";
    public const string RollingObstacle = "RollingObstacle";
    public const string Decoration = "Decoration";
    public const string SlidingPunchBag = "SlidingPunchBag";
    public const string SpeedPad = "SpeedPad";
    public const string SwerveSeperator = "SwerveSeperator";
    public const string Ulti = "Ulti";
    public const string Coin = "Coin";
    public const string YearRoll = "YearRoll";
    public const string GroundTile = "GroundTile";
    public const string Finish = "Finish";

    /// <summary>Length of one ground tile along z.</summary>
    public const float GroundTileLength = 20;

    static readonly Color Wood = new(0.72f, 0.50f, 0.30f);
    static readonly Color Stone = new(0.62f, 0.62f, 0.66f);
    static readonly Color Steel = new(0.55f, 0.60f, 0.70f);
    static readonly Color Gold = new(1f, 0.80f, 0.15f);
    static readonly Color Red = new(0.90f, 0.25f, 0.25f);
    static readonly Color Green = new(0.30f, 0.80f, 0.40f);
    static readonly Color Purple = new(0.60f, 0.35f, 0.85f);
    static readonly Color Road = new(0.86f, 0.86f, 0.88f);
    static readonly Color Grass = new(0.70f, 0.88f, 0.66f);

    /// <summary>Registers every stand-in template on the runtime; names already registered are replaced.</summary>
    public static void Register(Runtime rt)
    {
        var t = rt.Templates;
        t.Register(Block, p => NamedBlock(rt, p, Block, new Vector3(2, 1.5f, 1), Wood));
        t.Register(Chest, p => NamedBlock(rt, p, Chest, new Vector3(1.6f, 1.2f, 1.2f), Gold, BlockBehaviour.BlockType.woodenChest));
        t.Register(GuardedBlock, p => GuardBlock(rt, p));
        t.Register(BareBlock, p => BareBlockObject(rt, p));
        t.Register(PVPItemSpawner, p => Kind<PVPItemSpawner>(rt, p, PVPItemSpawner, new Vector3(0.5f), Purple));
        t.Register(Decoration, p => Kind<SerializableTransform>(rt, p, Decoration, new Vector3(1, 3, 1), Green, PrimitiveShape.Cone));
        t.Register(Coin, p => BlockTemplates.Coin(rt, p));
        t.Register(GroundTile, p => GroundTileObject(rt, p));
        t.Register(Finish, p => Box(rt, p, Finish, new Vector3(7, 0.05f, 1), Color.Black, PrimitiveShape.Plane));
        BlockTemplates.Register(rt);
        GateTemplates.Register(rt);
        FillingDoorTemplate.Register(rt);
        PunchingBagTemplates.Register(rt);
        RewardTemplates.Register(rt);
        DoorFrameTemplates.Register(rt);
        MachineTemplates.Register(rt);
        RollTemplates.Register(rt);
        GadgetTemplates.Register(rt);
        GoblinTemplate.Register(rt);
        PortalTemplates.Register(rt);
        RingTemplate.Register(rt);
        // The levels place enemies, bosses and pinatas in their own looks.
        Player.EnemyTemplates.Register(rt);
    }

    /// <summary>
    /// One tile of road with its lane marks on a wide strip of grass, and a floor under both on
    /// the ground layer, so broken pieces and coins land and stay.
    /// </summary>
    static SceneObject GroundTileObject(Runtime rt, Transform? parent)
    {
        var tile = Box(rt, parent, GroundTile, new Vector3(7, 0.02f, GroundTileLength), Road, PrimitiveShape.Plane);
        tile.Layer = PhysicsLayers.Ground;
        var floor = tile.AddComponent(new BoxCollider { Size = new Vector3(60, 1, GroundTileLength), Center = new Vector3(0, -0.5f, 0) });
        floor.Friction = 0.8f;
        var grass = new SceneObject(rt, "Grass", tile.Transform);
        grass.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        grass.Transform.LocalScale = new Vector3(160, 1, GroundTileLength);
        grass.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(Grass) });
        for (int i = 0; i < 2; i++)
        {
            var mark = new SceneObject(rt, "Lane mark", tile.Transform);
            mark.Transform.LocalPosition = new Vector3(0, 0.035f, -GroundTileLength / 4 + i * GroundTileLength / 2);
            mark.Transform.LocalScale = new Vector3(0.15f, 1, 3.5f);
            mark.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(Color.White) });
        }
        return tile;
    }

    static SceneObject Box(Runtime rt, Transform? parent, string name, Vector3 size, Color color, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var obj = new SceneObject(rt, name, parent);
        var look = new SceneObject(rt, name + " look", obj.Transform);
        // Flat looks sit just above the ground so they do not fight with it.
        look.Transform.LocalPosition = new Vector3(0, shape == PrimitiveShape.Plane ? 0.01f + size.Y : size.Y / 2, 0);
        look.Transform.LocalScale = size;
        look.AddComponent(new MeshRenderer { Shape = shape, Material = new Material(color) });
        return obj;
    }

    static SceneObject Kind<T>(Runtime rt, Transform? parent, string name, Vector3 size, Color color, Action<T>? set = null)
        where T : Component, new() =>
        Kind(rt, parent, name, size, color, PrimitiveShape.Box, set);

    static SceneObject Kind<T>(Runtime rt, Transform? parent, string name, Vector3 size, Color color, PrimitiveShape shape, Action<T>? set = null)
        where T : Component, new()
    {
        var obj = Box(rt, parent, name, size, color, shape);
        var component = obj.AddComponent<T>();
        set?.Invoke(component);
        return obj;
    }

    static DoorBehaviour GateOn(SceneObject obj) => obj.GetComponent<DoorBehaviour>() ?? obj.AddComponent<DoorBehaviour>();

    static SceneObject Gate(Runtime rt, Transform? parent, string name) => GateTemplates.Build(rt, parent, name, filler: false).SceneObject;

    static SceneObject NamedBlock(Runtime rt, Transform? parent, string name, Vector3 size, Color color,
        BlockBehaviour.BlockType type = BlockBehaviour.BlockType.plank)
    {
        var obj = Box(rt, parent, name, size, color);
        var block = obj.AddComponent(new BlockBehaviour { blockType = type });
        obj.AddComponent(new SerializableBlock { Name = name, blockBehaviour = block });
        return obj;
    }

    /// <summary>A chained block guarding an inner brick block, with an item spawner inside.</summary>
    static SceneObject GuardBlock(Runtime rt, Transform? parent)
    {
        var obj = NamedBlock(rt, parent, GuardedBlock, new Vector3(2.2f, 1.8f, 1.2f), Steel, BlockBehaviour.BlockType.chain);
        var inner = new SceneObject(rt, "Inner", obj.Transform);
        var innerBlock = inner.AddComponent(new BlockBehaviour { blockType = BlockBehaviour.BlockType.brick });
        var guard = obj.GetComponent<BlockBehaviour>()!;
        guard.hasBlocked = true;
        guard.blockToBlock = innerBlock;
        new SceneObject(rt, "Spawner", obj.Transform).AddComponent(new ItemSpawner());
        return obj;
    }

    /// <summary>A block without a serialisable face: its entries are read through a temporary one.</summary>
    static SceneObject BareBlockObject(Runtime rt, Transform? parent)
    {
        var obj = Box(rt, parent, BareBlock, new Vector3(1.5f, 1.5f, 1.5f), Wood);
        obj.AddComponent(new BlockBehaviour { blockType = BlockBehaviour.BlockType.box });
        return obj;
    }
}
