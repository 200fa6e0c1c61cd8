using Knockforge.Engine.UI;

namespace Knockforge.Game.LiveOps;

/// <summary>One day of the login streak, as delivered with the game: what it pays and how its slot looks.</summary>
public sealed class DailyReward
{
    public Sprite? rewardSprite;
    /// <summary>The slot's background from its day on.</summary>
    public Sprite? collectedBackgroundSprite;
    /// <summary>The slot's background before its day.</summary>
    public Sprite? backgroundSprite;
    public int rewardAmount;
    /// <summary>1..7.</summary>
    public int day;
}
