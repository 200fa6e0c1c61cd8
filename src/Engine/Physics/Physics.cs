using System.Numerics;

namespace Knockforge.Engine.Physics;

/// <summary>
/// The queries of the current runtime's <see cref="PhysicsWorld"/>, for code that has no world
/// at hand. See <see cref="PhysicsWorld"/> for what each query reports.
/// </summary>
public static class Physics
{
    static readonly Logger log = Log.For("Physics");

    public const int AllLayers = PhysicsWorld.AllLayers;

    static Runtime? _runtime;
    static PhysicsWorld? _world;

    internal static void ResetForTests()
    {
        _runtime = null;
        _world = null;
    }

    /// <summary>The current runtime's world; null (with a warning) when no runtime is current.</summary>
    public static PhysicsWorld? World
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) { log.Warning("Physics query with no current runtime"); return null; }
            if (!ReferenceEquals(rt, _runtime) || _world == null)
            {
                _world = PhysicsWorld.For(rt);
                _runtime = rt;
            }
            return _world;
        }
    }

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { if (World is { } w) w.Gravity = value; }
    }

    public static int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.OverlapSphere(centre, radius, results, layerMask, includeTriggers) ?? 0;

    public static List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.OverlapSphere(centre, radius, layerMask, includeTriggers) ?? new List<Collider>();

    public static bool CheckSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.CheckSphere(centre, radius, layerMask, includeTriggers) ?? false;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        return World?.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.Raycast(origin, direction, maxDistance, layerMask, includeTriggers) ?? false;

    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers) ?? 0;

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers) ?? [];

    public static int NearestHitPerRay(Vector3 origin, ReadOnlySpan<Vector3> directions, float maxDistance, int layerMask,
        Span<RaycastHit> results, bool includeTriggers = true) =>
        World?.NearestHitPerRay(origin, directions, maxDistance, layerMask, results, includeTriggers) ?? 0;

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers) ?? false;
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        World?.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, includeTriggers) ?? 0;

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World?.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World?.GetIgnoreLayerCollision(a, b) ?? false;
}
