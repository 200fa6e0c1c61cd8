using System.Numerics;
using Knockforge.Engine;

namespace Zemka.Helpers;

/// <summary>
/// Authoring aids that outline a box or a transform's axes while a level is laid out. A running
/// game draws no debug lines, so both calls are safe to leave in level code and cost nothing.
/// </summary>
public static class DebugDrawExtensions
{
    /// <summary>Outlines a box of the given size, position and rotation (authoring only).</summary>
    public static void DrawCube(Vector3 pos, Vector3 scale, Quaternion rotation) { }

    /// <summary>Draws the transform's right, up and forward axes (authoring only).</summary>
    public static void DrawVectorLines(this Transform transform) { }
}
