using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;
using static Knockforge.Game.Player.FighterAnimations;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The goblin: a small green thief with pointed ears and a bandana, running away down the track
/// with a gold chest strapped to its back. The chest is its punch target: each hit makes it flinch
/// (and starts a waiting goblin), losing 30 % of its hit points knocks the goblin out and drops it,
/// and breaking it on the road throws the goblin's coins through its item spawner.
/// </summary>
public static class GoblinTemplate
{
    static readonly FighterLook Look = new(new Color(0.45f, 0.78f, 0.30f), new Color(0.50f, 0.32f, 0.18f), new Color(0.30f, 0.20f, 0.12f),
        new Color(1f, 0.8f, 0.2f), new Color(0.15f, 0.12f, 0.1f), new Color(0.2f, 0.35f, 0.15f));

    static readonly Color Bandana = new(0.15f, 0.15f, 0.2f);

    /// <summary>The goblin is knocked out once its chest is down to this share of its hit points.</summary>
    const float KnockOutAt = 0.7f;

    public static void Register(Runtime rt) => rt.Templates.Register(LevelTemplates.Goblin, p => Build(rt, p).SceneObject);

    public static GoblinBehaviour Build(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.Goblin, parent);
        var goblin = root.AddComponent(new GoblinBehaviour
        {
            speed = 7f,
            swerveRange = 1.5f,
            swerveSpeed = 2.5f,
            xChangeTime = 0.8f,
            activationRange = 14f,
            runwayRange = 40f,
            gameEndZ = 1000f,
            runSpeed = 12f,
        });

        // It runs away along +z: the figure keeps its own facing.
        var model = FighterFigure.Child(rt, "Model", root.Transform, Vector3.Zero);
        model.Transform.LocalScale = new Vector3(0.8f);
        var figure = new FighterFigure(rt, model.Transform, Look, armBones: 0);
        Dress(rt, figure);
        var animator = model.AddComponent(new Animator(BuildEnemy()) { Rig = figure.Rig });
        // Running straight ahead in the walk blend.
        animator.SetFloat("y", 1f);
        goblin.anim = animator;
        goblin.renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();

        var spawnerObj = new SceneObject(rt, "Spawner", root.Transform);
        var spawner = spawnerObj.AddComponent(new ItemSpawner
        {
            spawnItem = GadgetTemplates.ThrownCoin,
            spawnCount = 15,
            spawnDelay = 0.04f,
            rbForce = new Vector3(0f, 320f, 90f),
            rbTorque = new Vector3(60f, 0f, 30f),
            randomness = 0.3f,
            xForceRange = 90f,
        });
        goblin.itemSpawner = spawner;

        var chest = BlockTemplates.GoblinChest(rt, root.Transform, new Vector3(0.95f, 0.7f, 0.6f), () => goblin.itemSpawner?.SpawnItem());
        chest.Transform.LocalPosition = new Vector3(0f, 0.45f, -0.5f);
        // The coins burst from the chest wherever it lies.
        spawner.spawnPos = chest.Transform;
        chest.OnTakeDamage = goblin.OnChestTakeDamage;
        var knockOut = new BlockBehaviour.TresholdUnit { treshold = KnockOutAt, onTresholdReached = goblin.Die };
        chest.tresholds = [.. chest.tresholds, knockOut];
        goblin.dropObj = chest.SceneObject;

        var puff = FighterEffects.Burst(rt, root.Transform, "Knock-out", new Color(0.6f, 0.9f, 0.4f), 28, 4f, SimulationSpace.World);
        puff.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        puff.Texture = ProceduralTextures.Circle;
        goblin.dieFX = puff;
        return goblin;
    }

    static void Dress(Runtime rt, FighterFigure figure)
    {
        var head = figure.Bone(Head);
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            FighterFigure.Mesh(rt, head, PrimitiveShape.Cone, new Vector3(0.3f * s, 0.26f, 0f), new Vector3(0.12f, 0.34f, 0.1f), Look.Skin, "Ear")
                .Transform.LocalRotation = Rotations.Euler(0f, 0f, -70f * s);
            FighterFigure.Mesh(rt, figure.Bone(UpperArm(right)), PrimitiveShape.Capsule, new Vector3(0f, -0.13f, 0f), new Vector3(0.13f, 0.14f, 0.13f), Look.Skin, "Arm");
            FighterFigure.Mesh(rt, figure.Bone(Forearm(right)), PrimitiveShape.Capsule, new Vector3(0f, -0.12f, 0f), new Vector3(0.12f, 0.13f, 0.12f), Look.Skin, "Forearm");
            // The chest's straps over the shoulders.
            FighterFigure.Mesh(rt, figure.Bone(Chest), PrimitiveShape.Box, new Vector3(0.14f * s, 0.05f, 0f), new Vector3(0.07f, 0.46f, 0.38f), Look.Shorts, "Strap");
        }
        FighterFigure.Mesh(rt, head, PrimitiveShape.Cone, new Vector3(0f, 0.18f, 0.28f), new Vector3(0.1f, 0.2f, 0.1f), Look.Skin, "Nose")
            .Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        FighterFigure.Mesh(rt, head, PrimitiveShape.Box, new Vector3(0f, 0.25f, 0.2f), new Vector3(0.5f, 0.09f, 0.2f), Bandana, "Mask");
    }
}
