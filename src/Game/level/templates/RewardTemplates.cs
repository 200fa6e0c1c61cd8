using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Zemka.Helpers;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// What reward machines hand out: a stat gate of each stat, standing (a tower's top) or on a body
/// that can be thrown onto the road (meters and sticks), a coin pile that waits on a tower top, and
/// a coin bag that is thrown. The coins' amount shows over them.
/// </summary>
public static class RewardTemplates
{
    /// <summary>A standing reward gate of the stat.</summary>
    public static string Gate(StatTypes stat) => "Reward.Gate." + stat;

    /// <summary>A reward gate of the stat on a body: thrown, it slides to a stop upright.</summary>
    public static string ThrownGate(StatTypes stat) => "Reward.ThrownGate." + stat;

    /// <summary>What a punch adds to a reward gate of the stat.</summary>
    public static float StepOf(StatTypes stat) => stat switch
    {
        StatTypes.Year => 5,
        StatTypes.Income => 0.1f,
        StatTypes.CompanionLevel or StatTypes.FlyingPunch => 0,
        _ => 1,
    };

    /// <summary>A pile of coins without a body: the coin reward on a tower top.</summary>
    public const string CoinPile = "Coins.Pile";

    /// <summary>A bag of coins on a body: thrown by reward machines.</summary>
    public const string CoinBag = "Coins.Bag";

    /// <summary>Mass of a thrown reward: a throw of 750 forward sends a gate some ten metres down the road.</summary>
    public const float ThrownGateMass = 1.2f, ThrownBagMass = 2f;

    public static void Register(Runtime rt)
    {
        foreach (var stat in Enum.GetValues<StatTypes>())
        {
            var kind = stat;
            rt.Templates.Register(Gate(kind), p => RewardGate(rt, p, kind, thrown: false));
            rt.Templates.Register(ThrownGate(kind), p => RewardGate(rt, p, kind, thrown: true));
        }
        rt.Templates.Register(CoinPile, p => Coins(rt, p, CoinPile, thrown: false));
        rt.Templates.Register(CoinBag, p => Coins(rt, p, CoinBag, thrown: true));
    }

    static SceneObject RewardGate(Runtime rt, Transform? parent, StatTypes stat, bool thrown)
    {
        var gate = GateTemplates.Build(rt, parent, thrown ? ThrownGate(stat) : Gate(stat), filler: false);
        (gate.type, gate.value, gate.upgradeStep) = (stat, 5, StepOf(stat));
        var root = gate.SceneObject;
        if (!thrown) return root;
        Bodies(rt);
        root.Layer = PhysicsLayers.Debris;
        var hull = root.AddComponent(new BoxCollider
        {
            Size = new Vector3(GateTemplates.Width + 0.3f, GateTemplates.Height + 0.2f, 0.4f),
            Center = new Vector3(0, (GateTemplates.Height + 0.2f) / 2, 0),
        });
        hull.Friction = 0.9f;
        root.AddComponent(new Rigidbody { Mass = ThrownGateMass, FreezeRotation = true, Drag = 0.5f });
        return root;
    }

    static SceneObject Coins(Runtime rt, Transform? parent, string name, bool thrown)
    {
        var root = new SceneObject(rt, name, parent);
        var gold = new Material(Looks.Gold) { Texture = ProceduralTextures.Coin };
        if (thrown)
        {
            Bodies(rt);
            root.Layer = PhysicsLayers.Debris;
            Looks.Part(rt, root.Transform, "Bag", PrimitiveShape.Sphere, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.75f, 0.8f), new Material(new Color(0.75f, 0.55f, 0.3f)));
            Looks.Part(rt, root.Transform, "Tie", PrimitiveShape.Cylinder, new Vector3(0, 0.82f, 0), new Vector3(0.25f, 0.12f, 0.25f), new Material(Looks.Gold));
            Looks.Part(rt, root.Transform, "Coin", PrimitiveShape.Cylinder, new Vector3(0, 0.45f, -0.4f), new Vector3(0.35f, 0.05f, 0.35f), gold)
                .Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            root.AddComponent(new SphereCollider { Radius = 0.4f, Center = new Vector3(0, 0.4f, 0) }).Friction = 0.9f;
            root.AddComponent(new Rigidbody { Mass = ThrownBagMass, Drag = 0.3f, AngularDrag = 2f });
        }
        else
        {
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3;
                Looks.Part(rt, root.Transform, "Stack", PrimitiveShape.Cylinder, new Vector3(0.35f * MathF.Cos(a), 0.1f + 0.05f * (i % 3), 0.35f * MathF.Sin(a)),
                    new Vector3(0.4f, 0.2f + 0.1f * (i % 3), 0.4f), gold);
            }
            Looks.Part(rt, root.Transform, "Top", PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.45f, 0.5f, 0.45f), gold);
        }
        var pickup = Looks.Node(rt, root.Transform, "Pickup", new Vector3(0, 0.5f, 0));
        pickup.Layer = PhysicsLayers.Collectable;
        var trigger = pickup.AddComponent(new SphereCollider { Radius = 0.9f, IsTrigger = true });
        var coin = root.AddComponent(new Currency3D { type = CurrencyTypes.Coins, amount = 10, coll = trigger });
        var label = Looks.Text(rt, root.Transform, "Amount", new Vector3(0, 1.35f, 0), 0.5f, Looks.Gold);
        root.AddComponent(new AmountLabel { coin = coin, text = label });
        return root;
    }

    /// <summary>Thrown rewards land on the road and on each other, never on the runner.</summary>
    static void Bodies(Runtime rt)
    {
        var physics = PhysicsWorld.For(rt);
        physics.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Default);
        physics.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Player);
    }

    /// <summary>Shows the coins' amount, once its giver has set it.</summary>
    sealed class AmountLabel : Behaviour
    {
        public Currency3D? coin;
        public WorldText? text;
        long _shown = long.MinValue;

        protected override void Update()
        {
            if (coin == null || text == null || coin.amount == _shown) return;
            _shown = coin.amount;
            text.Text = "+" + ((float)_shown).ToUnitString();
        }
    }
}
