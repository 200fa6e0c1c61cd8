namespace Knockforge.Game.Flow;

/// <summary>
/// The rewarded offers panel. So far it holds the offer kinds, whose member names are the rewarded
/// ad names and part of the saved key "reward" + name that level objects read their upgrade from.
/// </summary>
public partial class RewardedPanel
{
    /// <summary>The rewarded offer kinds; the member names are remote list items, ad names and save keys.</summary>
    public enum RewardType
    {
        door = 0,
        punchbag = 1,
        companion = 2,
        cloth = 3,
        flyingPunch = 4,
        year = 5,
        tripleClone = 6,
    }
}
