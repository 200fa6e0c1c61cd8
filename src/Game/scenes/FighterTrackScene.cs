using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Scenes;

/// <summary>
/// A development scene for the fighter: a flat track with rows of dummy targets and a compound
/// wall, the player running from the start at once, following the mouse and punching whatever
/// stands ahead. Reached with the App's --scene option; not part of the build list.
/// </summary>
public static class FighterTrackScene
{
    public const string Name = "fighter-track";

    static readonly Color Sky = new(0.62f, 0.80f, 0.95f);

    public static void Build(Runtime rt)
    {
        rt.MakeCurrent();
        PlayerTemplate.Register(rt);
        EnemyTemplates.Register(rt);
        rt.Render.Settings.FogColor = Sky;
        rt.Render.Settings.FogStart = 30f;
        rt.Render.Settings.FogEnd = 110f;

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent(new Light { Intensity = 1f });

        var ground = new SceneObject(rt, "Ground");
        ground.Transform.Position = new Vector3(0f, -0.02f, 150f);
        ground.Transform.LocalScale = new Vector3(200f, 1f, 400f);
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new Color(0.70f, 0.88f, 0.66f)) });
        var road = new SceneObject(rt, "Road") { Layer = PhysicsLayers.Ground };
        road.Transform.Position = new Vector3(0f, 0f, 150f);
        road.Transform.LocalScale = new Vector3(7f, 1f, 320f);
        road.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new Color(0.86f, 0.86f, 0.88f)) });
        for (int i = 0; i < 40; i++)
        {
            var dash = new SceneObject(rt, "Lane mark", road.Transform.Parent);
            dash.Transform.Position = new Vector3(0f, 0.01f, 4f + i * 8f);
            dash.Transform.LocalScale = new Vector3(0.15f, 1f, 3f);
            dash.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(Color.White) });
        }

        // The level's own services and screens: stats, wallet, floating texts, the HUD.
        AudioManager.AddTo(new SceneObject(rt, "AudioManager"));
        Flow.Screens.FlowScreens.Build(rt);
        new SceneObject(rt, "Starter").AddComponent<StartAtOnce>();

        var player = PlayerTemplate.Build(rt);
        PlayerTemplate.BuildCamera(rt, player, Sky);
        var hud = UIFactory.CreateCanvas("HUD");
        if (player.fists != null) PlayerTemplate.AttachYearReadout(player.fists, hud);
        AllySetup.AddLayoutSwitch(rt, player);
        new SceneObject(rt, "Dev keys").AddComponent(new DevKeys { player = player });

        var colours = new[] { new Color(1f, 0.55f, 0.2f), new Color(0.35f, 0.75f, 1f), new Color(0.95f, 0.35f, 0.55f), new Color(0.55f, 0.85f, 0.35f) };
        for (int row = 0; row < 14; row++)
        {
            float z = 16f + row * 13f;
            // A pad in the lane that falls after a few punches, and posts beside it to steer into.
            Pad(rt, new Vector3((row % 3 - 1) * 1.6f, 0f, z), colours[row % colours.Length], 4f);
            Target(rt, new Vector3(row % 2 == 0 ? 2.4f : -2.4f, 0f, z + 6f), colours[(row + 1) % colours.Length]);
        }
        Wall(rt, new Vector3(0f, 0f, 210f), 4);

        // Enemies that punch back: a swinging brawler, a patrolling one, a crowned boss and a pinata.
        Enemy(rt, EnemyTemplates.Kind.Enemy, new Vector3(0f, 0f, 60f), e => { e.isMovingLegacy = true; e.xSpeed = 0.5f; e.xRange = 1.5f; });
        Enemy(rt, EnemyTemplates.Kind.Enemy, new Vector3(1.5f, 0f, 100f), e =>
        {
            e.isMovingConstantlyFromStart = true;
            e.moveRangeOnX = 2f;
            e.moveSpeed = new Vector3(1.2f, 0f, 0f);
        });
        Enemy(rt, EnemyTemplates.Kind.Pinata, new Vector3(-1f, 0f, 140f), null);
        Enemy(rt, EnemyTemplates.Kind.Boss, new Vector3(0f, 0f, 180f), null);
        var cheer = new SceneObject(rt, "Cheer line");
        cheer.Transform.Position = new Vector3(0f, 0f, 30f);
        AllySetup.AddCheerers(rt, cheer.Transform);
    }

    static void Enemy(Runtime rt, EnemyTemplates.Kind kind, Vector3 at, Action<EnemyBehaviour>? set)
    {
        var enemy = EnemyTemplates.Build(rt, null, kind);
        enemy.Transform.Position = at;
        set?.Invoke(enemy);
    }

    /// <summary>
    /// Development keys: 1 to 9 put that attack style on the runner, C adds a companion, F a
    /// flying punch (both for the run).
    /// </summary>
    sealed class DevKeys : Behaviour
    {
        public PlayerBehaviour? player;

        protected override void Update()
        {
            var input = Runtime.Input;
            var attacks = player?.specialAttackHandler;
            for (int i = 0; i < 9 && attacks != null; i++)
                if (input.GetKeyDown(Key.Digit1 + i)) attacks.ChangeAttackType((SpecialAttackType)i);
            var stats = Zemka.Stats.StatsHandler.GetInstance();
            if (stats == null) return;
            bool companion = input.GetKeyDown(Key.C), fist = input.GetKeyDown(Key.F);
            if (companion) stats.SetTempEffect(StatTypes.CompanionLevel, 1f, true);
            if (fist) stats.SetTempEffect(StatTypes.FlyingPunch, 1f, true);
            if (companion || fist) player?.UpdateStats(false);
        }
    }

    /// <summary>A padded block that is knocked over once its hit points are gone.</summary>
    static void Pad(Runtime rt, Vector3 at, Color colour, float hp)
    {
        var pad = new SceneObject(rt, "Pad") { Layer = PhysicsLayers.Damageable };
        pad.Transform.Position = at;
        var body = new SceneObject(rt, "Body", pad.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.Transform.LocalScale = new Vector3(1.2f, 1.8f, 0.8f);
        body.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = new Material(colour) { Texture = ProceduralTextures.Noise } });
        var collider = body.AddComponent<BoxCollider>();
        var hit = new SceneObject(rt, "HitPos", pad.Transform);
        hit.Transform.LocalPosition = new Vector3(0f, 1.3f, -0.45f);
        var unit = new MultipleDamageableBehaviour.DamageableUnit { HitPos = hit.Transform, maxHP = hp, onDied = () => body.SetActive(false) };
        pad.AddComponent(new MultipleDamageableBehaviour { damageableUnits = [unit], Collider = collider });
    }

    /// <summary>A padded post the fists land on without effect.</summary>
    static DummyDamageable Target(Runtime rt, Vector3 at, Color colour)
    {
        var post = new SceneObject(rt, "Dummy target") { Layer = PhysicsLayers.Damageable };
        post.Transform.Position = at;
        var body = new SceneObject(rt, "Pad", post.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        body.Transform.LocalScale = new Vector3(1f, 2.2f, 0.6f);
        body.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = new Material(colour) });
        var collider = body.AddComponent<BoxCollider>();
        var face = new SceneObject(rt, "Face", post.Transform);
        face.Transform.LocalPosition = new Vector3(0f, 1.35f, -0.31f);
        face.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.02f);
        face.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = new Material(Color.White) { Texture = ProceduralTextures.Circle } });
        var hit = new SceneObject(rt, "HitPos", post.Transform);
        hit.Transform.LocalPosition = new Vector3(0f, 1.35f, -0.35f);
        return post.AddComponent(new DummyDamageable { HitPos = hit.Transform, Collider = collider });
    }

    /// <summary>A wall of blocks knocked down one after another.</summary>
    static void Wall(Runtime rt, Vector3 at, int units)
    {
        var wall = new SceneObject(rt, "Block wall") { Layer = PhysicsLayers.Damageable };
        wall.Transform.Position = at;
        var list = new MultipleDamageableBehaviour.DamageableUnit[units];
        for (int i = 0; i < units; i++)
        {
            var block = new SceneObject(rt, "Block " + i, wall.Transform);
            block.Transform.LocalPosition = new Vector3(0f, 1f, i * 1.2f);
            block.Transform.LocalScale = new Vector3(5f, 2f, 1f);
            block.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = new Material(new Color(0.85f, 0.45f, 0.32f)) { Texture = ProceduralTextures.Brick } });
            var hit = new SceneObject(rt, "HitPos", block.Transform);
            hit.Transform.LocalPosition = new Vector3(0f, 0.2f, -0.55f);
            var obj = block;
            list[i] = new MultipleDamageableBehaviour.DamageableUnit { HitPos = hit.Transform, maxHP = 20f, onDied = () => obj.SetActive(false) };
        }
        var front = new SceneObject(rt, "Wall collider", wall.Transform);
        front.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        front.Transform.LocalScale = new Vector3(5f, 2f, 1f);
        var collider = front.AddComponent<BoxCollider>();
        wall.AddComponent(new MultipleDamageableBehaviour { damageableUnits = list, Collider = collider });
    }

    /// <summary>Starts the run on the first frame (the scene has no tap-to-start panel).</summary>
    sealed class StartAtOnce : Behaviour
    {
        protected override void Start() => InGameUI.instance?.StartLevel();
    }
}
