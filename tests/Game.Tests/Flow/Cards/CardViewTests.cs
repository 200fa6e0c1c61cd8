/*
 * Checks what the player sees of a card: its tile in the collection, the popup with its stat rows,
 * and the enhance, equip and unequip buttons. Start builds the screens over ten cards, and a test
 * that needs owned copies at load time saves them first. The tile, the popup and the slots show
 * the same Card objects, so a change made through one is looked for in the others and in the saved
 * string.
 */
using Knockforge.Game.Foundation;
using Zemka.Cards;

namespace Knockforge.Game.Tests.Flow.Cards;

public sealed class CardViewTests : IDisposable
{
    readonly CardHost _cards = new();

    public void Dispose() => _cards.Dispose();

    /// <summary>
    /// Ten cards give two of each rarity, in order. Slot 0 is open from the start and slot 1 is
    /// locked until stage 5.
    /// </summary>
    CardsHandler Start()
    {
        _cards.Db = CardHost.MakeDb(10);
        _cards.Settings = new CardSettings { randomRange = 0f, slotUnlockStages = [0, 5] };
        return _cards.Start().Handler;
    }

    /// <summary>
    /// Read through the scene on each use, because there is no scene before Start.
    /// </summary>
    CardPanel Panel => _cards.Scene.Panel;

    /// <summary>
    /// Card 5 falls in rarity 5 x 5 / 10 = 2. Its saved level 1 is shown as "2", since levels are
    /// displayed from one, and 3 copies of the 4 needed fill the bar to 0.75. An unowned card still
    /// opens the popup, but with equipping and enhancing off.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, "", 0f)]         // never owned: lock cover, no progress
    [InlineData(3, false, false, "3/4", 0.75f)]  // card 5 is Rare at level 1: 4 needed
    [InlineData(4, false, true, "4/4", 1f)]
    public void A_card_view_shows_its_lock_progress_and_readiness(int count, bool locked, bool ready, string progress, float slider)
    {
        // Saved levels apply by position, so all ten entries are written to reach card 5. With a
        // count of 0 nothing is saved and the card loads as new.
        if (count > 0) _cards.Prefs.SetString("TestCardLevels", "{\"list\":[" + string.Join(",", Enumerable.Range(0, 10).Select(i =>
            "{\"id\":" + i + ",\"count\":" + (i == 5 ? count : 0) + ",\"level\":" + (i == 5 ? 1 : 0) + "}")) + "]}");
        var handler = Start();
        var view = handler.spawnedCards[5];
        Assert.Equal(locked, view.lockCover!.ActiveSelf);
        Assert.Equal(!locked, view.upgradeHodler!.ActiveSelf);
        Assert.Equal(ready, view.readyToUpgrade!.ActiveSelf);
        Assert.Equal(!ready, view.normalUpgrade!.ActiveSelf);
        Assert.Equal(count > 0 ? "2" : "1", view.levelText!.Content);
        if (!locked)
        {
            Assert.Equal(progress, view.upgradeText!.Content);
            Assert.Equal(slider, view.upgradeSlider!.Value, 4);
        }

        view.OnClicked();
        Assert.True(Panel.IsActive);
        Assert.True(Panel.frame!.ActiveSelf);
        Assert.Equal("Card 5", Panel.nameText!.Content);
        Assert.Equal(!locked, Panel.equipButton!.Interactable);
        Assert.Equal(!locked, Panel.upgradeHolder!.ActiveSelf);
        Assert.Equal(ready, Panel.enhanceButton!.Interactable);
        if (!locked)
        {
            Assert.Equal(progress, Panel.upgradeCardCountText!.Content);
            Assert.Equal(ready, Panel.upgradeFullHolder!.ActiveSelf);
        }
        Assert.True(Panel.iconBGs[(int)CardRarity.Rare].ActiveSelf);
        Assert.False(Panel.iconBGs[0].ActiveSelf);
    }

