using System.Globalization;
using System.Numerics;
using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>One level: where the player starts, how long the run is, and its object entries in placing order.</summary>
public class Level
{
    /// <summary>Distance along z from the player's start to the finish line.</summary>
    public float levelLength;
    /// <summary>World position where the player starts.</summary>
    public Vector3 playerPos;
    /// <summary>The level's object entries, placed in this order.</summary>
    public List<string> serializedObjects = new();
}

/// <summary>
/// A level database: the levels in play order and the object templates their entries address
/// by position. The game scene holds one for normal levels and one for PVP levels and asks the
/// one in use to build the saved level.
/// </summary>
public class LevelDB
{
    static readonly Logger log = Log.For("LevelDB");

    /// <summary>The levels in play order; the saved level index points into it.</summary>
    public List<Level> levels = new();

    /// <summary>Names of the object templates an entry's "prefabIndex" addresses, by position.</summary>
    public List<string> templates = new();

    public int levelCount => levels.Count;

    /// <summary>The level at index, or nothing when the list does not reach it.</summary>
    public Level? GetLevel(int index) => index >= 0 && index < levels.Count ? levels[index] : null;

    /// <summary>
    /// Builds a level: an index past the end builds the last level and a negative one (a damaged
    /// save) the first; a database without levels builds nothing and says so. Placing the entries belongs to the level-format readers; until
    /// they exist a level with entries is reported and left empty.
    /// </summary>
    public void SpawnLevel(int index, bool isPVP)
    {
        var level = GetLevel(Math.Clamp(index, 0, Math.Max(0, levelCount - 1)));
        if (level == null)
        {
            log.Error(string.Format(CultureInfo.InvariantCulture, "Level {0} is not exist.", index));
            return;
        }
        if (isPVP)
        {
            int spawner = level.serializedObjects.FindIndex(static e => e != null && e.Contains("PVPItemSpawner", StringComparison.Ordinal));
            log.Info("PVPItemSpawner entry: " + spawner.ToString(CultureInfo.InvariantCulture));
            if (spawner < 0) return;
        }
        else if (level.serializedObjects.Count == 0) return;
        log.Warning("no level-object readers in this build; the level's entries are not placed");
    }
}
