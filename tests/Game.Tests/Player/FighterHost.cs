using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Player;

/// <summary>
/// A headless level for the fighter: the stats service with chosen stat values, the floating
/// texts, the level controller, a flat track and (on request) the player template at the start.
/// </summary>
sealed class FighterHost : HeadlessHost
{
    public const string TextTemplate = "Test.FloatingText";

    public StatsHandler Stats { get; private set; } = null!;
    public InGameUI Level { get; private set; } = null!;

    /// <summary>Stat values (level 0, no offset) by kind; the rest read 0, Year 100 (its base).</summary>
    public FighterHost(params (StatTypes Type, float Value)[] values)
    {
        Rt.Templates.Register(TextTemplate, parent =>
        {
            var obj = new SceneObject(Rt, "Text", parent);
            obj.AddComponent<WorldText>();
            return obj;
        });
        PlayerTemplate.Register(Rt);
        var db = new StatsDB { stats = Enum.GetValues<StatTypes>().Select(t => Stat(t, values)).ToArray() };
        Stats = new SceneObject(Rt, "Stats").AddComponent(new StatsHandler { statsDB = db });
        new SceneObject(Rt, "Messages").AddComponent(new MessageManager
        {
            messages = [new Message { type = Message.Type.Damage, text = TextTemplate }],
        });
        Level = new SceneObject(Rt, "Level").AddComponent<InGameUI>();
        var track = new SceneObject(Rt, "Track") { Layer = PhysicsLayers.Ground };
        track.Transform.Position = new Vector3(0f, -0.5f, 100f);
        track.Transform.LocalScale = new Vector3(8f, 1f, 300f);
        track.AddComponent<BoxCollider>();
    }

    static Stat Stat(StatTypes type, (StatTypes Type, float Value)[] values)
    {
        float baseValue = type == StatTypes.Year ? 100f : 0f;
        float value = values.Where(v => v.Type == type).Select(v => v.Value).DefaultIfEmpty(baseValue).First();
        return new Stat(type.ToString(), "", null, 10, baseValue, baseValue, type) { effectMagnitude = value };
    }

    /// <summary>The player template at the start of the track, past its first frame.</summary>
    public PlayerBehaviour Player(Vector3 at = default)
    {
        var player = PlayerTemplate.Build(Rt);
        player.Transform.Position = at;
        Step();
        return player;
    }

    public void StartRun() => Level.StartLevel();

    /// <summary>The texts the floating-text service put up and that are still alive.</summary>
    public List<string> Texts => Rt.FindAll<WorldText>().Select(t => t.Text).ToList();

    /// <summary>A target that keeps every hit it takes, with its face (hit point) toward the runner.</summary>
    public RecordingTarget Target(Vector3 at, Vector3? size = null)
    {
        var obj = new SceneObject(Rt, "Target") { Layer = PhysicsLayers.Damageable };
        obj.Transform.Position = at;
        var box = new SceneObject(Rt, "Body", obj.Transform);
        var s = size ?? new Vector3(1f, 2f, 0.5f);
        box.Transform.LocalPosition = new Vector3(0f, s.Y / 2f, 0f);
        box.Transform.LocalScale = s;
        var collider = box.AddComponent<BoxCollider>();
        var face = new SceneObject(Rt, "HitPos", obj.Transform);
        face.Transform.LocalPosition = new Vector3(0f, 1.2f, -s.Z / 2f);
        return obj.AddComponent(new RecordingTarget { HitPos = face.Transform, Collider = collider });
    }
}

/// <summary>A target that records what reaches it.</summary>
sealed class RecordingTarget : Component, IDamagable
{
    public readonly List<float> Hits = new();
    public readonly List<float> Reserved = new();
    public readonly List<float> Released = new();
    public int Touches;
    /// <summary>What <see cref="PreTakeDamage"/> answers.</summary>
    public bool Reserves;

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    public bool PreTakeDamage(float damage)
    {
        Reserved.Add(damage);
        return Reserves;
    }

    public void PreResolveDamage(float damage) => Released.Add(damage);
    public void TakeDamage(float damage, Vector3 dir) => Hits.Add(damage);
    public void OnPlayerTouched() => Touches++;
}

static class HostExtensions
{
    /// <summary>The remote configuration's values, to set keys for a test.</summary>
    public static Dictionary<string, string?> Remote(this HeadlessHost _) => Knockforge.Sdk.RemoteConfig.GetInstance().variables;
}
