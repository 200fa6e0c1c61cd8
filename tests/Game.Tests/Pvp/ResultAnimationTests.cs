/*
 * Drives the board's result animation through a PvpHost and checks the state it leaves behind.
 * Each test loads a board for a given league and cup count, starts MovePlayer, and then steps the
 * host, because the animation advances over simulated frames. Things that show only in passing,
 * such as the floating row, the banner or the popup, are caught inside the stepping callback,
 * while ranks, cups and leagues are asserted once the board has finished. xUnit builds the class
 * anew for each test case, so each one gets its own host.
 */
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Pvp;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The board's result animation, the league change with its banner, and the one-time promotion reward.</summary>
public sealed class ResultAnimationTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    PVPHandler Board(int league, int cups) => _host.LoadBoard(league, cups);

    /// <summary>
    /// Reads the rank texts in the child order of the content transform, which is the order on
    /// screen and not that of the leaderboardItems list.
    /// </summary>
    static List<string> Orders(PVPHandler pvp) =>
        pvp.leaderboardContent!.Transform.Children.Select(c => c.SceneObject.GetComponent<LeaderboardItem>()!.orderText!.Content).ToList();

    [Fact]
    public void A_win_floats_the_player_row_up_past_the_rows_it_beat_and_renumbers_them()
    {
        var pvp = Board(0, 60);
        Assert.Equal(90, pvp.playerRank);
        // Copied before the move because the list is reordered in place: these are the fifty rows
        // at indexes 40 to 89, between the new rank and the old one.
        var passed = pvp.leaderboardItems[40..90].ToList();

        pvp.MovePlayer(true, false, false, 0);
        // The floating row is hidden again at the end, so it and the mask have to be checked in
        // mid-animation, before FinishBoard.
        _host.StepUntil(() => pvp.fakePlayerItem!.SceneObject.ActiveSelf, 5f, "the floating row");
        Assert.True(pvp.playerItem!.mask!.ActiveSelf);
        _host.FinishBoard();

        Assert.Equal((40, 110), (pvp.playerRank, pvp.playerCup));
        Assert.Same(pvp.playerItem, pvp.leaderboardItems[40]);
        // Taking the player's row out at 90 and putting it in at 40 shifts each passed row down by
        // one index.
        Assert.Equal(passed, pvp.leaderboardItems[41..91]);
        Assert.Equal(Enumerable.Range(1, 151).Select(i => i.ToString()), Orders(pvp));
        Assert.Equal(pvp.leaderboardItems, pvp.leaderboardContent!.Transform.Children.Select(c => c.SceneObject.GetComponent<LeaderboardItem>()));
        Assert.False(pvp.fakePlayerItem!.SceneObject.ActiveSelf);
        Assert.False(pvp.playerItem.mask.ActiveSelf);
        Assert.Equal("110/150", pvp.cupText!.Content);
        Assert.Equal(pvp.ScrollFor(40), pvp.ScrollPosition, 3);
    }

    [Fact]
    public void A_draw_moves_the_scroll_and_the_counter_but_shows_no_floating_row_and_renumbers_nothing()
    {
        var pvp = Board(0, 60);
        var before = Orders(pvp);
        bool floated = false;

        pvp.MovePlayer(false, true, false, 0);
        // The flag is gathered with |= on each step, so a row shown for a single step would still
        // be noticed.
        _host.StepUntil(() =>
        {
            floated |= pvp.fakePlayerItem!.SceneObject.ActiveSelf;
            return !pvp.IsBusy;
        }, 10f, "the draw");

        Assert.False(floated);
        Assert.Equal(before, Orders(pvp));
        Assert.Equal((90, 60), (pvp.playerRank, pvp.playerCup));
        Assert.Equal("60/150", pvp.cupText!.Content);
    }

    /// <summary>
    /// With the default cup counts, a win takes 140 to 190, past the 150 that league 0 needs, and a
    /// loss takes 155 to 140, back below it.
    /// </summary>
    [Theory]
    [InlineData(0, 140, true, 1, "YOU PROMOTED TO\nBRONZE III")]
    [InlineData(1, 155, false, 0, "YOU DROPPED TO\nBRONZE IV")]
    public void A_league_change_shows_its_banner_then_rebuilds_the_board_of_the_new_league(int league, int cups, bool up, int after, string text)
    {
        var pvp = Board(league, cups);
        bool shown = false;

        pvp.MovePlayer(up, false, false, 0);
        _host.StepUntil(() =>
        {
            shown |= pvp.newLeague!.ActiveSelf;
            PvpHost.CollectPrize();
            return !pvp.IsBusy;
        }, 30f, "the league change", 0.05f);

        Assert.True(shown);
        Assert.False(pvp.newLeague!.ActiveSelf);
        Assert.Equal(text, pvp.nextLeagueText!.Content);
        // Indexed by the starting league: this text names the league being left, nextLeagueText
        // the one entered.
        Assert.Equal(new[] { "BRONZE IV", "BRONZE III" }[league], pvp.currentLeagueText!.Content);
        Assert.Equal(after, pvp.currentLeague);
        Assert.Equal(pvp.league.name, pvp.currentBadgesText[0]!.Content);
        Assert.Equal(after, SaveLoadManager.GetPVPLeague());
        Assert.Equal(151, pvp.leaderboardContent!.Transform.ChildCount);
    }

    [Fact]
    public void A_promotion_reward_is_granted_as_its_popup_opens_once_per_league_and_the_popup_only_shows_it()
    {
        var pvp = Board(0, 140);
        var wallet = CurrenciesHandler.GetInstance()!;
        var stats = StatsHandler.GetInstance()!;
        long coins = wallet.GetAmount(CurrencyTypes.Coins);
        int rate = stats.GetStat(StatTypes.Rate)!.level;
        var popup = PrizeHandler.instance!;

        pvp.MovePlayer(true, false, false, 0);
        // Stops at the first step with the popup open, so the amounts below are seen before
        // anything is collected.
        _host.StepUntil(() => popup.isBusy, 10f, "the reward popup", 0.05f);

        Assert.Equal(coins + 10000, wallet.GetAmount(CurrencyTypes.Coins));
        Assert.Equal(rate + 5, stats.GetStat(StatTypes.Rate)!.level);
        Assert.True(SaveLoadManager.IsLeagueRewardTaken(1));
        Assert.Equal(("CONGRATULATIONS", "YOU EARNED"), (popup.header!.Content, popup.header2!.Content));
        _host.FinishBoard();
        // One child per prize, and the built-in reward list has three entries: rate, year and
        // money.
        Assert.Equal(3, popup.prizeParent!.ChildCount);
        Assert.Equal(coins + 10000, wallet.GetAmount(CurrencyTypes.Coins));
        Assert.Equal(rate + 5, stats.GetStat(StatTypes.Rate)!.level);

        // Down and up again: the banner, no second popup, nothing more paid.
        pvp.MovePlayer(false, false, false, -100);
        _host.FinishBoard();
        Assert.Equal(0, pvp.currentLeague);
        pvp.MovePlayer(true, false, false, 100);
        bool opened = false;
        // CollectPrize is not called here, and a popup opening at any step would set the flag.
        _host.StepUntil(() =>
        {
            opened |= popup.isBusy;
            return !pvp.IsBusy;
        }, 30f, "the second promotion", 0.05f);
        Assert.Equal(1, pvp.currentLeague);
        Assert.False(opened);
        Assert.Equal(coins + 10000, wallet.GetAmount(CurrencyTypes.Coins));
    }
}
