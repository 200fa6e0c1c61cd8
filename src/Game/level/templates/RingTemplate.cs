using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The boxing ring: a raised blue canvas with corner posts and red, white and blue ropes along
/// its sides, stairs up to its open front, two painted lane lines, a rope across the exit that
/// drops when the runner gets there, and a brawler who backs away towards the far end. A
/// knock-out shows "K.O.!" with confetti and throws the ring's coins (every item spawner on it)
/// from where the brawler fell; letting him get away shows "ESCAPED". The entry's position is the
/// middle of the canvas; the canvas, ropes and stairs fit the entry's length and height.
/// </summary>
public static class RingTemplate
{
    static readonly Color Canvas = new(0.20f, 0.45f, 0.90f);
    static readonly Color Apron = new(0.12f, 0.16f, 0.30f);
    static readonly Color Post = new(0.85f, 0.85f, 0.90f);
    static readonly Color[] Ropes = [new(0.95f, 0.2f, 0.25f), new(0.97f, 0.97f, 0.97f), new(0.25f, 0.45f, 1f)];
    static readonly Color Step = new(0.30f, 0.32f, 0.40f);

    /// <summary>Half the canvas' width: the lanes inside reach this far out.</summary>
    public const float HalfWidth = 2f * RingBehaviour.ZoneHalfWidth;

    /// <summary>The stairs are the way in: exactly as wide as the entry zone.</summary>
    public const float StairWidth = 2f * RingBehaviour.ZoneHalfWidth;

    public const float StairLength = 2.4f;

    public static void Register(Runtime rt) => rt.Templates.Register(LevelTemplates.Ring, p => Build(rt, p).SceneObject);

    public static RingBehaviour Build(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.Ring, parent);
        var ring = root.AddComponent(new RingBehaviour
        {
            length = 12f,
            height = 1.2f,
            // Slowed to 5 units a second (from 8), with the brawler backing off at 3.5, he starts
            // 3.6 units ahead and the gap closes over the 2.4 s of the crossing.
            playerSpeedChange = -3f,
            enemyMovementSpeed = 3.5f,
            itemSpawnerCount = 1,
        });
        ring.stairPos = Looks.Node(rt, root.Transform, "StairPos", Vector3.Zero).Transform;
        ring.startPos = Looks.Node(rt, root.Transform, "StartPos", Vector3.Zero).Transform;
        ring.endPos = Looks.Node(rt, root.Transform, "EndPos", Vector3.Zero).Transform;
        ring.enemyEndPos = Looks.Node(rt, root.Transform, "EnemyEndPos", Vector3.Zero).Transform;

        var enemy = EnemyTemplates.Build(rt, root.Transform, EnemyTemplates.Kind.Enemy);
        enemy.activationDistance = 40f;
        enemy.spawnMoneyOnDie = false;
        ring.enemy = enemy;

        var lanes = Looks.Node(rt, root.Transform, "Lanes", Vector3.Zero);
        ring.seperator = lanes.AddComponent(new SwerveSeperator
        {
            sections = [new(), new(), new()],
            seperatorPositions = [Vector3.Zero, Vector3.Zero],
            seperatorCount = 2,
            seperatorWidths = [0.1f, 0.1f],
            minSectionWidth = 0.5f,
        });

        ring.success = Marker(rt, root.Transform, "Success", "K.O.!", new Color(0.4f, 1f, 0.45f), confetti: true);
        ring.fail = Marker(rt, root.Transform, "Fail", "ESCAPED", new Color(1f, 0.35f, 0.3f), confetti: false);

        root.AddComponent(new ItemSpawner
        {
            spawnItem = GadgetTemplates.ThrownCoin,
            spawnCount = 20,
            spawnDelay = 0.03f,
            rbForce = new Vector3(0f, 360f, 40f),
            rbTorque = new Vector3(60f, 0f, 30f),
            randomness = 0.3f,
            xForceRange = 110f,
        });
        // Every spawner on the ring (also those its entry adds) throws from the fallen brawler.
        ring.onSuccess = () =>
        {
            foreach (var s in root.GetComponentsInChildren<ItemSpawner>(includeInactive: true))
            {
                s.spawnPos ??= enemy.Transform;
                s.SpawnItem();
            }
        };

