using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>An object whose look a rewarded offer upgrades.</summary>
public interface IUpgradable
{
    void Upgrade(bool fromStart);
}

/// <summary>
/// The base of the level objects whose look is one of several upgrade parts chosen by how often
/// the player took their rewarded offer (the filling door and the punching-ball holder). Parts are
/// either children switched on and off, or (with <see cref="isInstantiate"/>) templates of which one
/// copy is placed under the object.
/// </summary>
public abstract class AbstractUpgradable<T> : Behaviour, IUpgradable where T : AbstractUpgradable<T>
{
    static readonly Logger log = Log.For("AbstractUpgradable");

    /// <summary>One part per upgrade level: children of the object, switched on and off.</summary>
    public SceneObject?[] upgradeParts = [];

    /// <summary>One template per upgrade level, used when parts are instantiated.</summary>
    public string?[] upgradePartTemplates = [];

    /// <summary>Parts are templates instantiated under the object instead of children switched on and off.</summary>
    public bool isInstantiate;

    /// <summary>The number of upgrade parts of the mode in use.</summary>
    public int PartCount => isInstantiate ? upgradePartTemplates.Length : upgradeParts.Length;

    /// <summary>The upgrade level this kind of object shows (from the saved reward count of its offer).</summary>
    protected virtual int UpgradeLevel() => 0;

    /// <summary>Shows the part of the current upgrade level: the last one once the level passes them all.</summary>
    public virtual void Upgrade(bool fromStart)
    {
        if (PartCount == 0)
        {
            log.Warning("'" + Name + "' has no upgrade parts; its look stays as it is");
            return;
        }
        int level = UpgradeLevel();
        if (isInstantiate)
        {
            InstantiatePart(level);
            return;
        }
        int shown = Math.Clamp(level, 0, upgradeParts.Length - 1);
        for (int i = 0; i < upgradeParts.Length; i++) upgradeParts[i]?.SetActive(i == shown);
    }

    /// <summary>Replaces the object's first child with a copy of the part of that level (the last part past them all).</summary>
    public void InstantiatePart(int level)
    {
        if (upgradePartTemplates.Length == 0)
        {
            log.Warning("'" + Name + "' has no upgrade part templates; no part was placed");
            return;
        }
        if (Transform.ChildCount > 0) Runtime.DestroyNow(Transform.GetChild(0).SceneObject);
        var template = upgradePartTemplates[Math.Clamp(level, 0, upgradePartTemplates.Length - 1)];
        var part = string.IsNullOrEmpty(template) ? null : Runtime.Templates.Instantiate(template, Transform);
        if (part == null)
        {
            log.Warning("'" + Name + "': upgrade part template '" + template + "' placed nothing");
            return;
        }
        // The part is the first child, so the next upgrade replaces it and nothing else.
        part.Transform.SetAsFirstSibling();
    }
}
