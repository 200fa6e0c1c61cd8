/*
 * Checks the card collection on a small database: upgrade needs, purchases and tiers, the draw,
 * equipping, slot locks and what gets saved. Most tests go through Start, which hands a database
 * and settings to CardHost and then builds the screens, so whatever a test saves before Start is
 * what the handler loads. After that a test clicks the scene's buttons or calls the handler
 * directly, which gets past a disabled button. Results are read from the handler, from the texts
 * and objects on screen, and from the saved strings. Two tests build no scene and work on a bare
 * Card.
 */
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Zemka.Cards;
using Zemka.Helpers;

namespace Knockforge.Game.Tests.Flow.Cards;

public sealed class CardCollectionTests : IDisposable
{
    readonly CardHost _cards = new();

    public void Dispose() => _cards.Dispose();

    /// <summary>
    /// Db and Settings are set before the host starts because CardHost's scene callback reads them
    /// while it builds the screens; later changes to them would not reach the handler. With the
    /// default slots, slot 2 asks for stage 5 and is locked for a fresh player. A randomRange of 0
    /// takes the random spread out of the draw.
    /// </summary>
    CardsHandler Start(int count = 10, int[]? slots = null, float randomRange = 0f)
    {
        _cards.Db = CardHost.MakeDb(count);
        _cards.Settings = new CardSettings
        {
            randomRange = randomRange, slotUnlockStages = slots ?? [0, 0, 5], buyPrice1 = 100, buyPrice2 = 800,
        };
        return _cards.Start().Handler;
    }

    /// <summary>
    /// The keys begin with "Test" because that is the Name MakeDb gives its database. A blank
    /// result means nothing was saved under the key.
    /// </summary>
    string Saved(string suffix) => _cards.Prefs.GetString("Test" + suffix, "");

    /// <summary>
    /// The need is looked up by rarity and level, and readiness only compares the copies with it: 2
    /// of 2 is ready, 999 of 1000 is not. Level 14 is the last one, so being maxed out is a
    /// separate question from being ready.
    /// </summary>
    [Theory]
    [InlineData(CardRarity.Common, 0, 2, 2, true)]
    [InlineData(CardRarity.Common, 0, 1, 2, false)]
    [InlineData(CardRarity.Legendary, 4, 14, 14, true)]
    [InlineData(CardRarity.Rare, 13, 999, 1000, false)]
    [InlineData(CardRarity.Epic, 14, 1000, 1000, true)]    // maxed, yet the need is still shown and the card still "ready"
    [InlineData(CardRarity.Common, 20, 0, 1000, false)]    // a damaged level past the table: the table's end
    public void Needs_follow_the_rarity_table_held_at_its_end(CardRarity rarity, int level, int count, int need, bool ready)
    {
        var card = new Card("A", "", rarity, CardStatType.damage, [], [], [], 0f, 0f, null);
        card.Load(new Card.SaveUnit(0, count, level));
        Assert.Equal(need, CardsHandler.Rules.GetNeededCard(card));
        Assert.Equal(ready, card.IsReadyToUpgrade);
        Assert.Equal(level >= 14, CardsHandler.Rules.IsCardMaxedOut(card));
    }

    /// <summary>
    /// Each level-up takes its own need out of the copies: 7 copies less 2 leave 5 at level 1, and
    /// 5 less 4 leave 1 at level 2. At level 14 neither the level nor the 5000 copies move.
    /// </summary>
    [Fact]
    public void Copies_level_a_card_one_level_at_a_time_and_the_last_level_stays()
    {
        var card = new Card("A", "", CardRarity.Common, CardStatType.damage, [1f, 2f], [], [], 0f, 0f, null);
        card.Load(new Card.SaveUnit(0, 7, 0));
        card.LevelUp();
        Assert.Equal((1, 5), (card.Level, card.CardCount));
        Assert.Equal(2f, card.Damage);
        card.LevelUp();
        Assert.Equal((2, 1), (card.Level, card.CardCount));
        Assert.Equal(2f, card.Damage);      // held at the array's end
        Assert.Equal(0f, card.Defence);     // an empty array reads 0

        card.Load(new Card.SaveUnit(0, 5000, 14));
        card.LevelUp();
        Assert.Equal((14, 5000), (card.Level, card.CardCount));
        // A table of one rarity with one entry: level 14 is far past its end, so the lookup falls
        // back to that entry, and a need of 0 is returned as it stands.
        var zeroNeed = new CardsHandler { neededCardCountsPerRarity = [new SerializedArray<int>([0])] };
        Assert.Equal(0, zeroNeed.GetNeededCard(card));
    }

