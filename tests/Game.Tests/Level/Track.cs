using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Scenes;
using Knockforge.Game.Tests.Flow;

namespace Knockforge.Game.Tests.Level;

/// <summary>
/// A headless game scene with the level flow, the level objects' and enemies' templates, a long
/// flat track, and the player with its follow camera at the start; the level starts on <see cref="Run"/>.
/// </summary>
sealed class Track : IDisposable
{
    public FlowHost Host { get; }

    /// <summary>Starts the scene at displayed level <paramref name="level"/>.</summary>
    public Track(int level = 1)
    {
        Host = new FlowHost { ExtraScene = Build };
        SaveLoadManager.SetFakeLevel(level);
        Host.Start();
    }

    static void Build(Runtime rt)
    {
        LevelTemplates.Register(rt);
        EnemyTemplates.Register(rt);
        var ground = new SceneObject(rt, "Track") { Layer = PhysicsLayers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.Transform.LocalScale = new Vector3(20f, 1f, 600f);
        ground.AddComponent<BoxCollider>();
        var player = PlayerTemplate.Build(rt);
        PlayerTemplate.BuildCamera(rt, player, GameScene.Sky);
    }

    public Runtime Rt => Host.Rt;
    public PlayerBehaviour Player => PlayerBehaviour.Instance!;
    public MovementHandler Mover => Player.movementHandler!;
    public CameraHandler Camera => CameraHandler.instance!;
    public float Time => Rt.Time.GameTime;

    /// <summary>A copy of the template at a world position, its component of kind T set before its start step (no frame run).</summary>
    public T Place<T>(string template, Vector3 at, Action<T>? set = null) where T : class
    {
        var obj = LevelDB.Place(template, null, Rt) ?? throw new InvalidOperationException(template + " is not registered");
        obj.Transform.Position = at;
        var component = obj.GetComponent<T>() ?? throw new InvalidOperationException(template + " has no " + typeof(T).Name);
        set?.Invoke(component);
        return component;
    }

    /// <summary>Taps to start: the runner runs.</summary>
    public void Run()
    {
        Host.Scene.TapToStart.Click();
        Host.Step();
    }

    public void Step() => Host.Step();
    public void Steps(int n) => Host.Steps(n);
    public void StepsFor(float seconds) => Host.Steps((int)MathF.Ceiling(seconds / Knockforge.TestKit.HeadlessHost.Frame));
    public void StepUntil(Func<bool> condition, float seconds = 20f, string what = "the condition") => Host.StepUntil(condition, seconds, what);

    /// <summary>The runner stands at z (root and model), the swerve at x.</summary>
    public void PutRunner(float z, float x = 0f)
    {
        Player.Transform.Position = new Vector3(0f, 0f, z);
        Mover.PlayerPos = Mover.PlayerPos with { X = x };
    }

    /// <summary>Ends the level and continues past the statistics panel: the level-end failure events are sent.</summary>
    public List<string> FailureEvents()
    {
        Host.Ui.StartRoutine(Host.Ui.LevelComplete(false));
        Host.StepUntil(() => Host.Scene.StatsContinue.Interactable, what: "the statistics panel's continue");
        Host.Scene.StatsContinue.Click();
        Host.Step();
        return Host.Events().Where(e => e.Contains("_failed", StringComparison.Ordinal)).ToList();
    }

    public List<string> Warnings => Host.Logs.Warnings;
    public List<string> Errors => Host.Logs.Errors;

    public void Dispose() => Host.Dispose();
}
