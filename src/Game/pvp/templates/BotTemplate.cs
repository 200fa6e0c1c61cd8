using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;

namespace Knockforge.Game.Pvp.Templates;

/// <summary>
/// The PVP bot: the player's fighter (rig, stretchy arms, fists by century, punch routine,
/// effects) in a red outfit, without the runner's own parts, with a body that holds its hit points,
/// two companions at its sides and a flying-punch handler.
/// </summary>
public static class BotTemplate
{
    static readonly Color Shirt = new(0.18f, 0.52f, 1f);
    static readonly Color Shorts = new(0.95f, 0.25f, 0.3f);
    static readonly Color BotShirt = new(0.9f, 0.2f, 0.24f);
    static readonly Color BotShorts = new(0.16f, 0.16f, 0.22f);

    /// <summary>Where the two companions stand, relative to the bot.</summary>
    static readonly Vector3[] CompanionSlots = [new(-1.1f, 0f, -0.9f), new(1.1f, 0f, -0.9f)];

    public static PVPEnemy Build(Runtime rt, Transform? parent)
    {
        // Built inactive, so the runner's own parts are removed before any of them wakes.
        var holder = new SceneObject(rt, "Bot build");
        holder.SetActive(false);
        var fighter = PlayerTemplate.Build(rt, holder.Transform);
        var root = fighter.SceneObject;
        root.Name = PvpTemplates.Bot;
        root.Layer = PhysicsLayers.Default;

        var attacks = fighter.specialAttackHandler;
        var fists = fighter.fists;
        var anim = fighter.anim;
        var body = fighter.Collider;
        if (fists != null) fists.doesEffectUI = false;
        if (anim != null) anim.Controller = PvpAnimations.Build();
        if (body != null) body.SceneObject.Layer = PhysicsLayers.Damageable;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material.Color == Shirt) r.Material = new Material(BotShirt);
            else if (r.Material.Color == Shorts) r.Material = new Material(BotShorts);
        }
        var enemy = new EnemyBehaviour
        {
            anim = anim,
            checkPos = fighter.checkPos,
            HitPos = fighter.HitPos,
            Collider = body,
            canAttack = false,
            spawnMoneyOnDie = false,
            maxHP = 50f,
            hp = 50f,
        };

        var companions = new List<CompanionBehaviour>();
        for (int i = 0; i < CompanionSlots.Length; i++) companions.Add(Companion(rt, root.Transform, i));
        var flying = new SceneObject(rt, "FlyingPunches", root.Transform).AddComponent(new FlyingPunchHandler { isEnemy = true });

        var bot = new PVPEnemy
        {
            enemy = enemy,
            specialAttackHandler = attacks,
            fistsHandler = fists,
            flyingPunchHandler = flying,
            companions = companions,
            rightArm = fighter.rightArm,
            leftArm = fighter.leftArm,
            meshes = fighter.meshes,
            redMat = fighter.redMat,
            buffFX = fighter.buffFX,
            debuffFX = fighter.debuffFX,
            dummyTarget = fighter.dummyTarget,
            speed = 8f,
            swerveSpeed = 0.04f,
            swerveRange = 1.6f,
            attackRange = 7.5f,
            attackThickness = 0.45f,
            attackRandomness = 0.3f,
            DamageColor = new Color(1f, 0.45f, 0.4f),
        };

        rt.DestroyNow(fighter);
        rt.DestroyNow(root.GetComponent<MovementHandler>());
        rt.DestroyNow(root.GetComponent<PunchSoundHandler>());
        root.AddComponent(enemy);
        root.AddComponent(bot);

        root.Transform.SetParent(parent, worldPositionStays: false);
        rt.DestroyNow(holder);
        return bot;
    }

    /// <summary>A small red fighter that runs at the bot's side, shown by its level.</summary>
    static CompanionBehaviour Companion(Runtime rt, Transform bot, int index)
    {
        var obj = new SceneObject(rt, "Companion " + index, bot);
        obj.Transform.LocalPosition = CompanionSlots[index];
        var t = obj.Transform;
        Looks.Part(rt, t, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 0.45f, 0.35f), BotShirt);
        Looks.Part(rt, t, "Head", PrimitiveShape.Sphere, new Vector3(0f, 1.05f, 0f), new Vector3(0.36f), new Color(1f, 0.8f, 0.64f));
        Looks.Part(rt, t, "Band", PrimitiveShape.Cylinder, new Vector3(0f, 1.15f, 0f), new Vector3(0.36f, 0.06f, 0.36f), BotShorts);
        Looks.Part(rt, t, "Fist.R", PrimitiveShape.Sphere, new Vector3(0.22f, 0.7f, 0.25f), new Vector3(0.2f), BotShirt);
        Looks.Part(rt, t, "Fist.L", PrimitiveShape.Sphere, new Vector3(-0.22f, 0.7f, 0.25f), new Vector3(0.2f), BotShirt);
        var companion = obj.AddComponent(new CompanionBehaviour { isEnemy = true });
        obj.SetActive(false);
        return companion;
    }
}