    /// <summary>
    /// The counter starts at 45 of the 50 that tier 0 needs, so ten cards cross the border: 45 + 10
    /// = 55, less 50 leaves 5 in tier 1. The reveal only replays a purchase that is already
    /// settled, which is why state and saves are checked before a frame runs and the copies are
    /// checked again at the end.
    /// </summary>
    [Fact]
    public void A_purchase_spends_draws_and_saves_at_once_the_reveal_shows_it_and_the_tier_popup_follows_the_reveal()
    {
        SaveLoadManager.SetCardCounter("TestBoughtCards", 45, 0);
        var handler = Start();
        var info = _cards.Scene.Info;
        _cards.Host.Hold(CurrencyTypes.Coins, 1000);

        _cards.Scene.Buy10.Click();

        // Paid, counted, stepped and saved before any frame of the reveal runs.
        Assert.Equal(200, _cards.Host.Coins);
        Assert.Equal((5, 1), SaveLoadManager.GetCardCounter("TestBoughtCards"));
        Assert.Contains("{\"id\":0,\"count\":10,\"level\":0}", Saved("CardLevels"));
        Assert.Equal(10, handler.cards.GetCard(0)!.CardCount);  // tier 0 drop place, no spread: all card 0
        Assert.True(handler.boughtCardPanel!.ActiveSelf);
        Assert.Equal("45/50", handler.boughtCardPanelText!.Content);   // the shop's look before the purchase
        Assert.False(info.panel!.ActiveSelf);

        _cards.RunRevealToContinue();
        Assert.Equal(10, handler.boughtCardHolder!.Children.Count);
        Assert.Equal("55 / 50", handler.boughtCardPanelText.Content);   // counts up from old count + 1
        // 55 of 50 would be more than full; the slider stops at 1.
        Assert.Equal(1f, handler.boughtCardPanelSlider!.Value);
        Assert.False(info.panel.ActiveSelf);
        _cards.CloseReveal();
        Assert.True(info.panel.ActiveSelf);
        Assert.Equal(("CARD SHOP LEVEL UP!", "Level 1", "Level 2"), (info.labelText!.Content, info.levelFromText!.Content, info.levelToText!.Content));
        Assert.Equal("Level 2", handler.levelText!.Content);
        Assert.Equal("5/100", handler.boughtCardCounterText!.Content);
        Assert.Equal(10, handler.cards.GetCard(0)!.CardCount);  // shown, not added again
    }

    /// <summary>
    /// Purchase is also called directly with an empty wallet, since the disabled button would hide
    /// whether the handler itself checks the price. With 150 coins the single card at 100 is open
    /// and the ten at 800 are not, and buying leaves 50.
    /// </summary>
    [Fact]
    public void The_shop_takes_only_what_the_wallet_pays_and_its_buttons_follow_the_wallet()
    {
        var handler = Start();
        Assert.False(_cards.Scene.Buy1.Interactable);
        Assert.True(handler.purchaseCover1!.ActiveSelf);
        handler.Purchase(0);
        Assert.Equal("", Saved("CardLevels"));
        Assert.False(handler.boughtCardPanel!.ActiveSelf);

        _cards.Host.Hold(CurrencyTypes.Coins, 150);
        Assert.True(_cards.Scene.Buy1.Interactable);
        Assert.False(_cards.Scene.Buy10.Interactable);
        Assert.Equal("100", handler.priceText1!.Content);
        handler.Purchase(0);
        Assert.Equal(50, _cards.Host.Coins);
        Assert.Equal((1, 0), SaveLoadManager.GetCardCounter("TestBoughtCards"));
    }

