using System.Numerics;
using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>The game scene's ground: moves the finish line to the level's end and lays the ground tiles back past the start.</summary>
public sealed class GroundSetter : Behaviour
{
    /// <summary>More tiles than this come only from a damaged level length; the rest are not laid.</summary>
    public const int MaxTiles = 4096;

    static readonly Logger log = Log.For("LevelDB");

    /// <summary>The template of one ground tile.</summary>
    public string? groundTemplate;

    /// <summary>The finish line, moved to the level's end.</summary>
    public SceneObject? finish;

    /// <summary>Length of one tile along z (positive).</summary>
    public float groundLength;

    /// <summary>
    /// The finish goes to z = zEnd (x and y kept); tiles go at (0, 0, z) for z = zEnd, zEnd -
    /// groundLength, ... while z is above zStart - 10, unrotated, under this object.
    /// </summary>
    public void SetGround(float zEnd, float zStart)
    {
        if (finish is { IsAlive: true })
        {
            var p = finish.Transform.Position;
            finish.Transform.Position = new Vector3(p.X, p.Y, zEnd);
        }
        if (!(groundLength > 0) || !float.IsFinite(groundLength))
        {
            log.Error("GroundSetter: the tile length " + groundLength + " is not a positive length; no ground is laid");
            return;
        }
        int laid = 0;
        for (float z = zEnd; z > zStart - 10; z -= groundLength)
        {
            if (laid++ == MaxTiles)
            {
                log.Error("GroundSetter: the level needs more than " + MaxTiles + " ground tiles; the rest are not laid");
                return;
            }
            var tile = LevelDB.Place(groundTemplate, Transform);
            if (tile == null) return;
            tile.Transform.Position = new Vector3(0, 0, z);
            tile.Transform.Rotation = Quaternion.Identity;
        }
    }
}
