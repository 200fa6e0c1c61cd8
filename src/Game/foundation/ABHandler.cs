using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Zemka.Stats;

namespace Knockforge.Game.Foundation;

/// <summary>
/// The two remote A/B switches of the allies' layout: one companion that grows with the companion
/// stat or several side by side, and one flying punch or several. Read once when the scene starts,
/// they pick a variant whose data goes to the player, its companions, its flying-punch handlers and
/// the caps of the two stats. Its lists may grow after start-up (the away-fight scene adds to them
/// and calls <see cref="SetData"/>).
/// </summary>
public sealed class ABHandler : Behaviour
{
    static readonly Logger log = Log.For("ABHandler");

    /// <summary>One companion layout: body scale, places round the owner, distance, objects to switch, the stat cap.</summary>
    public sealed class CompanionData
    {
        public Vector3 scale = Vector3.One;
        public Vector3[] localPos = [];
        public float playerDistance = 1f;
        public SceneObject[] open = [];
        public SceneObject[] close = [];
        public int maxValue;
    }

    /// <summary>One flying-punch layout: the slots, the stat cap and the scale of new fists.</summary>
    public sealed class FlyingPunchData
    {
        public Vector3[] poses = [];
        public int maxValue;
        public Vector3 spawnScale = Vector3.One;
    }

    public static ABHandler? Instance { get; private set; }

    public List<CompanionBehaviour> companions = new();
    public PlayerBehaviour? player;
    public List<FlyingPunchHandler> flyingPunch = new();
    /// <summary>Variant 0 (single) and 1 (multi) of each layout.</summary>
    public FlyingPunchData[] flyingPunchData = [new(), new()];
    public CompanionData[] companionData = [new(), new()];
    public bool isMultiFlyingPunchActive;
    public bool isMultiCompanionActive;

    /// <summary>Before the companions and flying-punch handlers, which read its places, distances, scale and mode.</summary>
    public override int ExecutionOrder => -100;

    internal static void ResetForTests() => Instance = null;

    protected override void Start()
    {
        Instance = this;
        SyncRemote();
        SetCompanionData();
        SetFlyingPunchData();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads both switches (a change later in the scene has no effect until the next scene start).</summary>
    public void SyncRemote()
    {
        var remote = RemoteHelper.GetInstance();
        isMultiFlyingPunchActive = remote.IsMultiFlyingPunchActive();
        isMultiCompanionActive = remote.IsMultiCompanionActive();
    }

    /// <summary>Applies both layouts again with the switches as last read.</summary>
    public void SetData()
    {
        SetCompanionData();
        SetFlyingPunchData();
    }

    public void SetCompanionData()
    {
        var d = Variant(companionData, isMultiCompanionActive, "companion");
        if (player != null) player.isMultiCompainionActive = isMultiCompanionActive;
        if (d == null) return;
        foreach (var o in d.open) o?.SetActive(true);
        foreach (var o in d.close) o?.SetActive(false);
        int n = d.localPos.Length;
        if (n == 0 && companions.Count > 0)
            log.Warning($"companion layout {(isMultiCompanionActive ? 1 : 0)} has no places; the companions keep theirs");
        for (int i = 0; i < companions.Count; i++)
        {
            var c = companions[i];
            if (c == null || !c.IsAlive) continue;
            if (c.Transform.ChildCount > 0) c.Transform.GetChild(0).LocalScale = d.scale;
            if (n > 0) c.Transform.LocalPosition = d.localPos[i % n];
            c.playerDistance = d.playerDistance;
            c.isMultiCompanionActive = isMultiCompanionActive;
        }
        Cap(StatTypes.CompanionLevel, d.maxValue);
    }

    public void SetFlyingPunchData()
    {
        var d = Variant(flyingPunchData, isMultiFlyingPunchActive, "flying-punch");
        if (d == null) return;
        foreach (var h in flyingPunch)
        {
            if (h == null || !h.IsAlive) continue;
            h.positions = d.poses;
            h.isMultiFlyingPunchActive = isMultiFlyingPunchActive;
            h.spawnScale = d.spawnScale;
        }
        Cap(StatTypes.FlyingPunch, d.maxValue);
    }

    static T? Variant<T>(T[] data, bool multi, string what) where T : class
    {
        int v = multi ? 1 : 0;
        if (v < data.Length && data[v] != null) return data[v];
        log.Warning($"no {what} layout {v}; the layout is left as it is");
        return null;
    }

    static void Cap(StatTypes type, int maxValue)
    {
        var stat = StatsHandler.GetInstance()?.GetStat(type);
        if (stat == null) return;
        stat.ceilValue = maxValue;
        stat.maxLevel = maxValue;
    }
}
