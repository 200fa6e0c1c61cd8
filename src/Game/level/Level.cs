using System.Numerics;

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
