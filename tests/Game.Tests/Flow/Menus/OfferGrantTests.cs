/*
 * Drives the offer popups of a running game scene and checks what a page shows and what paying for
 * it changes in the stats, the doors and the save. Remote values and extra scene content are set
 * before StoreHost starts the scene. Open then asks the scheduler for one popup and returns it,
 * and Claim pays it and runs frames so that it can close. The results are read back from
 * SaveLoadManager, the stats service or the scene objects. The last test instead switches menu
 * tabs and counts the calls that reach a PVP board.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.LiveOps;
using Knockforge.Game.Pvp;
using Knockforge.Game.Tests.Ads;
using Zemka.Helpers;
using Zemka.Stats;
using RewardType = Knockforge.Game.Flow.RewardedPanel.RewardType;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Flow.Menus;

/// <summary>What the offer popups of the real game scene show and grant, and the menu's PVP tab.</summary>
public sealed class OfferGrantTests : IDisposable
{
    readonly StoreHost _host = new();

    /// <summary>
    /// The level is set before any test body starts the scene, so the scene comes up at level 1.
    /// The PVP tab test overrides it with 5 before its own start.
    /// </summary>
    public OfferGrantTests() => SaveLoadManager.SetFakeLevel(1);

    public void Dispose() => _host.Dispose();

    RewardedPanelManager Manager => RewardedPanelManager.instance ?? throw new InvalidOperationException("no offer scheduler");
    StatsHandler Stats => StatsHandler.GetInstance()!;

    /// <summary>A new popup of the scheduler showing that reward kind.</summary>
    RewardedPanel Open(RewardType type)
    {
        // Popups already in the scene, among them one left open by an earlier call in the same
        // test, are remembered first. The single panel missing from this set is then the new one.
        var before = _host.Rt.FindAll<RewardedPanel>().ToHashSet();
        Manager.CreateRewardPanelByType(type);
        _host.Step();
        var popup = Assert.Single(_host.Rt.FindAll<RewardedPanel>(), p => !before.Contains(p));
        Assert.Equal(type, popup._currentRewarded?.Type);
        return popup;
    }

    /// <summary>Pays the open page by its skip-it way, then lets the popup close.</summary>
    void Claim(RewardedPanel popup)
    {
        // Paying and closing are separate: the call starts the grant, and the 60 frames let the
        // closing finish. Assertions on IsAlive need those frames.
        popup.SkipItByRewardType();
        _host.Steps(60);
    }

    static string[] Texts(IEnumerable<Engine.UI.Text?> texts) => texts.Select(t => t?.Content ?? "").ToArray();

    [Fact]
    public void The_door_page_compares_the_units_and_its_grant_raises_every_filling_door_by_20()
    {
        _host.Start(waitForStore: false);
        // The host's game scene is built without the level templates the game's set-up registers.
        T.Register(_host.Rt);
        var placed = _host.Rt.Templates.Instantiate(T.FillingDoor) ?? throw new InvalidOperationException("no filling door template");
        placed.Transform.Position = new Vector3(0f, 0f, 400f);
        _host.Step();
        // The list is taken once and its same objects are checked before and after the claim, so
        // the grant has to change the doors already placed, not just ones made later.
        var doors = _host.Rt.FindAll<FillingDoor>().ToList();
        Assert.Contains(doors, d => d.SceneObject == placed);
        Assert.All(doors, d => Assert.Equal([50f, 100f, 150f], d.doors.Select(u => u.door!.value)));

        var popup = Open(RewardType.door);
        var page = popup._currentRewarded!;
        // The page's three texts match the door's three units. With the 20 of the grant, 50, 100
        // and 150 become 70, 120 and 170 in the next column, and the doors must hold those same
        // numbers after the claim.
        Assert.Equal(["50", "100", "150"], Texts(page.BeforeStats.Take(3)));
        Assert.Equal(["70", "120", "170"], Texts(page.NextStats.Take(3)));
        Claim(popup);

        Assert.All(doors, d => Assert.Equal([70f, 120f, 170f], d.doors.Select(u => u.door!.value)));
        Assert.Equal(1, SaveLoadManager.GetRewardCountByRewardType(RewardType.door));
        Assert.False(popup.IsAlive);
    }

    [Theory]
    [InlineData(RewardType.companion)]
    [InlineData(RewardType.cloth)]
    [InlineData(RewardType.flyingPunch)]
    [InlineData(RewardType.year)]
    [InlineData(RewardType.tripleClone)]
    public void Every_reward_page_opens_with_its_one_pay_button_on_screen(RewardType type)
    {
        _host.Start(waitForStore: false);
        var popup = Open(type);
        // Inactive children are included in the search and then filtered by ActiveInHierarchy, so
        // a Claim button under a hidden page is not counted. Single fails on none as well as on
        // two.
        var claims = popup.SceneObject.GetComponentsInChildren<Engine.UI.Button>(true)
            .Where(b => b.Name == "Claim" && b.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(claims);
    }

    [Fact]
    public void Without_a_filling_door_the_door_page_does_not_open()
    {
        _host.Start(waitForStore: false);
        // Doors are known in two places, the scene and the handler's own list. Both are emptied,
        // since a door left in either could still count as a filling door.
        foreach (var d in _host.Rt.FindAll<FillingDoor>()) _host.Rt.DestroyNow(d.SceneObject);
        FillingDoorHandler.Instance?.ClearDoor();

        var popup = Open(RewardType.door);
        // The scheduler still makes the popup object, which is why Open succeeds here. The refusal
        // shows in shouldOpen, and no claim is counted.
        Assert.False(popup.shouldOpen);
        Assert.Equal(0, SaveLoadManager.GetRewardCountByRewardType(RewardType.door));
    }

    /// <summary>
    /// In the third claim of the first row, "N 2 2 1 0", the stat's rise and the rewarded level
    /// stay at 2, the punch level goes to 1 and the claim count returns to 0. With the switch off,
    /// the first claim alone raises the stat, and later ones raise the other three numbers.
    /// </summary>
    [Theory]
    // multi-flying-punch switch | per claim: the page's layout (U upgrade, N new punch), then after the grant the
    // FlyingPunch stat's rise, "rewardedflyingPunchLevel", the punch level and the claim count
    [InlineData(true, "U 1 1 0 1|U 2 2 0 2|N 2 2 1 0|U 3 2 1 1")]
    [InlineData(false, "U 1 1 0 1|N 1 2 1 2|N 1 3 2 3|N 1 4 3 4")]
    public void Flying_punch_claims_upgrade_the_stat_or_give_the_next_punch_by_the_switch(bool multi, string claims)
    {
        _host.Remote["IsMultiFlyingPunchActive"] = multi ? "1" : "0";
        _host.Start(waitForStore: false);
        var stat = Stats.GetStat(StatTypes.FlyingPunch)!;
        int start = stat.Level;

        var seen = new List<string>();
        foreach (var _ in claims.Split('|'))
        {
            var popup = Open(RewardType.flyingPunch);
            var open = popup._currentRewarded!.OpenObjects;
            // Exactly one of the two layouts must be active. Both or neither gives "?", which
            // matches no expected row and so fails the final comparison.
            string layout = open[0]!.ActiveSelf && !open[1]!.ActiveSelf ? "U" : !open[0]!.ActiveSelf && open[1]!.ActiveSelf ? "N" : "?";
            Claim(popup);
            // The stat is recorded as its rise since the start, so the rows don't depend on the
            // level it starts with. The other three numbers are the saved values as they stand.
            seen.Add(string.Join(" ", layout, stat.Level - start, SaveLoadManager.GetRewardedFlyingPunchLevel(),
                SaveLoadManager.GetFlyingPunchLevel(), SaveLoadManager.GetRewardCountByRewardType(RewardType.flyingPunch)));
        }

        Assert.Equal(claims, string.Join("|", seen));
    }

    [Fact]
    public void The_year_page_offers_100_years_and_its_grant_adds_them_to_the_saved_stat()
    {
        _host.Start(waitForStore: false);
        // The value is read before the popup opens and serves as the base for the page's texts and
        // for the result, so no starting number is fixed here.
        float year = Stats.GetStatValue(StatTypes.Year);

        var popup = Open(RewardType.year);
        var page = popup._currentRewarded!;
        Assert.Equal(year.ToString(System.Globalization.CultureInfo.InvariantCulture), page.BeforeStats[1]!.Content);
        Assert.Equal((year + 100f).ToUnitString("0.0"), page.NextStats[1]!.Content);
        Claim(popup);

        Assert.Equal(year + 100f, Stats.GetStatValue(StatTypes.Year));
        Assert.Equal(1, SaveLoadManager.GetRewardCountByRewardType(RewardType.year));
    }

    /// <summary>
    /// A missing image, child, object or text component gives an empty string. The NotEqual checks
    /// against "" therefore also prove that the glyph child exists.
    /// </summary>
    static string Glyph(Engine.UI.Image? image) =>
        image?.Transform.Find(RewardedPanel.GlyphName)?.SceneObject.GetComponent<Engine.UI.Text>()?.Content ?? "";

    [Fact]
    public void The_outfit_page_shows_the_plain_runner_beside_the_next_outfit_with_its_letter_then_the_worn_one()
    {
        _host.Start(waitForStore: false);
        var cloths = ClothManager.instance!;
        var first = cloths.NextCloth.Item1!;
        var page = Open(RewardType.cloth)._currentRewarded!;
        Assert.Same(first.Sprite, page.NextImage!.Sprite);
        Assert.NotEqual("", Glyph(page.NextImage));
        Assert.Equal(Knockforge.Game.Flow.Screens.IconGlyphs.Of(first.Sprite), Glyph(page.NextImage));
        // Nothing worn yet: a look of its own, not a blank tile.
        Assert.NotNull(page.BeforeImage!.Sprite);
        Assert.NotSame(first.Sprite, page.BeforeImage.Sprite);
        Assert.NotEqual("", Glyph(page.BeforeImage));

        // Winning an outfit takes two saved values: the flag for index 0 and the index last
        // bought. CurrentCloth is checked before the page is opened again, so a failure shows
        // which side is wrong.
        SaveLoadManager.SetBoughCloth(0, true);
        SaveLoadManager.SetLastBoughCloth(0);
        Assert.Same(first, cloths.CurrentCloth.Item1);
        page = Open(RewardType.cloth)._currentRewarded!;
        Assert.Same(first.Sprite, page.BeforeImage!.Sprite);
        Assert.Equal(Knockforge.Game.Flow.Screens.IconGlyphs.Of(first.Sprite), Glyph(page.BeforeImage));
    }

    [Theory]
    // closed by its close control or paid | the next outfit's saved progress after the popup
    [InlineData(false, 100f)]
    [InlineData(true, 0f)]
    public void Refusing_the_outfit_page_fills_the_next_outfit_for_the_next_level_end_and_paying_does_not(bool paid, float next)
    {
        _host.Start(waitForStore: false);
        var cloths = ClothManager.instance!;
        Assert.Equal(0, cloths.NextCloth.Item2);

        var popup = Open(RewardType.cloth);
        if (paid) Claim(popup);
        else
        {
            popup.Close();
            _host.Steps(60);
        }

        Assert.False(popup.IsAlive);
        Assert.Equal(paid, SaveLoadManager.IsClothPassed(0));
        // A paid outfit ends at 100 and is marked passed, with the one after it at 0. A refused
        // outfit also ends at 100 but is not passed, so it is still the next one on offer.
        Assert.Equal(paid ? 100f : next, SaveLoadManager.GetClothPercentage(0));
        if (paid) Assert.Equal(next, SaveLoadManager.GetClothPercentage(1));
    }

    // ------------------------------------------------------------------ the menu's PVP tab

    sealed class Board : PVPHandler
    {
        /// <summary>
        /// The overrides count calls in place of the base class's work, so the test sees how often
        /// a tab prepares the board.
        /// </summary>
        public int Players, Scrolls;
        public override void SetPlayer() => Players++;
        public override void SetScrollToMid() => Scrolls++;
    }

    [Fact]
    public void The_pvp_tab_prepares_the_board_and_only_the_play_tab_shows_the_wheel_button()
    {
        SaveLoadManager.SetFakeLevel(5);
        _host.Remote["wonder_wheel_config_v2"] = "{\"IsActive\":true}";
        Board? board = null;
        // The callback runs while the host builds the scene, so it must be set before Start, and
        // board stays null until then.
        _host.ExtraScene = rt =>
        {
            LiveOpsScenes.Build(rt);
            board = new SceneObject(rt, "PVP board").AddComponent(new Board());
        };
        _host.Start(waitForStore: false);
        _host.Steps(3);
        var menu = MainMenuHandler.instance!;
        var wheel = menu._spinWheelButton!;
        // The menu starts on tab 1. The first SetTab(2) is therefore a real change, and the second
        // one checks the repeat.
        Assert.Equal(1, menu.currentTab);

        // Only the tab's calls count (building the board places the player's row itself).
        board!.Players = board.Scrolls = 0;
        var seen = new List<string>();
        foreach (int tab in new[] { 2, 2, 1, 0, 2 })
        {
            menu.SetTab(tab);
            seen.Add($"{tab}: board {board!.Players}/{board.Scrolls}, wheel {(wheel.ActiveSelf ? "on" : "off")}");
        }

        Assert.Equal(
        [
            "2: board 1/1, wheel off",
            "2: board 1/1, wheel off",   // the current tab again does nothing
            "1: board 1/1, wheel on",
            "0: board 1/1, wheel off",
            "2: board 2/2, wheel off",
        ], seen);
    }
}
