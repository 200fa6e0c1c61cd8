using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.Storage;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Zemka.Cards;

namespace Knockforge.Game.Tests.Flow.Cards;

/// <summary>The level flow's game scene with the card collection's screens over it, built from a small database.</summary>
sealed class CardHost : IDisposable
{
    public readonly FlowHost Host = new();
    public CardScene Scene { get; private set; } = null!;

    /// <summary>The database and settings of the next start; the shipped ones when left null.</summary>
    public CardDB? Db;
    public CardSettings? Settings;

    public CardsHandler Handler => Scene.Handler;
    public Prefs Prefs => Host.Rt.Prefs;

    public CardHost()
    {
        Host.ExtraScene = rt =>
        {
            var canvas = UIFactory.CreateCanvas("Menu", 12);
            var page = UIBuild.Group(canvas.SceneObject, "Shop page");
            var overlay = UIBuild.Group(canvas.SceneObject, "Overlay");
            Scene = CardScreens.Build(page, page, page, overlay, Db, Settings);
        };
    }

    /// <summary>A database of count cards, rarities in order (count / 5 of each, from Common), named "Card i".</summary>
    public static CardDB MakeDb(int count = 10)
    {
        var db = new CardDB { Name = "Test" };
        for (int i = 0; i < count; i++)
        {
            var rarity = (CardRarity)Math.Min(4, i * 5 / count);
            db.cards.Add(new Card("Card " + i, "About card " + i, rarity, CardStatType.damage | CardStatType.effect,
                [1f, 2f, 3f], [], [0.5f], 2f, 3f, Sprite.Shape("card " + i, Color.White, new System.Numerics.Vector2(96f))) { _id = i });
        }
        return db;
    }

    public CardHost Start()
    {
        Host.Start();
        Host.Step();
        return this;
    }

    /// <summary>Runs real-time frames until the reveal waits for its continue button.</summary>
    public void RunRevealToContinue() =>
        Host.StepUntil(() => Handler.boughtCardButton!.ActiveSelf, 5f, "the reveal's continue");

    public void CloseReveal()
    {
        Scene.RevealContinue.Click();
        Host.StepUntil(() => !Handler.boughtCardPanel!.ActiveSelf, 5f, "the reveal's close");
    }

    public void Dispose() => Host.Dispose();
}