    /// <summary>
    /// A row appears only if the card has each flag in the row's type. The added row asks for
    /// damage and effect together: it shows for a card with both and goes once the card is cut down
    /// to damage alone. The values are those of level 0, the first entry of each array.
    /// </summary>
    [Fact]
    public void Stat_rows_show_only_for_cards_with_all_their_flags()
    {
        var handler = Start();
        var both = new CardPanel.Stat { type = CardStatType.damage | CardStatType.effect, sceneObject = new Engine.SceneObject(_cards.Host.Rt, "Both"),
            valueText = null };
        var combined = new Engine.SceneObject(_cards.Host.Rt, "Combined text").AddComponent<Engine.UI.Text>();
        both.valueText = combined;
        Panel.stats = [.. Panel.stats, both];
        var card = handler.cards.GetCard(2)!;   // damage | effect
        card.AddCard(1);
        Panel.ShowPanel(card, handler);
        Assert.True(both.sceneObject!.ActiveSelf);
        Assert.Equal("", combined.Content);
        string Row(string name) => Panel.stats.Single(r => r.sceneObject!.Name == name + " row").valueText!.Content;
        Assert.Equal("1", Row("Damage"));         // unit text
        Assert.Equal("0.5", Row("Effect"));       // one decimal
        Assert.False(Panel.stats.Single(r => r.sceneObject!.Name == "Defence row").sceneObject!.ActiveSelf);

        card._statType = CardStatType.damage;
        Panel.UpdateUI();
        Assert.False(both.sceneObject.ActiveSelf);
    }

    /// <summary>
    /// Two copies are just what a Common card needs at level 0, so enhancing leaves level 1 with
    /// none over. At level 14 the 1500 copies still count as ready, so the button has to look at
    /// the maximum level as well.
    /// </summary>
    [Fact]
    public void Enhance_levels_up_and_saves_and_at_the_last_level_is_off_and_does_nothing()
    {
        var handler = Start();
        var card = handler.cards.GetCard(0)!;
        card.AddCard(2);
        Panel.ShowPanel(card, handler);
        _cards.Scene.Enhance.Click();
        Assert.Equal((1, 0), (card.Level, card.CardCount));
        Assert.True(Panel.upgradeFX!.IsPlaying);
        Assert.Contains("{\"id\":0,\"count\":0,\"level\":1}", _cards.Prefs.GetString("TestCardLevels", ""));
        Assert.Equal("2", Panel.levelText!.Content);
        Assert.Equal("2", handler.spawnedCards[0].levelText!.Content);

        card.Load(new Card.SaveUnit(0, 1500, 14));
        // Gives the first effect time to end; were it still playing, the check after the second
        // Enhance could not tell whether a new one had started.
        _cards.Host.Steps(60);
        Panel.ShowPanel(card, handler);
        Assert.True(card.IsReadyToUpgrade);
        Assert.False(Panel.enhanceButton!.Interactable);
        string saved = _cards.Prefs.GetString("TestCardLevels", "");
        // Called directly because the button is off, to show that the method itself refuses too.
        Panel.Enhance();
        Assert.False(Panel.upgradeFX.IsPlaying);
        Assert.Equal((14, 1500), (card.Level, card.CardCount));
        Assert.Equal(saved, _cards.Prefs.GetString("TestCardLevels", ""));
    }

    /// <summary>
    /// The same slot button does three things, depending on state: during a choice it takes the
    /// card, with a card in the slot it opens the popup, and when empty it does nothing.
    /// </summary>
    [Fact]
    public void The_popup_equips_through_the_slots_and_unequips_and_closes()
    {
        var handler = Start();
        var card = handler.cards.GetCard(1)!;
        card.AddCard(1);
        Panel.ShowPanel(card, handler);
        Assert.True(_cards.Scene.PanelEquip.SceneObject.ActiveSelf);
        Assert.False(_cards.Scene.PanelUnequip.SceneObject.ActiveSelf);
        _cards.Scene.PanelEquip.Click();
        Assert.False(Panel.IsActive);
        _cards.Scene.SlotButtons[0].Click();
        // IsActive drops as soon as equipping begins, but the frame is only checked after these
        // frames have run.
        _cards.Host.Steps(10);
        Assert.Equal(1, handler.equipSlots[0].CardID);
        Assert.Equal("Level 1", handler.equipSlots[0].levelText!.Content);
        Assert.False(Panel.frame!.ActiveSelf);

        _cards.Scene.SlotButtons[0].Click();     // an occupied slot opens its card
        Assert.True(Panel.IsActive);
        Assert.False(_cards.Scene.PanelEquip.SceneObject.ActiveSelf);
        _cards.Scene.PanelUnequip.Click();
        Assert.True(handler.equipSlots[0].isEmpty);
        _cards.Scene.SlotButtons[0].Click();     // an empty slot opens nothing
        Assert.False(Panel.IsActive);
    }
}
