using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// Punching balls hanging from a bar, their holders (eight arrangements, three to ten balls, by
/// the "punchbag" offer count), the finish row's ball, and the sliding bag on its rail.
/// </summary>
public static class PunchingBagTemplates
{
    /// <summary>A holder of coin-paying balls (each broken ball throws one coin).</summary>
    public const string CoinHolder = "PunchingBallHolder.Coins";

    /// <summary>A ball of the finish row: a coin burst when broken.</summary>
    public const string FinishBall = "PunchingBall.Finish";

    /// <summary>Hit points of a track ball.</summary>
    public const float TrackBallHP = 3;

    /// <summary>Coins a coin-paying track ball throws.</summary>
    public const long TrackBallCoins = 5;

    public const int Arrangements = 8;

    const int BallsPerRow = 5;
    const float BallSpacing = 1.3f, RowSpacing = 1.7f, BarHeight = 2.75f, RopeLength = 1.05f, BallSize = 0.95f;

    /// <summary>The template of one arrangement of a holder kind (the PVP ring item places part 7 of the plain holder).</summary>
    public static string PartTemplate(string holder, int part) => holder + ".Part" + part;

    public static void Register(Runtime rt)
    {
        var swing = BallAnimations();
        var skins = Skins();
        foreach (var (holder, filler) in new[] { (LevelTemplates.PunchingBallHolder, true), (CoinHolder, false) })
        {
            for (int i = 0; i < Arrangements; i++)
            {
                int part = i;
                rt.Templates.Register(PartTemplate(holder, i), p => Arrangement(rt, p, part, filler, swing, skins));
            }
            rt.Templates.Register(holder, p => Holder(rt, p, holder, filler, swing, skins));
        }
        rt.Templates.Register(FinishBall, p => Ball(rt, p, FinishBall, Vector3.Zero, swing, skins, Ending.FinishBurst).SceneObject);
        rt.Templates.Register(LevelTemplates.SlidingPunchBag, p => SlidingBag(rt, p));
    }

    enum Ending { DoorFiller, Coin, FinishBurst }

    /// <summary>
    /// The finish row's balls ("Bag 0", "Bag 1" ...) at the given local positions under the parent:
    /// end balls that burst into their coins when broken, sharing one swing controller.
    /// </summary>
    public static PunchingBagBehaviour[] FinishRow(Runtime rt, Transform parent, IReadOnlyList<Vector3> positions)
    {
        var swing = BallAnimations();
        var skins = Skins();
        var balls = new PunchingBagBehaviour[positions.Count];
        for (int i = 0; i < balls.Length; i++) balls[i] = Ball(rt, parent, "Bag " + i, positions[i], swing, skins, Ending.FinishBurst);
        return balls;
    }

    // ------------------------------------------------------------------ holders

    static SceneObject Holder(Runtime rt, Transform? parent, string name, bool filler, AnimatorController swing, Material[] skins)
    {
        var root = new SceneObject(rt, name, parent);
        var holder = root.AddComponent<PunchingBagHolder>();
        // Every arrangement sits under the first child, so the re-skin after an upgrade reaches them all.
        var parts = Looks.Node(rt, root.Transform, "Parts", Vector3.Zero);
        var shown = new SceneObject?[Arrangements];
        var templates = new string?[Arrangements];
        for (int i = 0; i < Arrangements; i++)
        {
            shown[i] = Arrangement(rt, parts.Transform, i, filler, swing, skins);
            shown[i]!.SetActive(i == 0);
            templates[i] = PartTemplate(name, i);
        }
        holder.upgradeParts = shown;
        holder.upgradePartTemplates = templates;
        return root;
    }

    /// <summary>Part i: i + 3 balls, five to a row, each row under its own bar.</summary>
    static SceneObject Arrangement(Runtime rt, Transform? parent, int part, bool filler, AnimatorController swing, Material[] skins)
    {
        var obj = new SceneObject(rt, "Arrangement" + part, parent);
        int balls = part + 3;
        int rows = (balls + BallsPerRow - 1) / BallsPerRow;
        var steel = new Material(Looks.Steel);
        for (int row = 0; row < rows; row++)
        {
            int inRow = Math.Min(BallsPerRow, balls - row * BallsPerRow);
            float z = row * RowSpacing;
            float halfWidth = (BallsPerRow - 1) * BallSpacing / 2 + 0.8f;
            Looks.Part(rt, obj.Transform, "Bar", PrimitiveShape.Box, new Vector3(0, BarHeight, z), new Vector3(2 * halfWidth, 0.14f, 0.14f), steel);
            Looks.Part(rt, obj.Transform, "PostL", PrimitiveShape.Box, new Vector3(-halfWidth, BarHeight / 2, z), new Vector3(0.14f, BarHeight, 0.14f), steel);
            Looks.Part(rt, obj.Transform, "PostR", PrimitiveShape.Box, new Vector3(halfWidth, BarHeight / 2, z), new Vector3(0.14f, BarHeight, 0.14f), steel);
            for (int k = 0; k < inRow; k++)
            {
                float x = (k - (inRow - 1) / 2f) * BallSpacing;
                Ball(rt, obj.Transform, "PunchingBall", new Vector3(x, 0, z), swing, skins, filler ? Ending.DoorFiller : Ending.Coin);
            }
        }
        return obj;
    }

