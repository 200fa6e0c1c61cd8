namespace Knockforge.Game.Pvp;

// What the main menu's PVP tab calls on the league board. The board itself comes with the PVP
// mode; until then the game scene holds no PVP controller and the tab never reaches these.
public partial class PVPHandler
{
    /// <summary>Puts the player's row into the league board at the player's rank.</summary>
    public virtual void SetPlayer() { }

    /// <summary>Scrolls the league board so that the player's row is centred.</summary>
    public virtual void SetScrollToMid() { }
}
