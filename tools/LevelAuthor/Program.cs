using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Tools.LevelAuthor;

// Regenerates the shipped level databases: dotnet run --project tools/LevelAuthor [-- FOLDER]
// (default: content/levels of the repository this is run in).
Log.ConsoleLevel = LogLevel.Warning;
string folder = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "content", "levels");
Directory.CreateDirectory(folder);
Write(Path.Combine(folder, LevelContent.NormalFile), ShippedLevels.Normal());
Write(Path.Combine(folder, LevelContent.PVPFile), PvpLevels.Database());
// The league board's bot names live beside the level databases' folder, in content/pvp.
string pvpFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(folder))!, "pvp");
Directory.CreateDirectory(pvpFolder);
File.WriteAllText(Path.Combine(pvpFolder, "botnames.txt"), BotNames.Text());
Console.WriteLine(Path.Combine(pvpFolder, "botnames.txt") + ": " + BotNames.Count + " names");
return 0;

static void Write(string path, LevelDB db)
{
    File.WriteAllText(path, LevelContent.ToJson(db) + "\n");
    Console.WriteLine(path + ": " + db.levelCount + " levels, " + db.levels.Sum(l => l.serializedObjects.Count) + " entries");
}

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Knockforge.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run this inside the repository, or give the folder to write to");
}
