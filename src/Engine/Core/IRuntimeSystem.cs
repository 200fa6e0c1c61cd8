namespace Knockforge.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, animation, UI routing ...).
/// Every hook has a default so a system implements only the phases it needs.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    /// <summary>After the input snapshot, before start steps.</summary>
    void AfterInput() { }
    /// <summary>After the behaviours' PhysicsStep of one fixed step (the physics simulation goes here).</summary>
    void FixedStep(float dt) { }
    /// <summary>After Update, routines and tasks, before AfterAnimation.</summary>
    void Animate(float dt) { }
    /// <summary>After AfterAnimation, just before drawing.</summary>
    void BeforeDraw() { }
    /// <summary>After deferred destroys of the frame.</summary>
    void EndOfFrame() { }
    /// <summary>A component was attached to a live object.</summary>
    void ComponentAdded(Component c) { }
    /// <summary>A component was removed, or its object destroyed.</summary>
    void ComponentRemoved(Component c) { }
    /// <summary>A live object was moved under another parent (or to the roots); its subtree came along.</summary>
    void ParentChanged(SceneObject obj) { }
}
