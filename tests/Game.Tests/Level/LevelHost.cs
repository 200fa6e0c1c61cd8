using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Level.Templates;
using Knockforge.TestKit;
using Knockforge.Tools.LevelAuthor;

namespace Knockforge.Game.Tests.Level;

/// <summary>
/// A headless game process with the stand-in level templates registered and a level database of
/// all of them (the format showcase's template list, plus test templates at the end).
/// </summary>
sealed class LevelHost : HeadlessHost
{
    /// <summary>A block template whose break has a listener of its own (counted in <see cref="TemplateBreaks"/>).</summary>
    public const string ListeningBlock = "ListeningBlock";

    /// <summary>An obstacle template that already carries an object mover.</summary>
    public const string MovingObstacle = "MovingObstacle";

    public int TemplateBreaks;

    public LevelDB Db { get; } = new();

    public LevelHost()
    {
        Db.templates.AddRange(FormatShowcase.NormalTemplates);
        Db.templates.Add(LevelTemplates.PVPItemSpawner);
        Db.templates.Add(ListeningBlock);
        Db.templates.Add(MovingObstacle);
    }

    protected override void OnProcessStarted()
    {
        LevelTemplates.Register(Rt);
        Rt.Templates.Register(ListeningBlock, parent =>
        {
            var obj = new SceneObject(Rt, ListeningBlock, parent);
            obj.AddComponent(new BlockBehaviour { OnBroken = () => TemplateBreaks++ });
            return obj;
        });
        Rt.Templates.Register(MovingObstacle, parent =>
        {
            var obj = Rt.Templates.Instantiate(LevelTemplates.Obstacle, parent)!;
            obj.AddComponent(new ObjectMover { moveRangeOnX = 9 });
            return obj;
        });
    }

    public int Index(string template) => Db.GetTemplateIndex(template);

    /// <summary>A copy of the template (as the level build places it), and its component of kind T.</summary>
    public T Place<T>(string template) where T : class =>
        LevelDB.Place(template, null)?.GetComponent<T>() ?? throw new InvalidOperationException(template + " has no " + typeof(T).Name);

    /// <summary>Places one entry through the database, as the level build does.</summary>
    public SceneObject? Read(string entry)
    {
        using var scope = Db.Use();
        return Db.InstantiateObject(entry, null);
    }

    /// <summary>The object's entry, written with its template's index in the database.</summary>
    public string Write(ISerializable face)
    {
        using var scope = Db.Use();
        return face.Serialize(LevelDB.TemplateIndexOf(face.sceneObject));
    }

    /// <summary>A gate group's entry, its gates' template indices from the database.</summary>
    public string WriteGroup(DoorBehaviour main)
    {
        using var scope = Db.Use();
        return NeighbourDoorSerializer.WriteGroup(main);
    }

    public List<string> Errors => Logs.Errors;

    public int Count<T>() where T : class => Rt.FindAll<T>().Count;
}
