/*
 * Checks the pose and parenting rules of transforms, and how the runtime turns raw input into
 * per-frame state. Each test builds its HeadlessHost before any scene object. Transform calls are
 * checked straight after they are made, while pointer, key and focus changes go in through the
 * host's Input and are read from Rt.Input, or from the FocusChanged event, after a Step.
 */
using System.Numerics;
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class TransformInputTests
{
    /// <summary>
    /// Compares by distance, because poses built from quaternions carry small rounding errors that
    /// an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain_and_reparenting_keeps_it_on_request()
    {
        using var t = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0); // +Z turns to +X
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and then moved by
        // the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Moving the parent moves the cached child pose too.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        // With no parent the local pose must equal the world pose, so the local position becomes
        // (2, 5, 0). The later move under another parent relies on that.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(100, 0, 0);
        // Here the local pose is kept instead, so the world position shifts by the new parent's:
        // (100, 0, 0) + (2, 5, 0).
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Near(new Vector3(102, 5, 0), child.Transform.Position);
        Assert.Equal(0, child.Transform.SiblingIndex);
        Assert.Same(other.Transform, child.Transform.Root);
    }

    [Fact]
    public void Parenting_under_own_child_is_refused()
    {
        using var t = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // Detaches and attaches again first, so the refusal below is tested against a link made by
        // SetParent and not by the constructor. Accepting it would make a loop in the parent
        // chain.
        b.Transform.Parent = null;
        b.Transform.SetParent(a.Transform);
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_behaviours()
    {
        using var t = new HeadlessHost();
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // No frame is stepped between this call and the checks, so OnDisable has to run within
        // SetParent itself.
        o.Transform.SetParent(off.Transform);
        Assert.False(p.IsActiveAndEnabled);
        Assert.Contains("p.OnDisable", p.Journal);
    }

    [Fact]
    public void Pointer_press_hold_release_and_delta_are_frame_edges()
    {
        using var t = new HeadlessHost();
        var input = t.Rt.Input;
        t.Input.PointerDownAt(new Vector2(100, 200));
        t.Step();
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);
        t.Input.PointerMoveTo(new Vector2(130, 190));
        t.Step();
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(30, -10), input.PointerDelta);
        // A frame without a move must bring the delta back to zero, or a resting pointer would
        // seem to keep dragging.
        t.Step();
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        t.Input.PointerUp();
        t.Step();
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);

        t.Input.KeyDown(Key.Space);
        t.Step();
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        // The key is still down, but its press belongs to the frame before, so GetKeyDown turns
        // false.
        t.Step();
        Assert.False(input.GetKeyDown(Key.Space));
        t.Input.KeyUp(Key.Space);
        t.Step();
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.Equal(new Vector2(540, 960), input.ScreenSize);
    }

    [Theory]
    [InlineData("SetParent(null)")]
    [InlineData("SetParent(other)")]
    [InlineData("SetAsLastSibling")]
    [InlineData("SetAsFirstSibling")]
    public void Hierarchy_calls_on_a_destroyed_object_leave_the_roots_alone(string call)
    {
        using var t = new HeadlessHost();
        var parent = new SceneObject("parent");
        var dead = new SceneObject("dead", parent.Transform);
        var other = new SceneObject("other");
        // The SetParent cases destroy a child, which must not turn up among the roots when it is
        // detached. The sibling cases destroy a root, which must not be put back into the root
        // list by reordering.
        t.Rt.DestroyNow(call.StartsWith("SetParent") ? dead : parent);
        var target = call.StartsWith("SetParent") ? dead : parent;

        switch (call)
        {
            case "SetParent(null)": target.Transform.SetParent(null); break;
            case "SetParent(other)": target.Transform.SetParent(other.Transform); break;
            case "SetAsLastSibling": target.Transform.SetAsLastSibling(); break;
            case "SetAsFirstSibling": target.Transform.SetAsFirstSibling(); break;
        }

        Assert.All(t.Rt.RootObjects, r => Assert.True(r.IsAlive));
        Assert.Equal(0, other.Transform.ChildCount);
    }

    [Fact]
    public void Losing_and_regaining_the_window_focus_is_raised_once_each_after_the_input_snapshot()
    {
        using var t = new HeadlessHost();
        // Pairs the value the event carries with what Input reports at that moment. Equal values
        // show that the snapshot was taken before the event was raised.
        var seen = new List<(bool focused, bool inputSays)>();
        t.Rt.FocusChanged += f => seen.Add((f, t.Rt.Input.HasFocus));
        t.Step();
        t.Input.SetFocus(false);
        // Three frames without focus must still give a single event, since it marks the change and
        // not the state.
        t.Steps(3);
        t.Input.SetFocus(true);
        t.Steps(2);
        Assert.Equal([(false, false), (true, true)], seen);
    }

    [Fact]
    public void A_window_without_focus_at_the_first_frame_raises_nothing_until_it_gains_focus()
    {
        using var t = new HeadlessHost();
        var seen = new List<bool>();
        t.Rt.FocusChanged += seen.Add;
        // Focus goes before the first frame, so that frame has no earlier state to differ from and
        // takes this one as its starting point.
        t.Input.SetFocus(false);
        t.Steps(2);
        Assert.Empty(seen);
        t.Input.SetFocus(true);
        t.Step();
        Assert.Equal([true], seen);
    }
}
