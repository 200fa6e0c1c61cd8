using Knockforge.Engine;

namespace Knockforge.Game.Flow;

/// <summary>
/// The tabbed shop panel, as the store panel calls it. The tabs are not built yet: no scene holds
/// one, so <see cref="Instance"/> is null and <see cref="IapListener"/> changes nothing.
/// </summary>
public sealed class MultiTabBehaviour : Behaviour
{
    public static MultiTabBehaviour? Instance { get; private set; }

    internal static void ResetForTests() => Instance = null;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Recomputes which tabs hold items after the store's content changed.</summary>
    public void IapListener() { }
}
