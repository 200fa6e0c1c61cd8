/*
 * Builds the league board at a chosen league and cup count and checks its contents, its scroll and
 * its place in the menu. Board loads it through the host, and PVPHandler exposes the finished
 * rows, the player's rank and the scroll position. League settings and names are read while the
 * board is built, so a test that changes them does so before calling Board. Ranks count from 0 at
 * the top, while the number shown in a row is the rank plus 1.
 */
using System.Text.RegularExpressions;
using Knockforge.Game.Pvp;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The league board: rows and scores, the player's place, the cup bar, the scroll, the names.</summary>
public sealed class BoardTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    PVPHandler Board(int league, int cups) => _host.LoadBoard(league, cups);

    /// <summary>
    /// Includes the player's row, so callers filter out playerRank when they want only the bots.
    /// </summary>
    static List<string> Scores(PVPHandler pvp) => pvp.leaderboardItems.Select(r => r!.scoreText!.Content).ToList();

    /// <summary>
    /// The bots score 150 down to 1. With 100 cups the 50 bots from 150 to 101 stay ahead, giving
    /// rank 50; with 99 the bot at 100 does too, giving 51. Scores beyond either end land on rank 0
    /// or 150.
    /// </summary>
    [Theory]
    [InlineData(5000, 0)]
    [InlineData(-1, 150)]
    [InlineData(0, 150)]
    [InlineData(100, 50)]
    [InlineData(99, 51)]
    public void The_player_row_goes_before_the_first_bot_it_equals_or_beats(int cups, int rank)
    {
        var pvp = Board(0, cups);

        Assert.Equal(151, pvp.leaderboardItems.Length);
        Assert.Equal(rank, pvp.playerRank);
        Assert.Same(pvp.playerItem, pvp.leaderboardItems[rank]);
        Assert.Equal("You", pvp.playerItem!.nameText!.Content);
        // Display order, numbering and the row list agree.
        var rows = pvp.leaderboardContent!.Transform.Children.Select(c => c.SceneObject.GetComponent<LeaderboardItem>()).ToList();
        // The scene order decides what is seen and the array what the code looks up, so the two
        // must match row for row.
        Assert.Equal(pvp.leaderboardItems, rows);
        Assert.Equal(Enumerable.Range(1, 151).Select(i => i.ToString()), rows.Select(r => r!.orderText!.Content));
        var bots = Scores(pvp).Where((_, i) => i != rank).Select(int.Parse).ToList();
        Assert.Equal(Enumerable.Range(1, 150).Reverse(), bots);
        // The content height must follow the row count: too small a value would cut off the last
        // rows when scrolling.
        Assert.Equal(pvp.leaderboardItems.Length * PVPHandler.RowPitch - 35f, pvp.leaderboardContent.SizeDelta.Y);
    }

    [Fact]
    public void In_the_last_league_bots_reach_150_above_its_cup_and_the_cup_bar_is_full()
    {
        var pvp = Board(21, 3200);

        // This league starts at 3150, so the scores run from 3300 down to 3151. The 100 bots from
        // 3300 to 3201 beat 3200 cups, hence rank 100.
        Assert.Equal(Enumerable.Range(3151, 150).Reverse().Select(i => i.ToString()), Scores(pvp).Where((_, i) => i != pvp.playerRank));
        Assert.Equal(100, pvp.playerRank);
        Assert.Equal("3200/3150", pvp.cupText!.Content);
        Assert.Equal(1f, pvp.cupSlider!.Value);
        Assert.Equal("CHALLENGER", pvp.currentBadgesText[0]!.Content);
        // No league follows, so there is no next badge to show.
        Assert.False(pvp.nextBadges[0]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bot_scores_are_equal_steps_in_every_default_league()
    {
        for (int league = 0; league < 21; league++)
        {
            // The top bot scores the upper bound and the last one a step above the lower bound, so
            // no bot sits on the league's own threshold.
            var scores = LeagueRules.BotScores(150 * league, 150 * (league + 1), 150);
            Assert.Equal(Enumerable.Range(1, 150).Reverse().Select(s => s + 150 * league), scores);
        }
        Assert.Equal([10, 8, 6, 4, 2], LeagueRules.BotScores(0, 10, 5));
        // A step of 10 / 4 = 2.5 gives 100, 97.5, 95 and 92.5; the fractions are dropped.
        Assert.Equal([100, 97, 95, 92], LeagueRules.BotScores(90, 100, 4));
    }

    [Fact]
    public void More_rows_than_names_repeat_the_names()
    {
        _host.Remote["PVPLeagues"] = "{'0':{name:'TINY',cup:0,playerCount:7},'1':{name:'NEXT',cup:70,playerCount:7}}";
        // Replaced before Board, because the rows take their names during the build.
        PVPHandler.leaderboardNames = ["AAAAAAAAAAAAAA#1", "BBBBBBBBBBBBBB#2", "CCCCCCCCCCCCCC#3"];
        var pvp = Board(0, 0);

        var names = pvp.leaderboardItems.Where(r => r != pvp.playerItem).Select(r => r!.nameText!.Content).ToList();
        Assert.Equal(7, names.Count);
        // With three names the list repeats with period 3: rows 3 to 5 match rows 0 to 2, and row
        // 6 starts over.
        Assert.Equal(names.Take(3), names.Skip(3).Take(3));
        Assert.Equal(names[0], names[6]);
        Assert.Equal(3, names.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(75)]
    [InlineData(150)]
    public void Scroll_to_mid_centres_the_player_row_by_the_viewport_height(int rank)
    {
        // In this league 150 - rank cups put the player at that rank, since the row goes before
        // the bot with the same score.
        var pvp = Board(0, 150 - rank);
        Assert.Equal(rank, pvp.playerRank);
        float visible = pvp.leaderboardContentHolder!.Size.Y / 435f;
        Assert.True(visible > 1f && visible < 10f, "visible rows " + visible);

        pvp.SetScrollToMid();

        // A scroll of 1 is the top and 0 the bottom. With 5 visible rows, rank 75 gives (75 - 2.5)
        // / 146, about 0.497, while rank 0 gives 147.5 / 146, above 1. ScrollFor returns that raw
        // value and the scroll position is held within 0 and 1.
        float expected = ((151 - 1 - rank) - 0.5f * visible) / (151 - visible);
        Assert.Equal(expected, pvp.ScrollFor(rank), 5);
        Assert.Equal(Math.Clamp(expected, 0f, 1f), pvp.ScrollPosition, 3);
    }

    [Fact]
    public void A_board_that_fits_the_viewport_scrolls_to_the_top_without_a_division_by_zero()
    {
        _host.Remote["PVPLeagues"] = "{'0':{name:'ONE',cup:0,playerCount:1}}";
        var pvp = Board(0, 0);

        Assert.Equal(2, pvp.leaderboardItems.Length);
        // Two rows are fewer than the viewport can show, so the centring formula has nothing to
        // scroll over and the top is the answer.
        Assert.Equal(1f, pvp.ScrollFor(1));
        Assert.Equal("0/0", pvp.cupText!.Content);
        // A league with a threshold of 0 counts as reached, so the bar is full instead of showing
        // 0 / 0.
        Assert.Equal(1f, pvp.cupSlider!.Value);
    }

    [Fact]
    public void The_shipped_names_have_the_boards_form_and_the_first_shuffle_keeps_150_of_them()
    {
        // Copied first, because ShuffleNames changes the static list that the later checks compare
        // against.
        var names = PVPHandler.leaderboardNames.ToList();

        Assert.Equal(609, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        var form = new Regex("^[A-Z][a-z]+[A-Z][a-z]+(ing|ed)[A-Z][a-z]+#[1-9]$");
        Assert.All(names, n =>
        {
            Assert.Matches(form, n);
            Assert.InRange(n.Length, 15, 35);
        });
        // Compared in order as well as in content, so the generator must give the same list on
        // each run.
        Assert.Equal(Tools.LevelAuthor.BotNames.Generate(), names);

        PVPHandler.ShuffleNames();

        Assert.Equal(150, PVPHandler.leaderboardNames.Count);
        Assert.Subset(names.ToHashSet(), PVPHandler.leaderboardNames.ToHashSet());
        // Compares the order too: merely cutting the list to its first 150 names would fail here.
        Assert.NotEqual(names.Take(150), PVPHandler.leaderboardNames);
    }

    [Fact]
    public void Set_player_fills_the_row_only_when_the_rank_is_on_the_board()
    {
        var pvp = Board(0, 100);
        var row = pvp.playerItem!;

        pvp.playerCup = 42;
        // The ranks run from 0 to 150 on this board, so 151 is just past the end and the row keeps
        // its old score of 100.
        pvp.playerRank = 151;
        pvp.SetPlayer();
        Assert.Equal("100", row.scoreText!.Content);

        pvp.playerRank = 10;
        pvp.SetPlayer();
        Assert.Equal(("42", "11"), (row.scoreText.Content, row.orderText!.Content));
        Assert.Same(row, pvp.leaderboardItems[10]);
    }

    [Fact]
    public void The_menus_pvp_page_holds_the_board_and_its_enter_button_opens_the_arena()
    {
        var pvp = Board(0, 40);
        var menu = _host.Menu!;
        // Climbs from the rows until it meets the league page or runs out of parents; in the
        // latter case the comparison below fails.
        var up = pvp.leaderboardContent!.Transform;
        while (up.Parent != null && up != menu.LeagueBoard.Transform) up = up.Parent;
        Assert.Same(menu.LeagueBoard.Transform, up);
        Assert.Equal(PVPHandler.PlayerName, pvp.playerItem!.nameText!.Content);
        // Some five rows in the page's frame, each as tall as a finger.
        Assert.InRange(pvp.VisibleRows, 4.5f, 6f);
        Assert.InRange(pvp.playerItem.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Height, 56f, 90f);

        menu.EnterButton.Click();
        // The menu's board has a PVPHandler as well, so the wait also asks for a finish line,
        // which belongs to the match.
        _host.StepUntil(() => _host.Rt.Scenes.ActiveIndex == Knockforge.Game.Scenes.PVPScene.Index && PVPHandler.Instance?.finishLine != null,
            10f, "the arena");
    }
}
