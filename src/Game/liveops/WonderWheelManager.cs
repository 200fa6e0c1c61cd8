namespace Knockforge.Game.LiveOps;

/// <summary>The wonder wheel, as the menu reads it. It has no configuration in this build, so it is never active.</summary>
public sealed class WonderWheelManager
{
    public bool IsWonderWheelActive => false;
}
