/*
 * Checks league, rank and cups on two levels. The first theory saves a standing, loads the board
 * scene so the controller repairs it, optionally plays one result to the end of the board's
 * sequences, and compares the save. The second calls LeagueRules.Apply directly and sees values
 * the save does not show, such as the league move.
 */
using Knockforge.Game.Foundation;
using Knockforge.Game.Pvp;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The controller's start-up repair and the result rules, through the board scene, read back from the save.</summary>
public sealed class LeagueRulesTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A win adds 50 cups and a loss takes 15. Rank is 150 minus the cups above the league's own
    /// cup, so 3145 cups in league 20, which starts at 3000, give 150 - 145 = 5. A null result
    /// tests the repair alone.
    /// </summary>
    public static TheoryData<string, int, int, int, string?, int, int, int> Cases => new()
    {
        // what, saved league / rank / cups, result, saved league / rank / cups after it
        { "first visit", 0, -1, -1, null, 0, 150, 0 },
        { "win", 0, 150, 0, "win", 0, 100, 50 },
        { "loss", 0, 100, 50, "loss", 0, 115, 35 },
        { "loss at 0 cups counts as a draw", 0, 150, 0, "loss", 0, 150, 0 },
        { "loss under the lose count stops at 0", 0, 140, 10, "loss", 0, 150, 0 },
        { "win onto the next threshold promotes", 0, 50, 100, "win", 1, 150, 150 },
        { "loss onto the league's cup demotes", 1, 140, 165, "loss", 0, 0, 150 },
        { "draw on the league's cup demotes", 1, 150, 150, "draw", 0, 0, 150 },
        { "no promotion past the last league", 21, 5, 3300, "win", 21, 0, 3350 },
        { "last league above its cup: row 0", 21, 5, 3200, "draw", 21, 0, 3200 },
        { "last league at its cup: row 0, no move", 21, 5, 3150, "draw", 21, 0, 3150 },
        { "last league below its cup demotes", 21, 5, 3160, "loss", 20, 5, 3145 },
        { "cups past the last league stop the repair there", 0, 999, 5000, null, 21, 150, 5000 },
        { "the repair stops below the first league the cups do not reach", 0, 999, 400, null, 2, 150, 400 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Start_up_and_results_leave_the_saved_standing(string what, int league, int rank, int cups, string? result,
        int newLeague, int newRank, int newCups)
    {
        PvpHost.Save(league, rank, cups);
        _host.Load(PvpHost.BoardScene);
        if (result != null)
        {
            _host.Pvp.MovePlayer(result == "win", result == "draw", false, 0);
            _host.FinishBoard();
        }
        // Compared as one tuple inside Assert.True so that a failure names the case and prints the
        // saved standing.
        Assert.True((newLeague, newRank, newCups) == PvpHost.Saved(), what + ": saved " + PvpHost.Saved());
        Assert.False(_host.Pvp.IsBusy);
        Assert.False(_host.Pvp.isPlayerMoving);
    }

    /// <summary>
    /// A nonzero offset replaces the usual loss: 100 - 20 = 80, not 65. A draw overrides both the
    /// win flag and the offset. The new cup count may go below 0 here (10 - 50 = -40), while rank
    /// stops at 0 (149 + 50 = 199) and a win near int.MaxValue saturates instead of wrapping. A
    /// move of -1 is reported even in league 0; the saved league still stays at 0.
    /// </summary>
    [Theory]
    [InlineData(25, true, false, 0, 75, false, 0, 75)]
    [InlineData(0, false, false, 0, 0, true, -1, 150)]
    [InlineData(100, false, false, -20, 80, false, 0, 70)]
    [InlineData(10, false, false, -50, -40, false, -1, 150)]
    [InlineData(100, true, true, 30, 100, true, 0, 50)]
    [InlineData(149, true, false, 0, 199, false, 1, 0)]
    [InlineData(int.MaxValue - 10, true, false, 0, int.MaxValue, false, 1, 0)]
    public void Result_rules_in_the_first_league(int cups, bool up, bool draw, int offset, int newCup, bool isDraw, int move, int rank)
    {
        var remote = RemoteHelper.GetInstance();
        var outcome = LeagueRules.Apply(remote.GetPVPLeague(0), remote.GetPVPLeague(1), cups, up, draw, offset, 50, 15);
        Assert.Equal((newCup, isDraw, move, rank), (outcome.NewCup, outcome.IsDraw, outcome.LeagueMove, outcome.NewRank));
    }
}
