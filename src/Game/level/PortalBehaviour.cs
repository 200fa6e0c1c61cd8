using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A gate on the track that takes the runner into a boss arena and back once the arena is done.
/// Portals of one name rotate through their arenas from level to level by a saved counter; taking
/// one blocks the portals beside it. When the arena's boss falls, the portal's item spawners throw
/// their rewards where it fell. A portal without arenas, or whose arena is no boss arena, is inert.
/// </summary>
public sealed class PortalBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Portal";

    static readonly Logger log = Log.For("PortalBehaviour");

    /// <summary>The live portals of the scene.</summary>
    public static readonly List<PortalBehaviour> portals;

    static PortalBehaviour() => portals = new List<PortalBehaviour>();

    internal static void ResetForTests() => portals.Clear();

    /// <summary>The portal cannot be entered; cleared by <see cref="Unblock"/>, set when a neighbour is taken.</summary>
    public bool hasBlocked;

    /// <summary>Camera background and fog colour inside the area; fully transparent: the arena's own colour.</summary>
    public Color cameraColor;

    /// <summary>Entry zone: offset from the portal and half-extents.</summary>
    public Vector3 checkPos;

    public Vector3 checkSize;

    /// <summary>Reward spawners fired at the defeated boss; the entry sets how many and fills each.</summary>
    public ItemSpawner?[] itemSpawners = [];

    public float closeDoorSummonDistance = 16;

    /// <summary>Names the saved rotation counter.</summary>
    public string portalName = "";

    /// <summary>The visible gate, switched off once the trip is over.</summary>
    public SceneObject? portal;

    /// <summary>Replaced at the start-up step by the saved rotation.</summary>
    public int portalIndex = -1;

    /// <summary>Where the area is built and the runner put.</summary>
    public Transform? teleportPos;

    /// <summary>The area templates this portal rotates through.</summary>
    public List<string> portalAreas = new();

    /// <summary>A trip is running.</summary>
    public bool isInPortal;

    /// <summary>The area of the running trip.</summary>
    public SceneObject? currentArea;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PortalSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PortalSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        portals.Add(this);
        if (portalAreas.Count == 0)
        {
            log.Warning("Portal '" + portalName + "' has no areas to take the runner to; it stays shut");
            Enabled = false;
            return;
        }
        int saved = SaveLoadManager.GetPortalIndex(portalName);
        // A damaged (negative) counter still names an area.
        portalIndex = (saved % portalAreas.Count + portalAreas.Count) % portalAreas.Count;
    }

    protected override void OnDestroy() => portals.Remove(this);

    /// <summary>The portal can be entered again (for object events of the level, such as a barrier destroyed).</summary>
    public void Unblock() => hasBlocked = false;

    protected override void Update()
    {
        if (hasBlocked || isInPortal || !InZone()) return;
        Activate();
    }

    bool InZone()
    {
        var player = PlayerBehaviour.Instance;
        if (player == null || player.Transform.Position.Z > Transform.Position.Z) return false;
        return PlayerBehaviour.IsPlayerInRange(Transform.Position + checkPos, checkSize);
    }

    void Activate()
    {
        if (hasBlocked) return;
        var player = PlayerBehaviour.Instance;
        if (player == null) return;
        var area = BuildArea(out var boss);
        if (area == null || boss == null)
        {
            // Inert for the rest of the level.
            Enabled = false;
            return;
        }
        float z = Transform.Position.Z;
        foreach (var other in portals)
            if (other != this && other.IsAlive && other.Transform.Position.Z - z < 1f) other.hasBlocked = true;
        SaveLoadManager.SetPortalIndex(portalName, portalIndex + 1);
        StartRoutine(PortalEnum(player, area, boss));
    }

    /// <summary>The arena of this trip, built where the runner will be put and kept off until the screen is covered.</summary>
    SceneObject? BuildArea(out BossPortalArea? boss)
    {
        boss = null;
        string template = portalAreas[portalIndex];
        var at = (teleportPos ?? Transform).Position;
        var area = LevelDB.Place(template, null, Runtime);
        if (area == null) return null;
        area.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        area.SetActive(false);
        if (area.GetComponent<IPortalArea>() is not BossPortalArea found || found.endPos == null)
        {
            log.Error("Portal '" + portalName + "': area '" + template + "' is not a boss arena with an end point; the portal stays shut");
            Runtime.DestroyNow(area);
            return null;
        }
        boss = found;
        return area;
    }

    IEnumerator PortalEnum(PlayerBehaviour player, SceneObject area, BossPortalArea arena)
    {
        var ui = InGameUI.instance;
        var cameras = CameraHandler.instance;
        isInPortal = true;
        currentArea = area;
        ui?.SetTransitionCircleAnim(true);
        yield return new WaitSeconds(0.5f);

        cameras?.SetBGColor(cameraColor.A > 0f ? cameraColor : arena.cameraColor);
        area.SetActive(true);
        yield return new WaitSeconds(0.5f);

        player.SetInPortal(true, (teleportPos ?? area.Transform).Position);
        SnapCamera(cameras);
        ui?.SetTransitionCircleAnim(false);
        yield return new WaitSeconds(0.1f);

        player.ResumePortal();
        while (!arena.IsFinished) yield return null;

        var end = arena.endPos!;
        if (arena.boss is { IsDead: true } boss)
        {
            var fell = boss.Transform.Position;
            foreach (var spawner in itemSpawners)
            {
                if (spawner == null || !spawner.IsAlive) continue;
                // A spawner without a point of its own throws from a new one, never from the portal's object.
                spawner.spawnPos ??= new SceneObject(Runtime, "Spawn point", area.Transform).Transform;
                spawner.spawnPos.Position = fell;
                spawner.SpawnItem();
            }
            if (closeDoorSummonDistance < end.Position.Z - fell.Z)
                end.AsyncMove(fell + Vector3.UnitZ * closeDoorSummonDistance, 0.25f);
            while (player.IsAlive && player.Transform.Position.Z <= end.Position.Z) yield return null;
        }

        ui?.SetTransitionCircleAnim(true);
        yield return new WaitSeconds(0.5f);

        player.SetInPortal(true, Transform.Position with { X = 0f });
        SnapCamera(cameras);
        yield return new WaitSeconds(0.1f);

        player.ResumePortal();
        ui?.SetTransitionCircleAnim(false);
        cameras?.SetBGColor();
        portal?.SetActive(false);
        yield return new WaitSeconds(0.5f);

        Runtime.Destroy(area);
        currentArea = null;
        Enabled = false;
        isInPortal = false;
    }

    /// <summary>The follow camera jumps with the runner instead of sweeping across the world.</summary>
    static void SnapCamera(CameraHandler? cameras) => cameras?._vcam?.Snap();
}

/// <summary>An area a portal takes the runner to; it tells when the runner is done there.</summary>
public interface IPortalArea
{
    bool IsFinished { get; }
}

/// <summary>A boss arena: done once its boss is down or the runner has run past its end point.</summary>
public sealed class BossPortalArea : Behaviour, IPortalArea
{
    public EnemyBehaviour? boss;

    /// <summary>The arena's end point (the exit).</summary>
    public Transform? endPos;

    /// <summary>The arena's sky and fog, used when the portal brings no colour of its own.</summary>
    public Color cameraColor = new(0.62f, 0.80f, 0.95f);

    public bool IsFinished =>
        boss is { IsDead: true } ||
        (PlayerBehaviour.Instance is { } player && endPos != null && player.PlayerPos.Z > endPos.Position.Z);
}
