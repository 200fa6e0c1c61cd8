using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;
using Newtonsoft.Json;

namespace Knockforge.Game.Level;

/// <summary>
/// The shipped level databases: JSON files under content/levels/ next to the program, each
/// {"levels": [{"levelLength", "playerPos", "serializedObjects"}], "templates": [names]}. They are
/// read once per process; a missing or damaged file is logged and gives an empty database (which
/// builds nothing and says so), never a crash.
/// </summary>
public static class LevelContent
{
    public const string NormalFile = "LevelDB.json";
    public const string PVPFile = "LevelPVPDB.json";

    /// <summary>A level database file larger than this is refused as damaged.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    static readonly Logger log = Log.For("LevelDB");

    static LevelDB? normal;
    static LevelDB? pvp;

    internal static void ResetForTests()
    {
        normal = null;
        pvp = null;
    }

    /// <summary>Where the shipped databases are: content/levels/ in the program's folder.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The database of the normal levels.</summary>
    public static LevelDB Normal => normal ??= Load(Path.Combine(Folder, NormalFile));

    /// <summary>The database of the PVP levels.</summary>
    public static LevelDB PVP => pvp ??= Load(Path.Combine(Folder, PVPFile));

    /// <summary>Reads a database file; a missing, oversized or damaged one is logged and read as empty.</summary>
    public static LevelDB Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                log.Error("The level database " + path + " is missing; no levels can be built from it");
                return new LevelDB();
            }
            if (info.Length > MaxFileBytes)
            {
                log.Error("The level database " + path + " is " + info.Length + " bytes, more than " + MaxFileBytes + "; it is not read");
                return new LevelDB();
            }
            return FromJson(File.ReadAllText(path), path);
        }
        catch (Exception e)
        {
            log.Error("The level database " + path + " could not be read", e);
            return new LevelDB();
        }
    }

    /// <summary>A database from its JSON text; damaged text is logged (naming the source) and read as empty.</summary>
    public static LevelDB FromJson(string json, string source)
    {
        try
        {
            var db = JsonConvert.DeserializeObject<LevelDB>(json, LevelJson.Settings) ?? new LevelDB();
            db.levels = (db.levels ?? new()).Select(static l => l ?? new Level()).ToList();
            foreach (var level in db.levels) level.serializedObjects ??= new();
            db.templates ??= new();
            return db;
        }
        catch (Exception e)
        {
            log.Error("The level database " + source + " is not a readable database: " + e.Message, e);
            return new LevelDB();
        }
    }

    /// <summary>The database as the JSON text of its file (indented, entries as written by the serializers).</summary>
    public static string ToJson(LevelDB db) => JsonConvert.SerializeObject(db, Formatting.Indented, LevelJson.Settings);
}
