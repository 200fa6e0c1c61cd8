using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The ring-item spawner, a level object of the PVP level database (entry "PVPItemSpawner"). When
/// the ring fight starts it writes ten random ring items as object entries (a Rate gate, a Year gate
/// or a holder of punching balls, each at a random place across the ring) and spawns them one by
/// one through the level database, each on a falling drop holder with a countdown, for a few
/// seconds each.
/// </summary>
public sealed class PVPItemSpawner : Behaviour, ISerializable
{
    public const string EntryKey = "PVPItemSpawner";

    /// <summary>Items written when the fight starts.</summary>
    public const int ItemCount = 10;

    /// <summary>Template names the indices are looked up by when the scene gives none.</summary>
    public const string RateDoorTemplate = "PVPRateDoor", YearDoorTemplate = "PVPYearDoor";
    public const string HolderTemplate = "PunchingBallHolder", DropHolderTemplate = "PVPItem";

    const float DropHeight = 20f, SinkHeight = -5f, DropTime = 0.2f;

    static readonly Logger log = Log.For("PVPItemSpawner");

    /// <summary>One ring item: its entry, when it comes, and the object once placed.</summary>
    public sealed class SpawnItem
    {
        /// <summary>The scene object of the item's kind (kept for reference), or the placed object.</summary>
        public SceneObject? item;

        /// <summary>A complete object entry.</summary>
        public string serializedItem = "";

        /// <summary>Seconds to wait before this item.</summary>
        public float spawnTimeOffset;
    }

    public List<SpawnItem> spawnItems = new();

    // Scene values: the scene object and the template index of each kind, and the drop holder.
    public SceneObject? rateDoor, yearDoor, punchBallHolder;
    public int rateDoorIndex = -1, yearDoorIndex = -1, punchBallHolderIndex = -1;
    public string pvpItem = DropHolderTemplate;

    public float spawnedItemDuration, itemSpawnDelay;

    /// <summary>The drop holders made so far, in spawn order.</summary>
    public readonly List<PVPItem> holders = new();

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PVPItemSpawnerSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PVPItemSpawnerSerializer().Deserialize(serialized, this);

    /// <summary>Places the item's entry under this spawner through the database in use and keeps the placed object.</summary>
    public SceneObject? Place(SpawnItem spawn)
    {
        spawn.item = Database?.InstantiateObject(spawn.serializedItem, Transform);
        return spawn.item;
    }

    static LevelDB? Database => SceneLoader.Instance?.GetDB ?? LevelDB.InUse;

    /// <summary>A ring gate's entry in the compact form, its record filled by the caller.</summary>
    public static string GateEntry(int templateIndex, DoorSerializer.DoorSerializerHelper record) =>
        SerializerBase.Compact(DoorBehaviour.EntryKey, templateIndex, record);

    /// <summary>A ring punching-ball holder's entry in the compact form, marked as a PVP item.</summary>
    public static string HolderEntry(int templateIndex, PunchingBallSerializer.PunchingBallSerializerHelper record)
    {
        record.isPVPItem = true;
        return SerializerBase.Compact(PunchingBagHolder.EntryKey, templateIndex, record);
    }

    // ------------------------------------------------------------------ the fight's items

    /// <summary>Writes the ten items and starts spawning them; called once when the ring fight starts.</summary>
    public void StartSpawn()
    {
        var remote = RemoteHelper.GetInstance();
        spawnedItemDuration = remote.GetSpawnedItemDuration();
        itemSpawnDelay = remote.GetItemSpawnDelay();
        ResolveIndices();
        var pvp = PVPHandler.Instance;
        var centre = pvp?.spawnPos?.Position ?? Transform.Position;
        float ringWidth = pvp?.ringWidth ?? 0f;
        spawnItems = new List<SpawnItem>(ItemCount);
        for (int i = 0; i < ItemCount; i++)
        {
            float r = Rand.Range(0f, 1f);
            var p = centre + new Vector3(0.9f * Rand.Range(-ringWidth, ringWidth), 0f, 0f);
            var spawn = new SpawnItem { spawnTimeOffset = 0f };
            if (r < 0.334f)
            {
                spawn.item = rateDoor;
                spawn.serializedItem = GateEntry(rateDoorIndex, GateRecord(StatTypes.Rate, p, -10, 20, 20));
            }
            else if (r < 0.667f)
            {
                spawn.item = yearDoor;
                spawn.serializedItem = GateEntry(yearDoorIndex, GateRecord(StatTypes.Year, p, -250, 250, 250));
            }
            else
            {
                spawn.item = punchBallHolder;
                spawn.serializedItem = HolderEntry(punchBallHolderIndex, new PunchingBallSerializer.PunchingBallSerializerHelper
                {
                    position = p,
                    rotation = Quaternion.Identity,
                    scale = Vector3.One,
                });
            }
            spawn.spawnTimeOffset = Rand.Range(5f, 10f);
            spawnItems.Add(spawn);
        }
        StartRoutine(SpawnEnum());
    }

