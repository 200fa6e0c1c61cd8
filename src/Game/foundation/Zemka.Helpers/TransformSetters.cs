using Knockforge.Engine;

namespace Zemka.Helpers;

/// <summary>One-axis setters of positions and scales, and child clearing.</summary>
public static class TransformExtensions
{
    public static void SetPosX(this Transform t, float x) => t.Position = t.Position.SetX(x);
    public static void SetPosY(this Transform t, float y) => t.Position = t.Position.SetY(y);
    public static void SetPosZ(this Transform t, float z) => t.Position = t.Position.SetZ(z);

    public static void SetLocalPosX(this Transform t, float x) => t.LocalPosition = t.LocalPosition.SetX(x);
    public static void SetLocalPosY(this Transform t, float y) => t.LocalPosition = t.LocalPosition.SetY(y);
    public static void SetLocalPosZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition.SetZ(z);

    public static void SetScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale.SetX(x);
    public static void SetScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale.SetY(y);
    public static void SetScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale.SetZ(z);

    /// <summary>
    /// Removes children (the first ones when fromTop, else the last ones) until remainingChildCount
    /// are left. Each is detached at once, so the count is right straight away, and destroyed at
    /// the end of the frame.
    /// </summary>
    public static void ClearChildren(this Transform t, int remainingChildCount = 0, bool fromTop = true) =>
        Clear(t, remainingChildCount, fromTop, immediate: false);

    /// <summary>As <see cref="ClearChildren"/>, destroying each child at once.</summary>
    public static void ClearChildrenImmediate(this Transform t, int remainingChildCount = 0, bool fromTop = true) =>
        Clear(t, remainingChildCount, fromTop, immediate: true);

    static void Clear(Transform t, int remaining, bool fromTop, bool immediate)
    {
        if (t == null || !t.SceneObject.IsAlive) return;
        remaining = Math.Max(0, remaining);
        var runtime = t.SceneObject.Runtime;
        while (t.ChildCount > remaining)
        {
            var child = t.GetChild(fromTop ? 0 : t.ChildCount - 1).SceneObject;
            if (immediate)
            {
                runtime.DestroyNow(child);
                continue;
            }
            // A child under an inactive parent would wake up at the top level for the rest of the
            // frame; switching it off first keeps it asleep until it goes.
            if (!child.ActiveInHierarchy && child.ActiveSelf) child.SetActive(false);
            child.Transform.SetParent(null, true);
            runtime.Destroy(child);
        }
    }
}
