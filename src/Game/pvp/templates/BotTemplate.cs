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
/// and the fighter's companions and flying punches working for the bot.
/// </summary>
public static class BotTemplate
{
    static readonly Color Shirt = new(0.18f, 0.52f, 1f);
    static readonly Color Shorts = new(0.95f, 0.25f, 0.3f);
    static readonly Color BotShirt = new(0.9f, 0.2f, 0.24f);
    static readonly Color BotShorts = new(0.16f, 0.16f, 0.22f);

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
        // The bot keeps its red shirt whatever style it fights in, so it never looks like the player.
        if (attacks != null) attacks.matEffectedRenderers = [];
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

        // The fighter's own companions and flying punches, as the bot's: side by side, numbers from the bot.
        var companions = new List<CompanionBehaviour>();
        for (int i = 0; i < fighter.companions.Length; i++)
        {
            var c = fighter.companions[i];
            if (c == null) continue;
            // The bot has two at most.
            if (i >= PVPEnemy.MaxCompanions)
            {
                // Its aiming target hangs under the fighter's root, not under the companion: it goes too.
                if (c.dummyTarget is { } aim && !aim.IsChildOf(c.Transform)) rt.DestroyNow(aim.SceneObject);
                rt.DestroyNow(c.SceneObject);
                continue;
            }
            c.isEnemy = true;
            c.isMultiCompanionActive = true;
            // Mirrored: the bot runs the right lane, so its first companion takes the inner side, where the race camera sees it.
            c.Transform.LocalPosition = c.Transform.LocalPosition with { X = -c.Transform.LocalPosition.X };
            companions.Add(c);
        }
        var flying = fighter.flyingPunchHandler;
        if (flying != null) flying.isEnemy = true;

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
}
