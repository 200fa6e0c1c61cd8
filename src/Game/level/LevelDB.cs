using System.Globalization;
using System.Runtime.CompilerServices;
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Newtonsoft.Json;

namespace Knockforge.Game.Level;

/// <summary>
/// A level database: the levels in play order and the object templates their entries address by
/// position ("prefabIndex"). The scene loader holds one for normal levels and one for PVP levels
/// and asks the one in use to build the saved level when the scene starts. Templates are the
/// names of factories registered on the runtime (<see cref="Runtime.Templates"/>).
/// </summary>
public class LevelDB
{
    /// <summary>The entry key of a group of mutually exclusive stat gates.</summary>
    public const string NeighbourDoorKey = "neighbourDoor";

    /// <summary>The text a PVP level's ring-item spawner entry is found by.</summary>
    public const string PVPItemSpawnerKey = "PVPItemSpawner";

    static readonly Logger log = Log.For("LevelDB");

    // Databases whose build or placing is running, innermost last: the database in use for readers.
    static readonly List<LevelDB> inUse = new();

    // The template each placed copy came from, for the writers' "prefabIndex" of placed parts.
    static readonly ConditionalWeakTable<SceneObject, string> origins = new();

    // Every copy placed while the outermost entry is read, so a damaged entry leaves nothing behind.
    static List<SceneObject>? entryPlacements;

    /// <summary>The levels in play order; the saved level index points into it.</summary>
    public List<Level> levels = new();

    /// <summary>The template names an entry's "prefabIndex" addresses, by position.</summary>
    public List<string> templates = new();

    /// <summary>
    /// For each template, its first serialisable face (in the template or its children), or none.
    /// Refreshed by <see cref="Init"/> at every level build from inactive copies kept in the scene;
    /// nothing reads it while playing.
    /// </summary>
    [JsonIgnore]
    public List<ISerializable?> serializables = new();

    SceneObject? _samples;

    internal static void ResetForTests()
    {
        inUse.Clear();
        origins.Clear();
        entryPlacements = null;
    }

    public int levelCount => levels.Count;

    /// <summary>
    /// The database the level-format readers turn template indices with: the one whose build or
    /// placing is running, else the scene loader's (<see cref="SceneLoader.GetDB"/>).
    /// </summary>
    public static LevelDB? InUse => inUse.Count > 0 ? inUse[^1] : SceneLoader.Instance?.GetDB;

    /// <summary>Makes this the database in use until the result is disposed (authoring and tools).</summary>
    public IDisposable Use()
    {
        inUse.Add(this);
        return new InUseScope(this);
    }

    /// <summary>The level at index, or nothing when the list does not reach it.</summary>
    public Level? GetLevel(int index) => index >= 0 && index < levels.Count ? levels[index] : null;

    /// <summary>The template at index, or nothing when the list does not reach it.</summary>
    public string? GetTemplate(int index) => index >= 0 && index < templates.Count ? templates[index] : null;

    /// <summary>The template's position in the list; -1 when it is not there.</summary>
    public int GetTemplateIndex(string? template) => template == null ? -1 : templates.IndexOf(template);

    /// <summary>Empties the level list and the template list (authoring only).</summary>
    public void ClearLevels()
    {
        levels.Clear();
        templates.Clear();
        serializables.Clear();
    }

    /// <summary>Refreshes <see cref="serializables"/> from one inactive copy of each template.</summary>
    public void Init()
    {
        serializables.Clear();
        var rt = Runtime.Current;
        if (rt == null) return;
        if (_samples is { IsAlive: true } old) old.Runtime.DestroyNow(old);
        _samples = new SceneObject(rt, "LevelDB templates");
        _samples.SetActive(false);
        foreach (var name in templates)
        {
            if (string.IsNullOrEmpty(name) || !rt.Templates.Has(name))
            {
                log.Error("Template '" + name + "' of the level database is not registered; its entries place nothing");
                serializables.Add(null);
                continue;
            }
            var sample = rt.Templates.Instantiate(name, _samples.Transform);
            serializables.Add(sample?.GetComponentInChildren<ISerializable>(includeInactive: true));
        }
    }

    /// <summary>
    /// Builds a level: an index past the end builds the last level (a negative one, from a damaged
    /// save, the first). A normal level moves the player to its start, lays the ground and the
    /// finish, then places one object per entry in order; a PVP level places only its ring-item
    /// spawner. A damaged entry is logged and skipped; nothing escapes as an exception.
    /// </summary>
    public void SpawnLevel(int index, bool isPVP)
    {
        using var scope = Use();
        try
        {
            Init();
            var level = GetLevel(Math.Max(0, Math.Min(index, levelCount - 1)));
            if (level == null)
            {
                log.Error(string.Format(CultureInfo.InvariantCulture, "Level {0} is not exist.", index));
                return;
            }
            if (isPVP)
            {
                int at = level.serializedObjects.FindIndex(static e => e != null && e.Contains(PVPItemSpawnerKey, StringComparison.Ordinal));
                log.Info(at.ToString(CultureInfo.InvariantCulture));
                if (at >= 0) InstantiateObject(level.serializedObjects[at], null);
                return;
            }
            PlacePlayerAndGround(level);
            foreach (var entry in level.serializedObjects) InstantiateObject(entry, null);
        }
        catch (Exception e)
        {
            log.Error("Level " + index.ToString(CultureInfo.InvariantCulture) + " could not be built", e);
        }
    }

