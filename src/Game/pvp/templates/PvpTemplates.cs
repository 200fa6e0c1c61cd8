using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;

namespace Knockforge.Game.Pvp.Templates;

/// <summary>
/// The object templates of the PVP mode: the ring gates (quarter-size gates the ring items'
/// records scale by 4), the ring-item spawner, the drop holder with its countdown, the coin pile
/// of the filling door, the board's row, the boost button and the bot.
/// </summary>
public static class PvpTemplates
{
    public const string RateDoor = PVPItemSpawner.RateDoorTemplate;
    public const string YearDoor = PVPItemSpawner.YearDoorTemplate;
    public const string Spawner = LevelTemplates.PVPItemSpawner;
    public const string DropHolder = PVPItemSpawner.DropHolderTemplate;
    public const string CoinPile = "PVPCoinPile";
    public const string Row = "PVPLeaderboardItem";
    public const string BoostButton = "PVPBoostButton";
    public const string Bot = "PVPBot";

    /// <summary>The ring items' records scale their gates by this.</summary>
    public const float RingItemScale = 4f;

    /// <summary>Registers the templates; the spawner replaces the level content's stand-in of the same name.</summary>
    public static void Register(Runtime rt)
    {
        var t = rt.Templates;
        t.Register(RateDoor, p => RingGate(rt, p, RateDoor, StatTypes.Rate).SceneObject);
        t.Register(YearDoor, p => RingGate(rt, p, YearDoor, StatTypes.Year).SceneObject);
        t.Register(Spawner, p =>
        {
            var obj = new SceneObject(rt, Spawner, p);
            obj.AddComponent<PVPItemSpawner>();
            return obj;
        });
        t.Register(DropHolder, p => DropHolderObject(rt, p));
        t.Register(CoinPile, p => CoinPileObject(rt, p));
        t.Register(Row, p => PvpScreens.Row(rt, p).SceneObject);
        t.Register(BoostButton, p => PvpScreens.BoostButton(rt, p).SceneObject);
        t.Register(Bot, p => BotTemplate.Build(rt, p).SceneObject);
    }

    /// <summary>A stat gate at a quarter of its size, so the ring item's scale of 4 makes it a normal gate.</summary>
    static DoorBehaviour RingGate(Runtime rt, Transform? parent, string name, StatTypes type)
    {
        var gate = GateTemplates.Build(rt, parent, name, filler: false);
        gate.type = type;
        var look = new SceneObject(rt, "Look", gate.Transform);
        look.Transform.LocalScale = new Vector3(1f / RingItemScale);
        foreach (var child in gate.Transform.Children.ToList())
            if (child != look.Transform) child.SetParent(look.Transform, worldPositionStays: false);
        return gate;
    }

    /// <summary>A round lift in the ring's colours with a radial countdown standing over it.</summary>
    static SceneObject DropHolderObject(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, DropHolder, parent);
        var t = root.Transform;
        Looks.Part(rt, t, "Plate", PrimitiveShape.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(2.6f, 0.12f, 2.6f), new Color(0.25f, 0.27f, 0.36f));
        Looks.Part(rt, t, "Rim", PrimitiveShape.Cylinder, new Vector3(0f, 0.13f, 0f), new Vector3(2.75f, 0.04f, 2.75f), new Color(1f, 0.8f, 0.2f));
        var spawn = Looks.Node(rt, t, "SpawnPos", new Vector3(0f, 0.14f, 0f));

        var canvas = UIFactory.CreateWorldCanvas("Countdown", new Vector2(100f, 100f), Vector3.Zero, 0.012f);
        canvas.Transform.SetParent(t, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0f, 3.6f, -0.3f);
        var back = UIFactory.CreateImage(canvas, new Color(0f, 0f, 0f, 0.55f), new Vector2(100f, 100f), "Back");
        back.Texture = UITextures.Circle;
        back.RaycastTarget = false;
        var fill = UIFactory.CreateImage(canvas, new Color(0f, 1f, 0f), new Vector2(84f, 84f), "Fill");
        fill.Texture = UITextures.Circle;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.RaycastTarget = false;
        root.AddComponent(new PVPItem { spawnPos = spawn.Transform, filler = fill, countdownCanvas = canvas.Transform });
        return root;
    }

    /// <summary>A pile of coins that pays its value when the runner picks it up.</summary>
    static SceneObject CoinPileObject(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, CoinPile, parent) { Layer = PhysicsLayers.Collectable };
        var trigger = root.AddComponent(new SphereCollider { Radius = 1.1f, Center = new Vector3(0f, 0.6f, 0f) });
        trigger.IsTrigger = true;
        var coin = new Material(Color.White) { Texture = ProceduralTextures.Coin };
        var gold = new Material(new Color(1f, 0.8f, 0.15f));
        var t = root.Transform;
        for (int i = 0; i < 9; i++)
        {
            float a = i * 2.4f;
            float r = i == 0 ? 0f : 0.35f + 0.06f * i;
            var at = new Vector3(MathF.Cos(a) * r, 0.08f + 0.11f * (i % 4), MathF.Sin(a) * r);
            Looks.Part(rt, t, "Coin " + i, PrimitiveShape.Cylinder, at, new Vector3(0.55f, 0.08f, 0.55f), i % 2 == 0 ? coin : gold);
        }
        Looks.Part(rt, t, "Top", PrimitiveShape.Cylinder, new Vector3(0f, 0.55f, 0f), new Vector3(0.6f, 0.09f, 0.6f), coin);
        root.AddComponent(new Currency3D { type = CurrencyTypes.Coins, amount = 100, coll = trigger });
        return root;
    }
}