    /// <summary>
    /// With no next tier to fill, the bar reads full and its counter text is blank, although only 3
    /// cards are counted. BuyCards adds to the counter without a wallet, so 3 becomes 5 and the
    /// tier stays 11.
    /// </summary>
    [Fact]
    public void At_the_last_tier_the_shop_shows_its_maximum_and_still_sells()
    {
        SaveLoadManager.SetCardCounter("TestBoughtCards", 3, 11);
        var handler = Start();
        Assert.Equal("Level MAX", handler.levelText!.Content);
        Assert.Equal("", handler.boughtCardCounterText!.Content);
        Assert.Equal(1f, handler.boughtCardCounterSlider!.Value);
        Assert.Equal(10000, handler.GetNeededCardCount());
        Assert.Equal(0.8f, handler.boughtCardPosition, 4);
        handler.BuyCards(2);
        Assert.Equal((5, 11), SaveLoadManager.GetCardCounter("TestBoughtCards"));
    }

    /// <summary>
    /// The index is (place + offset x range) x 10 cards, cut to a whole number and then held within
    /// 0 to 9. For the first row, 0 - 1 x 0.5 gives -5 and so card 0; for the second, 0.95 + 0.5
    /// gives 14.5 and so card 9.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0.5f, 0)]       // below the first card: clamped
    [InlineData(0.95f, 1f, 0.5f, 9)]     // past the last: clamped
    [InlineData(0.5f, 0f, 0.3f, 5)]
    [InlineData(0.26f, 0f, 0f, 2)]       // truncated
    [InlineData(0.2f, 0.5f, 0.2f, 3)]    // (0.2 + 0.5 x 0.2) x 10
    public void A_drawn_card_sits_around_the_tier_place_and_stays_in_the_database(float place, float offset, float range, int index)
    {
        var handler = Start(randomRange: range);
        handler.boughtCardPosition = place;
        // A flat curve returns the same offset wherever the random input lands, which makes the
        // draw exact. The place is set after Start because the handler takes its own from the
        // tier.
        handler.randomCurve = Curve.Linear(-1f, offset, 1f, offset);
        Assert.Equal(index, handler.GetRandomCardIndex());
    }

    /// <summary>
    /// Equipping has two stages: EquipItem opens the choice and swaps the card list for the
    /// equipping view, then a click on an open slot ends it. A click on a locked slot leaves the
    /// choice pending. The saved list holds one card id per slot in slot order, with -1 for an
    /// empty slot.
    /// </summary>
    [Fact]
    public void Equipping_waits_for_an_open_slot_and_saves_the_slots()
    {
        var handler = Start(slots: [0, 0, 5]);
        var card = handler.cards.GetCard(3)!;
        card.AddCard(1);
        handler.EquipItem(card);
        Assert.True(CardsHandler.IsEquipping);
        Assert.False(handler.spawnedCardHolderOnUI!.ActiveSelf);
        Assert.True(handler.equippingCardHolder!.ActiveSelf);
        Assert.True(handler.equipSlots[0].isShaking);

        _cards.Scene.Panel.ShowPanel(card, handler);     // no popup during the choice
        Assert.False(_cards.Scene.Panel.IsActive);
        _cards.Scene.SlotButtons[2].Click();             // locked
        Assert.True(CardsHandler.IsEquipping);
        _cards.Scene.SlotButtons[1].Click();
        _cards.Host.Step();

        Assert.False(CardsHandler.IsEquipping);
        Assert.True(card.IsEquipped);
        Assert.Equal(3, handler.equipSlots[1].CardID);
        Assert.Equal("{\"list\":[-1,3,-1]}", Saved("EquippedCards"));
        Assert.True(handler.spawnedCardHolderOnUI.ActiveSelf);
        Assert.False(handler.equippingCardHolder.ActiveSelf);
        Assert.False(handler.equipSlots[0].isShaking);

        // A choice interrupted equips nothing.
        var other = handler.cards.GetCard(4)!;
        handler.EquipItem(other);
        handler.InterruptEquipping();
        _cards.Host.Step();
        Assert.False(other.IsEquipped);
        Assert.Equal("{\"list\":[-1,3,-1]}", Saved("EquippedCards"));
    }