    // ------------------------------------------------------------------ balls

    /// <summary>A ball hanging on a rope from bar height; root on the ground under its hang point.</summary>
    static PunchingBagBehaviour Ball(Runtime rt, Transform? parent, string name, Vector3 position, AnimatorController swing, Material[] skins, Ending ending)
    {
        bool finish = ending == Ending.FinishBurst;
        float size = finish ? 1.3f : BallSize;
        var root = Looks.Node(rt, parent, name, position);
        var t = root.Transform;
        var ball = new PunchingBagBehaviour { maxHP = TrackBallHP, isEndObj = finish, materials = skins };

        var hang = Looks.Node(rt, t, "swing", new Vector3(0, BarHeight, 0));
        Looks.Part(rt, hang.Transform, "Rope", PrimitiveShape.Cylinder, new Vector3(0, -RopeLength / 2, 0), new Vector3(0.05f, RopeLength, 0.05f), new Material(Looks.Dark));
        var body = Looks.Node(rt, hang.Transform, "Body", new Vector3(0, -RopeLength - size / 2, 0));
        body.Layer = PhysicsLayers.Damageable;
        var skin = Looks.Part(rt, body.Transform, "Skin", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(size), skins[0]);
        var collider = body.AddComponent<SphereCollider>();
        collider.Radius = size / 2;
        collider.IsTrigger = true;
        ball._collider = collider;
        ball._hitPos = Looks.Node(rt, body.Transform, "HitPos", new Vector3(0, 0, -size / 2)).Transform;
        ball.hpText = Looks.Text(rt, body.Transform, "HP", new Vector3(0, 0, -size / 2 - 0.05f), finish ? 0.6f : 0.45f, Color.White);
        ball.closeObjs = hang;

        var renderers = new List<MeshRenderer> { skin };
        var pieces = new List<Rigidbody>();
        float ballY = BarHeight - RopeLength - size / 2;
        int count = ending == Ending.DoorFiller ? 2 : 5;
        for (int i = 0; i < count; i++)
        {
            var piece = Looks.Node(rt, t, "Piece" + i, new Vector3((i - (count - 1) / 2f) * 0.25f, ballY, 0));
            piece.Layer = PhysicsLayers.Debris;
            bool filler = ending == Ending.DoorFiller;
            float r = filler ? 0.2f : 0.16f;
            renderers.Add(Looks.Part(rt, piece.Transform, "Look", filler ? PrimitiveShape.Sphere : PrimitiveShape.Box,
                Vector3.Zero, new Vector3(2 * r), skins[0]));
            // The shape is the look's: a box piece given a ball's shape rolls across the road for half a minute.
            if (filler) piece.AddComponent<SphereCollider>().Radius = r;
            else piece.AddComponent(new BoxCollider { Size = new Vector3(2 * r) });
            var rb = piece.AddComponent<Rigidbody>();
            rb.Mass = 5;
            // Pieces that fly to the doors ahead stay bodies; the rest come to rest on the road like a block's.
            if (!filler) piece.AddComponent<Settling>();
            pieces.Add(rb);
            piece.SetActive(false);
        }
        ball.ballRenderer = renderers.ToArray();
        ball.throwObjs = pieces.ToArray();
        ball.dieFXs = [FighterEffects.Burst(rt, Looks.Node(rt, t, "BreakFx", new Vector3(0, ballY, 0)).Transform, "BreakFx", Color.White, 16, 5f)];

        switch (ending)
        {
            case Ending.DoorFiller: ball.onDie = ball.DoorFillerBagDie; break;
            case Ending.Coin: (ball.rewardAmount, ball.onDie) = (TrackBallCoins, ball.PunchBagDie); break;
            default: (ball.rewardAmount, ball.onDie) = (20, ball.PunchBagDie); break;
        }
        root.AddComponent(ball);
        ball.anim = root.AddComponent(new Animator(swing));
        return ball;
    }

