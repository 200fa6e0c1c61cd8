using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The blocks and chests a level places, one template per look: wooden planks and crates, brick
/// walls and barricades, steel chains, a stone roll, and wooden, chained, metal and gold chests.
/// Each is a <see cref="BlockBehaviour"/> with its serialisable face, a punch collider on the
/// damageable layer, an aim point on its front, an HP bar over it, and loose pieces that break
/// away: one at half HP, all of them (with a puff) when it breaks, tumbling onto the road where
/// they stay. Chests open instead: the lid flies off and coins burst out. Also the level's
/// collectible pickups: a spinning gold coin and a skip-it token.
/// </summary>
public static class BlockTemplates
{
    public const string Plank = "Block.Plank";
    public const string Chain = "Block.Chain";
    public const string Brick = "Block.Brick";
    public const string Crate = "Block.Box";
    public const string Barricade = "Block.BrickBarricade";
    public const string Roll = "Block.Roll";
    public const string WoodenChest = "Chest.Wood";
    public const string ChainedChest = "Chest.Chained";
    public const string MetalChest = "Chest.Metal";
    public const string GoldChest = "Chest.Goblin";
    public const string SkipItToken = "SkipIt";

    /// <summary>Every block and chest template, in the order the kinds are introduced in the levels.</summary>
    public static readonly string[] All = [Plank, Brick, WoodenChest, Crate, Chain, Roll, Barricade, MetalChest, ChainedChest, GoldChest];

    /// <summary>Coins a chest of each kind throws when it opens.</summary>
    public const int WoodenChestCoins = 12, ChainedChestCoins = 20, MetalChestCoins = 25, GoldChestCoins = 45;

    static readonly Color WoodLight = new(0.86f, 0.64f, 0.40f);
    static readonly Color WoodDark = new(0.62f, 0.40f, 0.22f);
    static readonly Color BrickRed = new(0.85f, 0.42f, 0.30f);
    static readonly Color SteelGrey = new(0.60f, 0.65f, 0.74f);
    static readonly Color SteelDark = new(0.32f, 0.35f, 0.42f);
    static readonly Color StoneGrey = new(0.70f, 0.70f, 0.72f);
    static readonly Color Gold = new(1f, 0.80f, 0.18f);
    static readonly Color GoldDeep = new(0.95f, 0.62f, 0.10f);
    static readonly Color GoblinGreen = new(0.30f, 0.62f, 0.30f);
    static readonly Color Ruby = new(0.90f, 0.15f, 0.30f);
    static readonly Color HpRed = new(1f, 0.28f, 0.25f);
    static readonly Color SkipBlue = new(0.25f, 0.55f, 1f);

    public static void Register(Runtime rt)
    {
        var t = rt.Templates;
        t.Register(Plank, p => PlankFence(rt, p));
        t.Register(Chain, p => ChainGate(rt, p));
        t.Register(Brick, p => BrickWall(rt, p));
        t.Register(Crate, p => CrateStack(rt, p));
        t.Register(Barricade, p => BrickBarricade(rt, p));
        t.Register(Roll, p => StoneRoll(rt, p));
        t.Register(WoodenChest, p => Chest(rt, p, WoodenChest, BlockBehaviour.BlockType.woodenChest, WoodenChestLook, WoodenChestCoins).SceneObject);
        t.Register(ChainedChest, p => ChainedChestObject(rt, p));
        t.Register(MetalChest, p => Chest(rt, p, MetalChest, BlockBehaviour.BlockType.metalChest, MetalChestLook, MetalChestCoins).SceneObject);
        t.Register(GoldChest, p => Chest(rt, p, GoldChest, BlockBehaviour.BlockType.goblinChest, GoldChestLook, GoldChestCoins).SceneObject);
        t.Register(SkipItToken, p => Pickup(rt, p, SkipItToken, CurrencyTypes.SkipIt, SkipItLook));
    }

    // ------------------------------------------------------------------ blocks

