using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Level.Templates;

namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// Writes a level database by building its objects in code, from the registered templates, and
/// writing each through its own serializer, so every entry is one the readers accept.
/// </summary>
public sealed class LevelWriter : IDisposable
{
    readonly Runtime _rt;
    readonly Runtime? _previous;
    readonly IDisposable _inUse;
    readonly List<string> _entries = new();
    readonly List<SceneObject> _placed = new();

    public LevelDB Db { get; } = new();

    public LevelWriter(IEnumerable<string> templates)
    {
        _previous = Runtime.Current;
        _rt = new Runtime(new ManualClock());
        LevelTemplates.Register(_rt);
        Db.templates.AddRange(templates);
        _inUse = Db.Use();
    }

    /// <summary>A copy of the template at the position, its component of kind T given to <paramref name="set"/>.</summary>
    public T Place<T>(string template, Vector3 position, Action<T>? set = null) where T : class =>
        PlaceUnder(template, null, position, set);

    /// <summary>As <see cref="Place{T}"/>, under a parent (a revolving-door slot), at a local position.</summary>
    public T PlaceUnder<T>(string template, Transform? parent, Vector3 position, Action<T>? set = null) where T : class
    {
        var obj = LevelDB.Place(template, parent) ?? throw new ArgumentException("Template '" + template + "' is not registered");
        if (parent == null) _placed.Add(obj);
        if (parent == null) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        var component = obj.GetComponent<T>() ?? throw new ArgumentException("Template '" + template + "' has no " + typeof(T).Name);
        set?.Invoke(component);
        return component;
    }

    /// <summary>The object's entry, written by its face with the template it was placed from.</summary>
    public string Add(ISerializable face) => Keep(face.Serialize(TemplateIndex(face.sceneObject)));

    /// <summary>A group of mutually exclusive gates: the main gate lists the others.</summary>
    public string AddGroup(DoorBehaviour main, params DoorBehaviour[] neighbours)
    {
        main.neighbourDoors = neighbours;
        return Keep(NeighbourDoorSerializer.WriteGroup(main));
    }

    /// <summary>A block whose template has no serialisable face, written through a temporary one under the given key.</summary>
    public string AddBareBlock(BlockBehaviour block, string key)
    {
        string entry = "";
        SerializableBlock.WithFace(block, face =>
        {
            face.Name = key;
            entry = face.Serialize(TemplateIndex(block.SceneObject));
        });
        return Keep(entry);
    }

    /// <summary>An entry written by hand (the compact form, for one).</summary>
    public string AddText(string entry) => Keep(entry);

    public int TemplateIndex(SceneObject obj)
    {
        int index = LevelDB.TemplateIndexOf(obj);
        return index >= 0 ? index : throw new ArgumentException("'" + obj.Name + "' was not placed from a template of the database");
    }

    /// <summary>Closes the level: its entries in order, its start and its length; the objects are cleared for the next one.</summary>
    public Level EndLevel(float levelLength, Vector3 playerPos)
    {
        var level = new Level { levelLength = levelLength, playerPos = playerPos, serializedObjects = _entries.ToList() };
        Db.levels.Add(level);
        _entries.Clear();
        foreach (var obj in _placed) _rt.DestroyNow(obj);
        _placed.Clear();
        return level;
    }

    string Keep(string entry)
    {
        _entries.Add(entry);
        return entry;
    }

    public void Dispose()
    {
        _inUse.Dispose();
        _rt.Dispose();
        // A caller's own runtime (a test's) is current again.
        _previous?.MakeCurrent();
    }
}