    void ResolveIndices()
    {
        var db = Database;
        if (db == null) return;
        if (rateDoorIndex < 0) rateDoorIndex = db.GetTemplateIndex(RateDoorTemplate);
        if (yearDoorIndex < 0) yearDoorIndex = db.GetTemplateIndex(YearDoorTemplate);
        if (punchBallHolderIndex < 0) punchBallHolderIndex = db.GetTemplateIndex(HolderTemplate);
    }

    /// <summary>A ring gate's record: draws A (base value) then B (value) from [min, max); it moves forward when B is below 1.</summary>
    static DoorSerializer.DoorSerializerHelper GateRecord(StatTypes type, Vector3 p, int min, int max, float maxValue)
    {
        int a = Rand.Range(min, max);
        int b = Rand.Range(min, max);
        return new DoorSerializer.DoorSerializerHelper
        {
            position = p,
            rotation = Quaternion.Identity,
            scale = new Vector3(4f),
            type = type,
            value = b,
            valueUIMultiplier = 1,
            upgradeStep = 0,
            maxValue = maxValue,
            isMoneyDoor = false,
            hasBlocked = false,
            maxDistance = 5,
            minDistance = 2,
            moveAmount = (b < 1 ? 1f : -1f) * Rand.Range(0.3f, 1f),
            moveSpeed = Vector3.Zero,
            maxMoveDistanceOnZ = 8,
            centerX = 0,
            moveRangeOnX = 0,
            maxTexOffset = new Vector2(1, 5),
            minTexOffset = new Vector2(1, 1),
            baseValue = a,
            comeToSurfaceDistance = 0,
            doorHeight = 4.5f,
        };
    }

    IEnumerator SpawnEnum()
    {
        foreach (var spawn in spawnItems)
        {
            yield return new WaitSeconds(spawn.spawnTimeOffset);
            if (InGameUI.instance is not { IsGameActive: true }) yield break;
            var placed = Place(spawn);
            if (placed != null) Drop(placed);
            yield return new WaitSeconds(itemSpawnDelay);
        }
    }

    void Drop(SceneObject placed)
    {
        var at = placed.Transform.Position;
        var holderObj = Runtime.Templates.Has(pvpItem) ? Runtime.Templates.Instantiate(pvpItem, Transform) : null;
        var holder = holderObj?.GetComponent<PVPItem>();
        if (holderObj == null || holder == null)
        {
            log.Error("The drop holder '" + pvpItem + "' is not a registered template with a PVPItem; the item stands without one");
            if (holderObj != null) Runtime.DestroyNow(holderObj);
            StartRoutine(HideAfter(placed, spawnedItemDuration));
            return;
        }
        holders.Add(holder);
        holderObj.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        placed.Transform.SetParent(holder.spawnPos ?? holderObj.Transform, worldPositionStays: true);
        var canvas = holder.countdownCanvas;
        bool isDoor = placed.GetComponent<DoorBehaviour>() != null;
        if (isDoor && canvas != null) canvas.SetParent(placed.Transform, worldPositionStays: true);
        holderObj.Transform.Position = at with { Y = DropHeight };
        holderObj.Transform.AsyncMove(at, DropTime, new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update));
        if (placed.GetComponent<PunchingBagHolder>() != null) StartRoutine(WatchBalls(placed, canvas));
        StartRoutine(Countdown(holder));
        StartRoutine(Sink(holderObj, placed));
    }

    IEnumerator WatchBalls(SceneObject item, Transform? canvas)
    {
        yield return new WaitSeconds(0.1f);
        if (canvas != null && canvas.SceneObject.IsAlive && item.IsAlive) canvas.SetParent(item.Transform, worldPositionStays: true);
        while (item.IsAlive && item.ActiveSelf)
        {
            var balls = item.GetComponentsInChildren<PunchingBagBehaviour>(includeInactive: true);
            if (balls.Count > 0 && balls.TrueForAll(static b => b.IsDead))
            {
                item.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator Countdown(PVPItem holder)
    {
        var fill = holder.filler;
        if (fill == null) yield break;
        for (float t = 0f; ; t += Runtime.Time.DeltaTime)
        {
            float f = spawnedItemDuration > 0f ? Math.Clamp(1f - t / spawnedItemDuration, 0f, 1f) : 0f;
            if (!fill.IsAlive) yield break;
            fill.FillAmount = f;
            fill.Color = new Color(1f - f, f, 0f);
            if (f <= 0f) yield break;
            yield return null;
        }
    }

    IEnumerator Sink(SceneObject holder, SceneObject item)
    {
        yield return new WaitSeconds(spawnedItemDuration);
        if (holder.IsAlive)
            holder.Transform.AsyncMove(holder.Transform.Position with { Y = SinkHeight }, DropTime, new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update));
        if (item.IsAlive) item.SetActive(false);
    }

    IEnumerator HideAfter(SceneObject item, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (item.IsAlive) item.SetActive(false);
    }
}