    /// <summary>Red, blue, green, gold and purple leather; the "punchbag" offer count picks one.</summary>
    static Material[] Skins() =>
    [
        new(new Color(0.92f, 0.22f, 0.26f)),
        new(new Color(0.25f, 0.5f, 0.95f)),
        new(new Color(0.3f, 0.8f, 0.4f)),
        new(new Color(1f, 0.78f, 0.2f)),
        new(new Color(0.65f, 0.35f, 0.9f)),
    ];

    /// <summary>A hit swings the ball back and to the side of the punch ("dir" 0: to the right, 1: to the left).</summary>
    static AnimatorController BallAnimations()
    {
        var c = new AnimatorController("PunchingBall");
        c.AddTrigger("takeDamage").AddFloat("dir", 0.5f);
        var layer = c.BaseLayer;
        var idle = layer.AddState("idle");
        var hit = layer.AddBlend1D("hit", "dir", (0f, Swing("swingRight", 1)), (1f, Swing("swingLeft", -1)));
        layer.DefaultState = idle;
        layer.AddAnyStateTransition(hit).If("takeDamage").ToSelf().WithDuration(0.03f);
        hit.AddTransition(idle).AtExitTime(1f).WithDuration(0.1f);
        return c;
    }

    static AnimationClip Swing(string name, float side) =>
        new AnimationClip(name, 0.8f).Euler("swing", KeyInterpolation.Smooth,
            (0f, Vector3.Zero), (0.12f, new Vector3(-28f, 0, 14f * side)), (0.4f, new Vector3(10f, 0, -6f * side)), (0.8f, Vector3.Zero));

    // ------------------------------------------------------------------ the sliding bag

    /// <summary>
    /// A heavy bag on a trolley, on a rail that runs away from the runner: the root is turned round,
    /// so the slide to local -z goes down the track.
    /// </summary>
    static SceneObject SlidingBag(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.SlidingPunchBag, parent);
        // Exactly half a turn, so placements read back unchanged.
        root.Transform.LocalRotation = new Quaternion(0, 1, 0, 0);
        var bag = root.AddComponent(new SlidingPunchBagBehaviour { length = 4 });

        var rail = Looks.Node(rt, root.Transform, "Rail", new Vector3(0, 0.04f, 0));
        Looks.Part(rt, rail.Transform, "Track", PrimitiveShape.Box, new Vector3(0, 0, -0.5f), new Vector3(1.2f, 0.06f, 1), new Material(Looks.Steel));
        bag.ray = rail.Transform;

        var body = Looks.Node(rt, root.Transform, "Bag", Vector3.Zero);
        bag.punchBag = body.Transform;
        var look = Looks.Node(rt, body.Transform, "Look", Vector3.Zero);
        Looks.Part(rt, look.Transform, "Trolley", PrimitiveShape.Box, new Vector3(0, 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f), new Material(Looks.Dark));
        Looks.Part(rt, look.Transform, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.15f, 0.3f, 0.15f), new Material(Looks.Steel));
        Looks.Part(rt, look.Transform, "Sack", PrimitiveShape.Capsule, new Vector3(0, 1.35f, 0), new Vector3(1f, 1.7f, 1f), new Material(new Color(0.92f, 0.25f, 0.3f)));
        Looks.Part(rt, look.Transform, "Band", PrimitiveShape.Cylinder, new Vector3(0, 1.35f, 0), new Vector3(1.04f, 0.15f, 1.04f), new Material(Looks.Gold));
        var hitBox = Looks.Trigger(rt, body.Transform, "Collider", PhysicsLayers.Damageable, new Vector3(0, 1.3f, 0), new Vector3(1f, 1.9f, 1f));
        bag.Collider = hitBox;
        bag.HitPos = Looks.Node(rt, body.Transform, "HitPos", new Vector3(0, 1.4f, 0.5f)).Transform;
        var fx = FighterEffects.Burst(rt, body.Transform, "BreakFx", new Color(1f, 0.85f, 0.8f), 20, 5f);
        fx.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        bag.onDie = () =>
        {
            look.SetActive(false);
            fx.Play();
            // The nested spawner of its entry (when it has one) throws from where the bag broke.
            foreach (var spawner in root.GetComponentsInChildren<ItemSpawner>(includeInactive: true))
            {
                spawner.spawnPos ??= body.Transform;
                spawner.SpawnItem();
            }
        };
        return root;
    }
}
