using System.Numerics;
using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>
/// Glides its object to a first offset point, then shuttles it between two. It has no entry of its
/// own: obstacle entries add it. So far it holds its settings; the motion comes with the movers'
/// own issue.
/// </summary>
public sealed class TwoPointObjectMover : Behaviour
{
    /// <summary>Offsets from where the object stands when motion begins.</summary>
    public Vector3 pointA;

    public Vector3 pointB;

    /// <summary>Seconds per leg.</summary>
    public float moveTime;

    public float firstMoveDelay;
    public bool isPingPong;
    public bool isMoving;
}