    /// <summary>
    /// Only slot 0 holds a card, card 2. Card 5 and null match no slot, so neither may raise
    /// OnCardChanged or touch the slots.
    /// </summary>
    [Fact]
    public void Unequipping_empties_the_slot_holding_the_card_and_a_card_in_no_slot_changes_nothing()
    {
        _cards.Prefs.SetString("TestEquippedCards", "{\"list\":[2,-1,-1]}");
        var handler = Start();
        int changes = 0;
        handler.OnCardChanged += () => changes++;

        handler.UnquipItem(handler.cards.GetCard(5));
        handler.UnquipItem(null);
        Assert.Equal(0, changes);
        Assert.Equal(2, handler.equipSlots[0].CardID);

        handler.UnquipItem(handler.cards.GetCard(2));
        Assert.True(handler.equipSlots[0].isEmpty);
        Assert.False(handler.cards.GetCard(2)!.IsEquipped);
        Assert.Equal("{\"list\":[-1,-1,-1]}", Saved("EquippedCards"));
    }

    /// <summary>
    /// Position decides, not the saved id: in the first row the entry with id 7 lands on card 1.
    /// Extra entries are dropped, missing ones leave a card or slot as new, and card 99, outside
    /// the database, leaves its slot empty. Unreadable levels do not stop the slots from loading.
    /// </summary>
    [Theory]
    // Saved lists of any length apply as far as both they and the database or slots reach.
    [InlineData("{\"list\":[{\"id\":0,\"count\":3,\"level\":1},{\"id\":7,\"count\":1,\"level\":2}]}", "{\"list\":[3,-1]}", 3, -1, -1)]
    [InlineData("{\"list\":[{\"id\":0,\"count\":3,\"level\":1},{\"id\":1,\"count\":1,\"level\":2},{\"id\":2,\"count\":0,\"level\":0},{\"id\":3,\"count\":0,\"level\":0},{\"id\":4,\"count\":9,\"level\":9}]}",
        "{\"list\":[-1,2,1,0,0]}", -1, 2, 1)]
    [InlineData("{\"list\":[{\"id\":0,\"count\":3,\"level\":1},{\"id\":1,\"count\":1,\"level\":2}]}", "{\"list\":[99,-1,-1]}", -1, -1, -1)]
    [InlineData("not json", "{\"list\":[1,2,0]}", 1, 2, 0)]
    public void Saved_lists_apply_by_position_as_far_as_both_reach(string levels, string equipped, int slot0, int slot1, int slot2)
    {
        _cards.Prefs.SetString("TestCardLevels", levels);
        _cards.Prefs.SetString("TestEquippedCards", equipped);
        var handler = Start(count: 4, slots: [0, 0, 5]);   // slot 2 is locked and still takes its saved card

        Assert.Equal([slot0, slot1, slot2], handler.equipSlots.Select(s => s.CardID));
        bool read = levels.StartsWith('{');
        Assert.Equal(read ? (1, 3) : (0, 0), (handler.cards.GetCard(0)!.Level, handler.cards.GetCard(0)!.CardCount));
        Assert.Equal(read ? (2, 1) : (0, 0), (handler.cards.GetCard(1)!.Level, handler.cards.GetCard(1)!.CardCount));
        Assert.Equal((0, 0), (handler.cards.GetCard(3)!.Level, handler.cards.GetCard(3)!.CardCount));
        Assert.True(handler.equipSlots[2].isLocked);
        // The cards' own flags must agree with the slots. Comparing counts works because no row
        // puts the same card in two of the slots that exist.
        Assert.Equal(handler.equipSlots.Count(s => !s.isEmpty), handler.cards.cards.Count(c => c.IsEquipped));
    }

    /// <summary>
    /// A slot opens once the level reaches its stage, so at level 4 the stages 0 and 4 are open and
    /// 5 is locked. Players see levels counted from one, hence "Unlocks at 6" for stage 5. A free
    /// slot alone gives no reminder; it also takes an owned card that is not equipped.
    /// </summary>
    [Fact]
    public void Slots_open_at_their_displayed_level_and_remind_when_an_owned_card_waits()
    {
        SaveLoadManager.SetFakeLevel(4);
        var handler = Start(slots: [0, 4, 5]);
        Assert.Equal([false, false, true], handler.equipSlots.Select(s => s.isLocked));
        Assert.Equal("Unlocks at 6", handler.equipSlots[2].lockedText!.Content);
        Assert.True(handler.equipSlots[2].lockCover!.ActiveSelf);
        Assert.True(handler.IsThereSpace);
        Assert.False(handler.IsRemindable);
        handler.cards.GetCard(1)!.AddCard(1);
        Assert.True(handler.IsRemindable);
    }
}