    static void PlacePlayerAndGround(Level level)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var player = ScenePlayer(rt);
        if (player != null) player.Position = level.playerPos;
        else log.Warning("No player in the scene; the level is built without moving one");
        var ground = rt.FindFirst<GroundSetter>();
        if (ground != null) ground.SetGround(level.playerPos.Z + level.levelLength, level.playerPos.Z);
        else log.Warning("No GroundSetter in the scene; the level is built without ground and finish");
    }

    /// <summary>The scene's player object.</summary>
    static Transform? ScenePlayer(Runtime rt) => rt.FindFirst<Player.PlayerBehaviour>()?.Transform;

    /// <summary>
    /// Places one entry: the top-level scan gives its key and template index, a copy of the
    /// template is placed under the parent (the scene loader's object when none is given) and the
    /// copy's serialisable face reads the entry value. A gate group ("neighbourDoor") places its
    /// gates and returns nothing. An entry that cannot be read places nothing and returns nothing.
    /// </summary>
    public SceneObject? InstantiateObject(string? serialized, Transform? parent)
    {
        if (!EntryScan.TryScan(serialized, out var scan, out string problem))
        {
            log.Error("An entry was skipped: " + problem);
            return null;
        }
        if (scan.TemplateIndex == -1)
        {
            log.Error("Prefab " + scan.Key + " is not exist.");
            return null;
        }
        var template = GetTemplate(scan.TemplateIndex);
        if (template == null)
        {
            log.Error("The entry " + scan.Key + " names template " + scan.TemplateIndex.ToString(CultureInfo.InvariantCulture)
                      + " of " + templates.Count.ToString(CultureInfo.InvariantCulture) + "; it was skipped");
            return null;
        }
        parent ??= DefaultParent;
        string value = serialized!.Substring(scan.ValueStart);

        bool outermost = entryPlacements == null;
        entryPlacements ??= new List<SceneObject>();
        int mark = entryPlacements.Count;
        using var scope = Use();
        try
        {
            var copy = Place(template, parent);
            if (copy == null) return null;
            if (scan.Key == NeighbourDoorKey)
            {
                ReadGateGroup(copy, value);
                return null;
            }
            var face = copy.GetComponent<ISerializable>();
            if (face != null) face.Deserialize(value);
            else SerializableBlock.ReadOnto(copy, value);
            return copy;
        }
        catch (Exception e)
        {
            for (int i = entryPlacements.Count - 1; i >= mark; i--)
                if (entryPlacements[i] is { IsAlive: true } placed) placed.Runtime.DestroyNow(placed);
            entryPlacements.RemoveRange(mark, entryPlacements.Count - mark);
            log.Error("The entry " + scan.Key + " could not be read and was skipped: " + e.Message, e);
            return null;
        }
        finally
        {
            if (outermost) entryPlacements = null;
        }
    }

    static void ReadGateGroup(SceneObject copy, string value)
    {
        if (copy.GetComponent<ISerializable>() == null) return;
        var main = copy.GetComponent<DoorBehaviour>();
        if (main == null)
        {
            log.Error("A " + NeighbourDoorKey + " group's template '" + copy.Name + "' is not a stat gate; its gates were not read");
            return;
        }
        new NeighbourDoorSerializer().Deserialize(value, main);
    }

    /// <summary>
    /// A copy of the named template under the parent, remembered as that template's copy. An
    /// unregistered name logs and places nothing.
    /// </summary>
    public static SceneObject? Place(string? template, Transform? parent, Runtime? runtime = null)
    {
        var rt = parent?.SceneObject.Runtime ?? runtime ?? Runtime.Current;
        if (rt == null || string.IsNullOrEmpty(template) || !rt.Templates.Has(template))
        {
            log.Error("Template '" + template + "' is not registered; nothing was placed for it");
            return null;
        }
        var copy = rt.Templates.Instantiate(template, parent);
        if (copy == null) return null;
        origins.AddOrUpdate(copy, template);
        entryPlacements?.Add(copy);
        return copy;
    }

    /// <summary>The template a placed copy came from, or nothing for an object not placed from one.</summary>
    public static string? TemplateOf(SceneObject? obj) => obj != null && origins.TryGetValue(obj, out var t) ? t : null;

    /// <summary>
    /// The template index, in the database in use, of the template the object (or the nearest
    /// object above it, short of <paramref name="within"/>) was placed from; -1 when there is none.
    /// </summary>
    public static int TemplateIndexOf(SceneObject? obj, Transform? within = null)
    {
        for (var t = obj?.Transform; t != null && t != within; t = t.Parent)
            if (TemplateOf(t.SceneObject) is { } template) return InUse?.GetTemplateIndex(template) ?? -1;
        return -1;
    }

    /// <summary>Where placed objects hang when no parent is given: the scene loader's object, else the scene root.</summary>
    public static Transform? DefaultParent => SceneLoader.Instance is { IsAlive: true } loader ? loader.Transform : null;

    sealed class InUseScope(LevelDB db) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            int i = inUse.LastIndexOf(db);
            if (i >= 0) inUse.RemoveAt(i);
        }
    }
}