        var look = root.AddComponent(new RingLook { ring = ring });
        look.Lay();
        return ring;
    }

    static SceneObject Marker(Runtime rt, Transform parent, string name, string text, Color color, bool confetti)
    {
        var marker = Looks.Node(rt, parent, name, Vector3.Zero);
        var label = Looks.Text(rt, marker.Transform, "Label", Vector3.Zero, 0.8f, color);
        label.Text = text;
        if (confetti)
        {
            var fx = FighterEffects.Burst(rt, marker.Transform, "Confetti", color, 60, 7f, SimulationSpace.World);
            fx.PlayOnAwake = true;
            fx.Texture = ProceduralTextures.White;
        }
        marker.SetActive(false);
        return marker;
    }

    /// <summary>
    /// Builds the ring's canvas, posts, ropes, stairs and lane lines for its length and height, and
    /// sets its points; it runs before the ring's own start-up step, so a read length or height is
    /// laid out before the ring places its enemy.
    /// </summary>
    internal sealed class RingLook : Behaviour
    {
        public RingBehaviour? ring;
        SceneObject? _built;
        (float Length, float Height) _laid = (float.NaN, float.NaN);

        public override int ExecutionOrder => -10;

        protected override void Start() => Lay();

        public void Lay()
        {
            if (ring == null) return;
            ring.BoundLayout();
            float length = ring.length, height = ring.height;
            if (_laid == (length, height)) return;
            _laid = (length, height);
            if (_built != null) Runtime.DestroyNow(_built);
            var rt = Runtime;
            var built = _built = Looks.Node(rt, Transform, "Look", Vector3.Zero);
            var at = built.Transform;
            float half = length / 2f;

            var floor = Looks.Node(rt, at, "Canvas", new Vector3(0f, height, 0f));
            floor.Layer = PhysicsLayers.Ground;
            floor.AddComponent(new BoxCollider { Size = new Vector3(HalfWidth * 2f, 0.2f, length), Center = new Vector3(0f, -0.1f, 0f) });
            Looks.Part(rt, at, "Apron", PrimitiveShape.Box, new Vector3(0f, height / 2f, 0f), new Vector3(HalfWidth * 2f + 0.2f, height, length + 0.2f), new Material(Apron));
            Looks.Part(rt, at, "Canvas look", PrimitiveShape.Plane, new Vector3(0f, height + 0.01f, 0f), new Vector3(HalfWidth * 2f, 1f, length), new Material(Canvas));
            foreach (float x in new[] { -RingBehaviour.LaneWall, RingBehaviour.LaneWall })
                Looks.Part(rt, at, "Lane line", PrimitiveShape.Plane, new Vector3(x, height + 0.02f, 0f), new Vector3(0.08f, 1f, length - 0.4f), new Material(Color.White) { Unlit = true });

            for (int i = 0; i < 4; i++)
            {
                float x = i % 2 == 0 ? -HalfWidth : HalfWidth, z = i < 2 ? -half : half;
                Looks.Part(rt, at, "Post", PrimitiveShape.Cylinder, new Vector3(x, height + 0.7f, z), new Vector3(0.22f, 0.7f, 0.22f), new Material(Post));
            }
            for (int r = 0; r < Ropes.Length; r++)
            {
                float y = height + 0.45f + 0.35f * r;
                foreach (float x in new[] { -HalfWidth, HalfWidth })
                    Looks.Part(rt, at, "Rope", PrimitiveShape.Box, new Vector3(x, y, 0f), new Vector3(0.07f, 0.07f, length), new Material(Ropes[r]));
            }
            // The exit's rope drops once the runner reaches the end.
            var exit = Looks.Node(rt, at, "Exit rope", new Vector3(0f, 0f, half));
            for (int r = 0; r < Ropes.Length; r++)
                Looks.Part(rt, exit.Transform, "Rope", PrimitiveShape.Box, new Vector3(0f, height + 0.45f + 0.35f * r, 0f), new Vector3(HalfWidth * 2f, 0.07f, 0.07f), new Material(Ropes[r]));
            ring.endObj = exit;

            const int steps = 4;
            for (int i = 0; i < steps; i++)
            {
                float top = height * (i + 1) / steps;
                float z = -half - StairLength + StairLength * (i + 0.5f) / steps;
                Looks.Part(rt, at, "Step", PrimitiveShape.Box, new Vector3(0f, top / 2f, z), new Vector3(StairWidth, top, StairLength / steps), new Material(Step));
            }

            ring.stairPos?.SetLocalZ(-half - StairLength);
            ring.startPos?.SetLocalZ(-half);
            ring.endPos?.SetLocalZ(half);
            ring.enemyEndPos?.SetLocalZ(half - 0.8f);
            // Over the far ropes, where the runner looks when it is decided.
            if (ring.success != null) ring.success.Transform.LocalPosition = new Vector3(0f, height + 2.6f, half + 2f);
            if (ring.fail != null) ring.fail.Transform.LocalPosition = new Vector3(0f, height + 2.6f, half + 2f);
        }
    }

    static void SetLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
}
