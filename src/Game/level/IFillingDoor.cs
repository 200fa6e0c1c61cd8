using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>A door that fills with thrown punching balls: the track's filling door and the PVP arena's.</summary>
public interface IFillingDoor
{
    Transform Transform { get; }

    /// <summary>Starts the ride of a thrown ball into the door.</summary>
    void AddFillingObj(Transform tr);
}
