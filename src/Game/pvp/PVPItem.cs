using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Pvp;

/// <summary>The drop holder a ring item falls into the ring on, with its countdown.</summary>
public sealed class PVPItem : Behaviour
{
    /// <summary>Where the item sits on the holder.</summary>
    public Transform? spawnPos;

    /// <summary>The countdown: a radial fill, from green to red as the item's time runs out.</summary>
    public Image? filler;

    /// <summary>The countdown's own canvas, moved under the item it counts for.</summary>
    public Transform? countdownCanvas;
}
