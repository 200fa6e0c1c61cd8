using System.Numerics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.LiveOps.Content;

/// <summary>The seven days of the login streak: coins on days 1, 2, 4, 5 and 6, years on days 3 and 7.</summary>
public static class DailyRewards
{
    public static readonly Color Lilac = new(0.78f, 0.8f, 0.96f);
    public static readonly Color Sun = new(1f, 0.84f, 0.36f);
    public static readonly Color YearPurple = new(0.62f, 0.36f, 0.95f);

    /// <summary>What each day pays; day 7's 400 is what its fixed "+400" label says.</summary>
    public static readonly (int Day, int Amount)[] Amounts = [(1, 250), (2, 500), (3, 100), (4, 750), (5, 1000), (6, 1500), (7, 400)];

    public static DailyReward[] All()
    {
        var coin = Sprite.FromTexture(ProceduralTextures.Coin, new Vector2(120f), "Daily coins");
        var years = Sprite.Shape("Daily years", YearPurple, new Vector2(220f), 0f, ProceduralTextures.Star);
        var future = Sprite.Shape("Day ahead", Lilac, new Vector2(200f), 28f);
        var reached = Sprite.Shape("Day reached", Sun, new Vector2(200f), 28f);
        return Amounts.Select(a => new DailyReward
        {
            day = a.Day,
            rewardAmount = a.Amount,
            rewardSprite = a.Day is 3 or 7 ? years : coin,
            backgroundSprite = future,
            collectedBackgroundSprite = reached,
        }).ToArray();
    }
}
