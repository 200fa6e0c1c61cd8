using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>
/// The base of the level objects whose look is one of several upgrade parts chosen by how often
/// the player took their rewarded offer (the filling door and the punching-ball holder). The
/// upgrade step comes with the filling doors' issue.
/// </summary>
public abstract class AbstractUpgradable<T> : Behaviour where T : AbstractUpgradable<T>
{
    /// <summary>One part per upgrade level.</summary>
    public SceneObject?[] upgradeParts = [];

    /// <summary>Parts are templates instantiated under the object instead of children switched on and off.</summary>
    public bool isInstantiate;
}