    static SceneObject PlankFence(Runtime rt, Transform? parent)
    {
        var b = new Build(rt, parent, Plank, BlockBehaviour.BlockType.plank, new Vector3(2.4f, 1.1f, 0.3f), WoodLight);
        b.Piece("Post.L", new Vector3(-1.1f, 0.55f, 0f), new Vector3(0.2f, 1.1f, 0.3f), Wooden(WoodDark));
        b.Piece("Post.R", new Vector3(1.1f, 0.55f, 0f), new Vector3(0.2f, 1.1f, 0.3f), Wooden(WoodDark));
        for (int i = 0; i < 3; i++)
            b.Piece("Plank " + i, new Vector3(0f, 0.3f + 0.3f * i, -0.08f), new Vector3(2.4f, 0.22f, 0.12f), Wooden(WoodLight), i == 2 ? Role.Chip : Role.Break);
        return b.Done();
    }

    static SceneObject ChainGate(Runtime rt, Transform? parent)
    {
        var b = new Build(rt, parent, Chain, BlockBehaviour.BlockType.chain, new Vector3(2.4f, 1.6f, 0.3f), SteelGrey);
        b.Piece("Post.L", new Vector3(-1.15f, 0.8f, 0f), new Vector3(0.22f, 1.6f, 0.22f), Steel(SteelDark));
        b.Piece("Post.R", new Vector3(1.15f, 0.8f, 0f), new Vector3(0.22f, 1.6f, 0.22f), Steel(SteelDark));
        for (int i = 0; i < 3; i++)
        {
            var strand = b.Piece("Chain " + i, new Vector3(0f, 0.35f + 0.45f * i, 0f), new Vector3(2.1f, 0.16f, 0.16f), null, i == 2 ? Role.Chip : Role.Break);
            ChainLinks(rt, strand.Transform, 7, SteelGrey);
        }
        var lockBody = b.Piece("Padlock", new Vector3(0f, 0.8f, -0.16f), new Vector3(0.32f, 0.36f, 0.14f), new Material(Gold));
        Mesh(rt, lockBody.Transform, "Shackle", PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.6f, 0.5f, 0.5f), new Material(SteelDark));
        return b.Done();
    }

    static SceneObject BrickWall(Runtime rt, Transform? parent)
    {
        var b = new Build(rt, parent, Brick, BlockBehaviour.BlockType.brick, new Vector3(2.4f, 1.5f, 0.6f), BrickRed);
        // Running bond: the middle course starts with a half brick.
        (float x, float width)[][] courses =
        [
            [(-0.6f, 1.18f), (0.6f, 1.18f)],
            [(-0.9f, 0.58f), (0.3f, 1.78f)],
            [(-0.6f, 1.18f), (0.6f, 1.18f)],
        ];
        for (int row = 0; row < courses.Length; row++)
            for (int i = 0; i < courses[row].Length; i++)
            {
                var (x, width) = courses[row][i];
                b.Piece("Brick " + row + "." + i, new Vector3(x, 0.25f + 0.5f * row, 0f), new Vector3(width, 0.48f, 0.6f), Bricks(),
                    row == 2 && i == 1 ? Role.Chip : Role.Break);
            }
        return b.Done();
    }

    static SceneObject CrateStack(Runtime rt, Transform? parent)
    {
        var b = new Build(rt, parent, Crate, BlockBehaviour.BlockType.box, new Vector3(1.8f, 1.8f, 1.2f), WoodDark);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 2; i++)
            {
                var crate = b.Piece("Crate " + row + "." + i, new Vector3(-0.45f + 0.9f * i, 0.45f + 0.9f * row, 0f), new Vector3(0.88f, 0.88f, 1.2f), Wooden(WoodLight), row == 1 && i == 0 ? Role.Chip : Role.Break);
                // A dark frame on the front face.
                Mesh(rt, crate.Transform, "Brace", PrimitiveShape.Box, new Vector3(0f, 0f, -0.51f), new Vector3(1.02f, 0.12f, 0.02f), new Material(WoodDark), Rotations.Euler(0f, 0f, 45f));
                Mesh(rt, crate.Transform, "Frame", PrimitiveShape.Box, new Vector3(0f, 0f, -0.505f), new Vector3(0.96f, 0.96f, 0.01f), new Material(WoodDark with { A = 1f }) { Texture = ProceduralTextures.Wood });
            }
        return b.Done();
    }

    static SceneObject BrickBarricade(Runtime rt, Transform? parent)
    {
        var b = new Build(rt, parent, Barricade, BlockBehaviour.BlockType.brickBarricade, new Vector3(4.2f, 1.3f, 0.7f), BrickRed);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 4; i++)
                b.Piece("Brick " + row + "." + i, new Vector3(-1.575f + 1.05f * i, 0.25f + 0.5f * row, 0f), new Vector3(1.03f, 0.48f, 0.7f), Bricks(), row == 1 && i == 3 ? Role.Chip : Role.Break);
        b.Piece("Bar", new Vector3(0f, 1.12f, 0f), new Vector3(4.3f, 0.24f, 0.3f),
            new Material(new Color(0.95f, 0.3f, 0.25f)) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(8f, 1f) });
        return b.Done();
    }

    static SceneObject StoneRoll(Runtime rt, Transform? parent)
    {
        var b = new Build(rt, parent, Roll, BlockBehaviour.BlockType.roll, new Vector3(2.6f, 1.4f, 1.4f), StoneGrey);
        for (int i = 0; i < 3; i++)
        {
            var segment = b.Piece("Segment " + i, new Vector3(-0.87f + 0.87f * i, 0.7f, 0f), new Vector3(0.84f, 1.4f, 1.4f), null, i == 2 ? Role.Chip : Role.Break);
            Mesh(rt, segment.Transform, "Stone", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1f, 1f, 1f),
                new Material(StoneGrey) { Texture = ProceduralTextures.Noise }, Rotations.Euler(0f, 0f, 90f));
            Mesh(rt, segment.Transform, "Band", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.04f, 0.2f, 1.04f),
                new Material(new Color(0.5f, 0.5f, 0.55f)), Rotations.Euler(0f, 0f, 90f));
        }
        return b.Done();
    }

    // ------------------------------------------------------------------ chests

    /// <summary>The body and trim of a chest on its base, and the lid, given to the chest builder.</summary>
    delegate void ChestLook(Runtime rt, Transform body, Transform lid, Vector3 size);

    static void WoodenChestLook(Runtime rt, Transform body, Transform lid, Vector3 size)
    {
        Mesh(rt, body, "Box", PrimitiveShape.Box, new Vector3(0f, 0.5f, 0f), Vector3.One, Wooden(WoodLight));
        for (int i = 0; i < 2; i++)
            Mesh(rt, body, "Band " + i, PrimitiveShape.Box, new Vector3(-0.3f + 0.6f * i, 0.5f, 0f), new Vector3(0.08f, 1.02f, 1.02f), new Material(Gold));
        Mesh(rt, body, "Lock", PrimitiveShape.Box, new Vector3(0f, 0.8f, -0.52f), new Vector3(0.14f, 0.25f, 0.04f), new Material(GoldDeep));
        Mesh(rt, lid, "Lid", PrimitiveShape.Box, Vector3.Zero, Vector3.One, Wooden(WoodDark));
        Mesh(rt, lid, "Lid band", PrimitiveShape.Box, new Vector3(0f, 0.05f, 0f), new Vector3(1.02f, 0.6f, 0.2f), new Material(Gold));
    }

    static void MetalChestLook(Runtime rt, Transform body, Transform lid, Vector3 size)
    {
        Mesh(rt, body, "Box", PrimitiveShape.Box, new Vector3(0f, 0.5f, 0f), Vector3.One, Steel(SteelGrey));
        for (int i = 0; i < 4; i++)
            Mesh(rt, body, "Rivet " + i, PrimitiveShape.Sphere, new Vector3(-0.4f + 0.8f * (i % 2), 0.2f + 0.6f * (i / 2), -0.5f), new Vector3(0.06f, 0.09f, 0.06f), new Material(SteelDark));
        Mesh(rt, body, "Lock", PrimitiveShape.Box, new Vector3(0f, 0.78f, -0.52f), new Vector3(0.18f, 0.3f, 0.05f), new Material(Gold));
        Mesh(rt, lid, "Lid", PrimitiveShape.Box, Vector3.Zero, Vector3.One, Steel(SteelDark));
        Mesh(rt, lid, "Handle", PrimitiveShape.Box, new Vector3(0f, 0.6f, 0f), new Vector3(0.3f, 0.3f, 0.1f), new Material(Gold));
    }

    static void GoldChestLook(Runtime rt, Transform body, Transform lid, Vector3 size)
    {
        Mesh(rt, body, "Box", PrimitiveShape.Box, new Vector3(0f, 0.5f, 0f), Vector3.One, new Material(Gold));
        for (int i = 0; i < 3; i++)
            Mesh(rt, body, "Band " + i, PrimitiveShape.Box, new Vector3(-0.38f + 0.38f * i, 0.5f, 0f), new Vector3(0.07f, 1.02f, 1.02f), new Material(GoblinGreen));
        Mesh(rt, body, "Gem", PrimitiveShape.Sphere, new Vector3(0f, 0.62f, -0.52f), new Vector3(0.16f, 0.22f, 0.08f), new Material(Ruby));
        Mesh(rt, lid, "Lid", PrimitiveShape.Box, Vector3.Zero, Vector3.One, new Material(GoldDeep));
        for (int i = 0; i < 2; i++)
            Mesh(rt, lid, "Horn " + i, PrimitiveShape.Cone, new Vector3(-0.42f + 0.84f * i, 0.9f, 0f), new Vector3(0.08f, 0.9f, 0.18f), new Material(GoblinGreen));
    }

    /// <summary>
    /// The goblin's gold chest, carried as a part of the goblin (no face of its own): broken, its lid
    /// flies off and <paramref name="open"/> throws what it holds.
    /// </summary>
    internal static BlockBehaviour GoblinChest(Runtime rt, Transform parent, Vector3 size, Action open) =>
        Chest(rt, parent, "Chest", BlockBehaviour.BlockType.goblinChest, GoldChestLook, 0, size, open);

    /// <summary>
    /// A chest: it cracks its lock at half HP; broken, its lid flies off and its coins burst out (or
    /// <paramref name="open"/> runs instead), and the open box stays.
    /// </summary>
    static BlockBehaviour Chest(Runtime rt, Transform? parent, string name, BlockBehaviour.BlockType type, ChestLook look, int coins,
        Vector3? sizeOverride = null, Action? open = null)
    {
        var size = sizeOverride ?? (type == BlockBehaviour.BlockType.goblinChest ? new Vector3(1.8f, 1.3f, 1.1f) : new Vector3(1.4f, 1.1f, 0.9f));
        var b = new Build(rt, parent, name, type, size, Gold, puff: false, face: open == null);
        float bodyHeight = size.Y * 0.72f;
        var body = new SceneObject(rt, "Body", b.Root.Transform);
        body.Transform.LocalScale = new Vector3(size.X, bodyHeight, size.Z);
        var lid = b.Piece("Lid", new Vector3(0f, bodyHeight + (size.Y - bodyHeight) / 2f, 0f), new Vector3(size.X * 1.02f, size.Y - bodyHeight, size.Z * 1.02f), null, Role.Kept);
        look(rt, body.Transform, lid.Transform, size);
        var block = b.Block;
        var sparkle = FighterEffects.Burst(rt, b.Root.Transform, "Sparkle", Gold, 24, 5f, SimulationSpace.World);
        sparkle.Transform.LocalPosition = new Vector3(0f, size.Y, 0f);
        block.OnBroken = () =>
        {
            if (open != null) open();
            else block.SpawnMoney(coins);
            Loose(lid);
            block.ThrowObject(lid);
            sparkle.Play();
        };
        b.Done();
        return block;
    }

    /// <summary>A wooden chest wrapped in chains: the chains take the punches first; once they break the chest opens to punches.</summary>
    static SceneObject ChainedChestObject(Runtime rt, Transform? parent)
    {
        var size = new Vector3(1.4f, 1.1f, 0.9f);
        var chains = new Build(rt, parent, ChainedChest, BlockBehaviour.BlockType.chainesOfWoodenChest, size + new Vector3(0.1f, 0.05f, 0.1f), SteelGrey);
        var chest = Chest(rt, chains.Root.Transform, "Chest", BlockBehaviour.BlockType.chainedWoodChest, WoodenChestLook, ChainedChestCoins, size);
        chest.hasBlocked = true;
        if (chest.Collider != null) chest.Collider.Enabled = false;
        // Its own bar would sit on the chains' bar.
        if (chest.hpSlider?.Transform.Parent is { } chestBar) chestBar.LocalPosition += new Vector3(0f, 0.25f, 0f);
        for (int i = 0; i < 2; i++)
        {
            var strand = chains.Piece("Wrap " + i, new Vector3(-0.35f + 0.7f * i, 0.55f, 0f), new Vector3(0.14f, 1.18f, 1.0f), null, i == 1 ? Role.Chip : Role.Break);
            ChainLinks(rt, strand.Transform, 5, SteelGrey, vertical: true);
        }
        var strap = chains.Piece("Wrap across", new Vector3(0f, 0.45f, -0.48f), new Vector3(1.5f, 0.14f, 0.1f), null);
        ChainLinks(rt, strap.Transform, 6, SteelGrey);
        var padlock = chains.Piece("Padlock", new Vector3(0f, 0.45f, -0.56f), new Vector3(0.26f, 0.3f, 0.1f), new Material(Gold));
        Mesh(rt, padlock.Transform, "Shackle", PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.6f, 0.5f, 0.5f), new Material(SteelDark));
        chains.Block.OnBroken = chest.Unblock;
        return chains.Done();
    }

    // ------------------------------------------------------------------ pickups

    /// <summary>The level's coin: a gold disc spinning about the up axis, picked up by running into it.</summary>
    public static SceneObject Coin(Runtime rt, Transform? parent) => Pickup(rt, parent, LevelTemplates.Coin, CurrencyTypes.Coins, CoinLook);

    static void CoinLook(Runtime rt, Transform spin)
    {
        Mesh(rt, spin, "Disc", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.12f, 0.7f),
            new Material(Color.White) { Texture = ProceduralTextures.Coin }, Rotations.Euler(90f, 0f, 0f));
    }

    static void SkipItLook(Runtime rt, Transform spin)
    {
        Mesh(rt, spin, "Ticket", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.85f, 0.6f, 0.1f), new Material(SkipBlue));
        Mesh(rt, spin, "Rim", PrimitiveShape.Box, new Vector3(0f, 0f, 0.01f), new Vector3(0.95f, 0.7f, 0.08f), new Material(Gold));
        for (int i = 0; i < 2; i++)
            Mesh(rt, spin, "Chevron " + i, PrimitiveShape.Cone, new Vector3(-0.12f + 0.24f * i, 0f, -0.07f), new Vector3(0.22f, 0.26f, 0.05f),
                new Material(Color.White), Rotations.Euler(0f, 0f, -90f));
    }

    static SceneObject Pickup(Runtime rt, Transform? parent, string name, CurrencyTypes type, Action<Runtime, Transform> look)
    {
        var root = new SceneObject(rt, name, parent) { Layer = PhysicsLayers.Collectable };
        var trigger = root.AddComponent(new SphereCollider { Radius = 0.6f, Center = new Vector3(0f, 0.6f, 0f) });
        trigger.IsTrigger = true;
        var spin = new SceneObject(rt, "Spin", root.Transform);
        spin.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        spin.AddComponent(new Spinner { degreesPerSecond = 160f });
        look(rt, spin.Transform);
        root.AddComponent(new Currency3D { type = type, amount = 1, coll = trigger });
        return root;
    }

    /// <summary>Turns its object about its parent's up axis, at a rate, from where it stood.</summary>
    sealed class Spinner : Behaviour
    {
        public float degreesPerSecond;
        float _degrees;

        // Set in place rather than turned by a step: a level has a hundred coins, and this is the cheapest form.
        protected override void Update()
        {
            _degrees = (_degrees + degreesPerSecond * Runtime.Time.DeltaTime) % 360f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _degrees * (MathF.PI / 180f));
        }
    }

    // ------------------------------------------------------------------ building blocks

    static Material Wooden(Color c) => new(c) { Texture = ProceduralTextures.Wood };
    static Material Bricks() => new(BrickRed) { Texture = ProceduralTextures.Brick, TextureScale = new Vector2(0.5f, 0.5f) };
    static Material Steel(Color c) => new(c) { Texture = ProceduralTextures.Noise };

    static SceneObject Mesh(Runtime rt, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var obj = new SceneObject(rt, name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (rotation is { } r) obj.Transform.LocalRotation = r;
        obj.AddComponent(new MeshRenderer { Shape = shape, Material = material });
        return obj;
    }

    /// <summary>
    /// A strand of chain: links alternately flat and upright along the strand's long axis. Links
    /// are boxes: a chain is many links, and round ones cost software GL a lot of triangles.
    /// </summary>
    static void ChainLinks(Runtime rt, Transform strand, int count, Color color, bool vertical = false)
    {
        var dark = new Material(new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f)) { Texture = ProceduralTextures.Noise };
        var light = new Material(color) { Texture = ProceduralTextures.Noise };
        for (int i = 0; i < count; i++)
        {
            float at = -0.5f + (i + 0.5f) / count;
            bool flat = i % 2 == 0;
            var position = vertical ? new Vector3(0f, at, -0.5f) : new Vector3(at, 0f, 0f);
            var scale = vertical
                ? (flat ? new Vector3(0.9f, 1.2f / count, 0.1f) : new Vector3(0.25f, 1.25f / count, 0.9f))
                : (flat ? new Vector3(1.2f / count, 0.8f, 0.25f) : new Vector3(1.25f / count, 0.3f, 0.8f));
            Mesh(rt, strand, "Link " + i, PrimitiveShape.Box, position, scale, flat ? light : dark);
        }
    }

    /// <summary>A piece breaks away: it gets its body and the block throws it.</summary>
    static void Throw(BlockBehaviour block, SceneObject piece)
    {
        Loose(piece);
        block.ThrowObject(piece);
    }

    /// <summary>
    /// Gives a piece a box body for its fall. Pieces carry none before: every collider costs each
    /// physics step and query, and a level has hundreds of pieces.
    /// </summary>
    static void Loose(SceneObject piece)
    {
        if (!piece.IsAlive || piece.GetComponent<Rigidbody>() != null) return;
        piece.AddComponent<BoxCollider>();
        piece.AddComponent(new Rigidbody { Mass = 1f });
        piece.AddComponent<Settling>();
    }

    /// <summary>When a piece breaks away: at half HP, at the break, or when the template's own code throws it.</summary>
    enum Role { Chip, Break, Kept }

    /// <summary>
    /// One block under construction: the root with its block, face, punch collider, aim point and
    /// HP bar; pieces that break away; the thresholds wired when it is done.
    /// </summary>
    sealed class Build
    {
        readonly Runtime _rt;
        readonly List<SceneObject> _pieces = new();
        readonly ParticleSystem? _puff;
        SceneObject? _chip;

        public SceneObject Root { get; }
        public BlockBehaviour Block { get; }

        public Build(Runtime rt, Transform? parent, string name, BlockBehaviour.BlockType type, Vector3 size, Color puffColor, bool puff = true, bool face = true)
        {
            _rt = rt;
            // Loose pieces land on the road and on each other, not on the runner or the coins bursting out beside them.
            var physics = PhysicsWorld.For(rt);
            physics.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Default);
            physics.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Player);
            Root = new SceneObject(rt, name, parent) { Layer = PhysicsLayers.Damageable };
            var collider = Root.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
            var hit = new SceneObject(rt, "HitPos", Root.Transform);
            hit.Transform.LocalPosition = new Vector3(0f, MathF.Min(size.Y * 0.6f, 1.2f), -size.Z / 2f);
            Block = Root.AddComponent(new BlockBehaviour { blockType = type, HitPos = hit.Transform, Collider = collider, hpSlider = HpBar(rt, Root.Transform, size.Y + 0.35f) });
            if (face && (parent == null || parent.SceneObject.GetComponent<SerializableBlock>() == null))
                Root.AddComponent(new SerializableBlock { Name = name, blockBehaviour = Block });
            if (puff)
            {
                _puff = FighterEffects.Burst(rt, Root.Transform, "Puff", puffColor, 18, 4f, SimulationSpace.World);
                _puff.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
                _puff.Texture = ProceduralTextures.Circle;
            }
        }

        /// <summary>A loose piece, drawn by its own mesh when a material is given; it gets its body when it breaks away (<see cref="Loose"/>).</summary>
        public SceneObject Piece(string name, Vector3 position, Vector3 size, Material? material, Role role = Role.Break)
        {
            var piece = new SceneObject(_rt, name, Root.Transform) { Layer = PhysicsLayers.Debris };
            piece.Transform.LocalPosition = position;
            piece.Transform.LocalScale = size;
            if (material != null) piece.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = material });
            if (role == Role.Chip) _chip = piece;
            else if (role == Role.Break) _pieces.Add(piece);
            return piece;
        }

        /// <summary>
        /// Wires the break: a chip flies off at half HP, and the rest at the break (a threshold of
        /// 0, which fires at the break, so the pieces fly also where a gate's reader replaced the
        /// broken list with its own unblock).
        /// </summary>
        public SceneObject Done()
        {
            var block = Block;
            var list = new List<BlockBehaviour.TresholdUnit>();
            if (_chip is { } chip) list.Add(new BlockBehaviour.TresholdUnit { treshold = 0.5f, onTresholdReached = () => Throw(block, chip) });
            if (_pieces.Count > 0 || _puff != null)
            {
                var pieces = _pieces.ToArray();
                var puff = _puff;
                list.Add(new BlockBehaviour.TresholdUnit
                {
                    treshold = 0f,
                    onTresholdReached = () =>
                    {
                        foreach (var p in pieces) Throw(block, p);
                        puff?.Play();
                    },
                });
            }
            block.tresholds = list.ToArray();
            return Root;
        }

        static Slider HpBar(Runtime rt, Transform parent, float height)
        {
            var canvasObj = new SceneObject(rt, "HP bar", parent);
            canvasObj.Transform.LocalPosition = new Vector3(0f, height, 0f);
            canvasObj.Transform.LocalScale = new Vector3(0.01f);
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            canvas.RectTransform.SizeDelta = new Vector2(130f, 18f);
            var slider = UIFactory.CreateSlider(canvasObj, 1f, "HP");
            slider.Interactable = false;
            var rect = slider.GetComponent<RectTransform>()!;
            rect.SizeDelta = new Vector2(130f, 18f);
            if (slider.HandleRect != null) slider.HandleRect.SceneObject.SetActive(false);
            if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = HpRed;
            if (slider.GetComponent<Image>() is { } track) track.Color = new Color(0.15f, 0.15f, 0.18f, 0.75f);
            slider.SceneObject.SetActive(false);
            return slider;
        }
    }
}
