using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;

namespace Knockforge.Game.Scenes;

/// <summary>
/// A development scene for the track gadgets: the game scene's services and a road on which the
/// runner meets, one after another, a coin fountain, a speed-up and a slow-down pad, a barrier, a
/// swinging spiked ball, a jump ramp, lane walls, the ulti orb before a row of blocks, a goblin,
/// a boxing ring and a boss portal. The run starts at once, from the setting <c>dev_start_z</c>
/// (0 by default), to look at one of them. Reached with the App's --scene option.
/// </summary>
public static class GadgetTrackScene
{
    public const string Name = "gadget-track";

    public const float Length = 300f;

    public static void Build(Runtime rt)
    {
        rt.MakeCurrent();
        LevelTemplates.Register(rt);
        EnemyTemplates.Register(rt);
        var sky = GameScene.Sky;
        rt.Render.Settings.FogColor = sky;
        rt.Render.Settings.FogStart = 25f;
        rt.Render.Settings.FogEnd = 90f;

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent(new Light { Intensity = 1f });

        AudioManager.AddTo(new SceneObject(rt, "AudioManager"));
        Flow.Screens.FlowScreens.Build(rt);
        new SceneObject(rt, "Starter").AddComponent<StartAtOnce>();
        new SceneObject(rt, "FillingDoorHandler").AddComponent<FillingDoorHandler>();

        PlayerTemplate.Register(rt);
        var player = PlayerTemplate.Build(rt);
        player.Transform.Position = new Vector3(0f, 0f, Settings.Current.GetFloat("dev_start_z"));
        PlayerTemplate.BuildCamera(rt, player, sky);
        var finish = Flow.Screens.FinishArea.Build(rt);
        player.finishHandler = finish;
        var setter = new SceneObject(rt, "GroundSetter").AddComponent(new GroundSetter
        {
            groundTemplate = LevelTemplates.GroundTile,
            groundLength = LevelTemplates.GroundTileLength,
            finish = finish.SceneObject,
        });
        setter.SetGround(Length, 0f);

        Place<ItemSpawner>(rt, LevelTemplates.ItemSpawner, new Vector3(0f, 0f, 14f));
        Place<SpeedPadBehaviour>(rt, LevelTemplates.SpeedPad, new Vector3(0f, 0f, 32f));
        Place<SpeedPadBehaviour>(rt, LevelTemplates.SpeedPad, new Vector3(1.6f, 0f, 44f), p => p.speedEffect = -4f);
        Place<ObstacleBehaviour>(rt, LevelTemplates.Obstacle, new Vector3(-2f, 0f, 56f), o => o.closable?.SetActive(false));
        Place<ObjectMover>(rt, LevelTemplates.ObjectMover, new Vector3(0f, 0f, 72f));
        Place<JumpRampBehaviour>(rt, LevelTemplates.JumpRamp, new Vector3(0f, 0f, 90f));
        Place<SwerveSeperator>(rt, LevelTemplates.SwerveSeperator, new Vector3(0f, 0f, 124f));
        Place<UltiBehaviour>(rt, LevelTemplates.Ulti, new Vector3(0f, 0f, 140f));
        foreach (float x in new[] { -1.8f, 0f, 1.8f }) Place<BlockBehaviour>(rt, BlockTemplates.Brick, new Vector3(x, 0f, 154f));
        Place<GoblinBehaviour>(rt, LevelTemplates.Goblin, new Vector3(0f, 0f, 175f), g => g.gameEndZ = Length);
        Place<RingBehaviour>(rt, LevelTemplates.Ring, new Vector3(0f, 0f, 215f));
        Place<PortalBehaviour>(rt, LevelTemplates.Portal, new Vector3(0f, 0f, 245f));
    }

    static void Place<T>(Runtime rt, string template, Vector3 at, Action<T>? set = null) where T : class
    {
        var obj = rt.Templates.Instantiate(template);
        if (obj == null) return;
        obj.Transform.Position = at;
        if (obj.GetComponent<T>() is { } component) set?.Invoke(component);
    }

    /// <summary>Starts the run on the first frame (the scene has no tap-to-start panel).</summary>
    sealed class StartAtOnce : Behaviour
    {
        protected override void Start() => InGameUI.instance?.StartLevel();
    }
}
