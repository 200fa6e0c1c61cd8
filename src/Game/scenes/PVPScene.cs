using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Pvp.Templates;

namespace Knockforge.Game.Scenes;

/// <summary>
/// Build scene 3, the PVP scene. Entered from the menu it is the match arena: the two-lane track,
/// the ring, the bot, boosts and the intro. Entered by the scene loader's away-fight redirect (the
/// "replay requested" flag of <see cref="OfflinePVPHandler"/>, read and cleared here) it is the
/// replay of the away-fights: the ring with a referee, the queue of opponents and the board.
/// </summary>
public static class PVPScene
{
    public const int Index = SceneLoader.PVPSceneIndex;

    static readonly Color Sky = new(0.55f, 0.72f, 0.95f);

    public static void Build(Runtime rt)
    {
        rt.MakeCurrent();
        if (OfflinePVPHandler.TakeReplayRequest()) BuildReplay(rt);
        else BuildMatch(rt);
    }

    /// <summary>What both roads share: light, sound, the level flow, the prize popup, the player and its camera.</summary>
    static (Flow.Screens.FlowScene flow, PlayerBehaviour player) Common(Runtime rt)
    {
        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddComponent(new Light { Intensity = 1f });
        rt.Render.Settings.FogColor = Sky;
        rt.Render.Settings.FogStart = 35;
        rt.Render.Settings.FogEnd = 120;

        AudioManager.AddTo(new SceneObject(rt, "AudioManager"), [.. AudioManager.StandardSounds(), .. PvpSounds.All()]);
        new SceneObject(rt, "AdManager").AddComponent<Ads.AdManager>();
        var flow = Flow.Screens.FlowScreens.Build(rt);
        // The arena has no store window: no shop button for the level controller to show.
        flow.Controller.shopButton?.SceneObject.SetActive(false);
        flow.Controller.shopButton = null;
        // The offers and the prize popup the league rewards open.
        Flow.Screens.OfferScreens.Build(rt, flow.Controller);
        new SceneObject(rt, "FillingDoorHandler").AddComponent<FillingDoorHandler>();

        Player.PlayerTemplate.Register(rt);
        PvpTemplates.Register(rt);
        var player = Player.PlayerTemplate.Build(rt);
        player.isPVP = true;
        if (player.anim != null) player.anim.Controller = PvpAnimations.Build();
        Player.PlayerTemplate.BuildCamera(rt, player, Sky);
        return (flow, player);
    }

    static void BuildMatch(Runtime rt)
    {
        var (flow, player) = Common(rt);
        var pvp = new SceneObject(rt, "PVPHandler").AddComponent(new PVPHandler());
        PvpArena.Build(rt, pvp, player);
        flow.Progress.finish = pvp.finishLine;

        // The player on the left lane, the bot beside it on the right one.
        player.Transform.Position = new Vector3(-PvpArena.LaneX, 0f, 0f);
        if (player.movementHandler is { } mover)
        {
            mover.xOffset = -PvpArena.LaneX;
            mover.swerveRange = PvpArena.LaneSwerve;
        }
        // The race camera frames both lanes: the player left of centre, the bot to the right.
        if (rt.FindAll<Engine.Effects.VirtualCamera>().FirstOrDefault(c => c.SceneObject.Name == "Follow camera") is { } race)
        {
            race.FollowOffset = new Vector3(PvpArena.LaneX * 0.93f, 6.5f, -9f);
            race.LookAtOffset = new Vector3(PvpArena.LaneX * 0.93f, 0f, 10f);
            race.FieldOfView = 66f;
        }
        var bot = BotTemplate.Build(rt, null);
        bot.Transform.Position = new Vector3(PvpArena.LaneX, 0f, 0f);
        bot.xOffset = PvpArena.LaneX;
        pvp.enemy = bot;

        PvpScreens.Match(rt, pvp, flow.Controller);
        // The level end's statistics panel shows the stat upgrade cards, as after a normal level; with no
        // menu here they wait on a hidden shelf until the panel takes them.
        var shelf = new SceneObject(rt, "Stat cards shelf");
        shelf.AddComponent<Engine.UI.RectTransform>();
        shelf.SetActive(false);
        Flow.Screens.StatCards.ShowAtLevelEnd(flow.LevelEndStatCards, Flow.Screens.StatCards.Build(shelf, flow.Stats));
        new SceneObject(rt, "SceneLoader").AddComponent(new SceneLoader { levelDB = LevelContent.Normal, levelPVPDB = LevelContent.PVP, isPVP = true });
    }

