using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>
/// Glides its object to a first offset point, then shuttles it between two (or makes one leg to
/// the second). It has no entry of its own: obstacle entries add it, and templates may carry it.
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

    protected override void Start() => StartRoutine(MoveEnum());

    IEnumerator MoveEnum()
    {
        while (!isMoving) yield return null;
        if (firstMoveDelay > 0) yield return new WaitSeconds(firstMoveDelay);
        var p = Transform.Position;
        if (moveTime == 0) yield break;
        var a = p + pointA;
        var b = p + pointB;
        if (pointA.Length() > 0)
        {
            Transform.AsyncMove(a, moveTime);
            yield return new WaitSeconds(moveTime);
        }
        float t = 0f;
        while (isPingPong || t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime / moveTime;
            float s = MathX.Clamp01(MathX.PingPong(t, 1f));
            Transform.Position = a + (b - a) * s;
            yield return null;
        }
    }
}
