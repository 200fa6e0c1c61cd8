using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>The marker on a tower floor template: its material, which picks the floor's base HP.</summary>
public sealed class TowerPartType : Behaviour
{
    public enum PartType
    {
        simpleStone = 0,
        stone = 1,
        steel = 2,
        crystal = 3,
    }

    public PartType type;
}