    static void BuildReplay(Runtime rt)
    {
        var (flow, player) = Common(rt);
        flow.TapToStart.SceneObject.SetActive(false);
        flow.Pause.Transform.Parent?.SceneObject.SetActive(false);
        new SceneObject(rt, "ABHandler").AddComponent<ABHandler>();
        var pvp = new SceneObject(rt, "PVPHandler").AddComponent(new PVPHandler { spawnBoost = false, doesStartWithPVPCover = false });
        var referee = PvpArena.ReplayStage(rt);
        float y = PvpArena.RingY, z = PvpArena.RingZ;

        // The player on the referee's right hand (screen left), facing the camera; the opponents queue on the other side.
        player.Transform.SetPositionAndRotation(new Vector3(-1.6f, y, z), Rotations.Euler(0f, 180f, 0f));
        if (player.movementHandler is { } mover)
        {
            mover.canMove = false;
            mover.canSwerve = false;
            mover.playerHeight = y;
            mover.xOffset = -1.6f;
        }
        var camera = new SceneObject(rt, "Replay camera");
        var at = new Vector3(0f, y + 3.4f, z - 10.5f);
        camera.Transform.SetPositionAndRotation(at, Rotations.LookRotation(new Vector3(0f, y + 0.1f, z) - at));
        camera.AddComponent(new Engine.Effects.VirtualCamera { Priority = 20, FieldOfView = 55f });
        var arena = new SceneObject(rt, "Arena camera");
        var wide = new Vector3(0f, y + 9f, z - 16f);
        arena.Transform.SetPositionAndRotation(wide, Rotations.LookRotation(new Vector3(0f, y, z) - wide));
        arena.AddComponent(new Engine.Effects.VirtualCamera { Priority = 30, FieldOfView = 60f });

        var replay = new SceneObject(rt, "OfflineResultSceneHandler").AddComponent(new OfflineResultSceneHandler
        {
            enemy = PvpTemplates.Bot,
            spawnPos = Marker(rt, "SpawnPos", new Vector3(1.6f, y, z + 1f)),
            startPos = Marker(rt, "StartPos", new Vector3(3.4f, y, z + 0.6f)),
            waitPos = Marker(rt, "WaitPos", new Vector3(1.6f, y, z)),
            endPos = Marker(rt, "EndPos", new Vector3(4.6f, y, z - 3f)),
            spawnDistance = 1.8f,
            playerArm = ArmUnit.RightOf(player.anim?.Rig),
            leftRefereeArm = referee.Left,
            rightRefereeArm = referee.Right,
            rightArmPos = Marker(rt, "RightArmPos", new Vector3(-1.6f, y + 2.6f, z)),
            leftArmPos = Marker(rt, "LeftArmPos", new Vector3(1.6f, y + 2.6f, z)),
            rightArmOffset = new Vector3(0.55f, -0.15f, 0f),
            leftArmOffset = new Vector3(-0.55f, -0.15f, 0f),
            moveCurve = Curve.EaseInOut(0f, 0f, 1f, 1f),
            moveSpeed = 2.5f,
            arenaCam = arena,
        });
        // The queue stands behind the waiting place, away from the camera.
        replay.spawnPos!.Rotation = Rotations.Euler(0f, 0f, 0f);
        PvpScreens.Replay(rt, pvp, replay);
        new SceneObject(rt, "SceneLoader").AddComponent(new SceneLoader
        {
            levelDB = LevelContent.Normal,
            levelPVPDB = LevelContent.PVP,
            isPVP = true,
            createScene = false,
        });
    }

    static Transform Marker(Runtime rt, string name, Vector3 at)
    {
        var obj = new SceneObject(rt, name);
        obj.Transform.Position = at;
        return obj.Transform;
    }
}
