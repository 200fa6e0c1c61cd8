using Knockforge.Game.Foundation;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The numbers of the league board that need no scene: the start-up repair of a saved standing,
/// the result rules of a match, and the bot scores of a board. Integer arithmetic throughout, so
/// equal steps stay equal and a rank never depends on float rounding.
/// </summary>
public static class LeagueRules
{
    /// <summary>A player's place: league index, board row (0 = top) and cups.</summary>
    public readonly record struct Standing(int League, int Rank, int Cups);

    /// <summary>What one result does: the cups it leaves, the row they give, the league move it asks for.</summary>
    public readonly record struct Outcome(bool IsDraw, int NewCup, float A, int NewRank, int LeagueMove);

    /// <summary>
    /// The saved standing as the controller starts with it. A rank below the board (a table that
    /// shrank, an old save) moves the player up through the leagues whose starting cups it already
    /// holds, never past the last one, onto the league's last row; a first visit (rank -1) starts
    /// on the bottom row of its league with that league's cups. Changed says whether to save.
    /// </summary>
    public static Standing StartUp(Standing saved, Func<int, RemoteHelper.PVPLeague> leagueAt, int leagueCount, out bool changed)
    {
        changed = false;
        var (index, rank, cups) = saved;
        var league = leagueAt(index);
        if (rank > league.playerCount + 1)
        {
            while (index < leagueCount - 1 && leagueAt(index + 1).cup <= cups)
            {
                index++;
                league = leagueAt(index);
            }
            rank = league.playerCount;
            changed = true;
        }
        if (rank == -1)
        {
            rank = league.playerCount;
            cups = league.cup;
            changed = true;
        }
        return new Standing(index, rank, cups);
    }

    /// <summary>
    /// The result rules: a defeat with no cups counts as a draw; a draw keeps the cups; otherwise
    /// rankOffset when given, else the win's cups or the defeat's (never below 0). The new cups'
    /// place between the league's cup (a = 1) and the next league's (a = 0) gives the row and the
    /// league move: at or below the league's cup a demotion, at or above the next one a promotion.
    /// Where the span is 0 (the last league) cups above the league's cup take row 0, cups equal to
    /// it row 0 with no move, cups below it demote.
    /// </summary>
    public static Outcome Apply(RemoteHelper.PVPLeague league, RemoteHelper.PVPLeague next, int cups, bool up, bool isDraw,
        int rankOffset, int winCups, int loseCups)
    {
        int d;
        if (!up && cups <= 0)
        {
            isDraw = true;
            d = 0;
        }
        else if (isDraw) d = 0;
        else if (rankOffset != 0) d = rankOffset;
        else d = up ? winCups : -Math.Min(loseCups, cups);
        int newCup = (int)Math.Clamp((long)cups + d, int.MinValue, int.MaxValue);

        long count = Math.Max(0, league.playerCount);
        long span = (long)next.cup - league.cup;
        float a;
        int move;
        long row;
        if (span <= 0)
        {
            a = newCup > league.cup ? float.NegativeInfinity : newCup < league.cup ? float.PositiveInfinity : float.NaN;
            move = newCup > league.cup ? 1 : newCup < league.cup ? -1 : 0;
            row = newCup < league.cup ? count : 0;
        }
        else
        {
            a = 1f - (float)(((double)newCup - league.cup) / span);
            move = newCup <= league.cup ? -1 : newCup >= next.cup ? 1 : 0;
            // The integer part of a x count, exactly: count x (next cup - new cup) / span.
            row = count * ((long)next.cup - newCup) / span;
        }
        int newRank = (int)Math.Clamp(row, 0, count);
        return new Outcome(isDraw, newCup, a, newRank, move);
    }

    /// <summary>
    /// The bot scores of a board, row by row: from top down to just above cup in equal steps, the
    /// floor of top + (cup - top) x i / count; top is the next league's cup, or cup + count where
    /// the next league starts at the same cups (the last league).
    /// </summary>
    public static int[] BotScores(int cup, int nextCup, int count)
    {
        count = Math.Max(0, count);
        long top = nextCup == cup ? (long)cup + count : nextCup;
        var scores = new int[count];
        for (int i = 0; i < count; i++)
            scores[i] = (int)Math.Clamp(FloorDiv(top * count + (cup - top) * i, count), int.MinValue, int.MaxValue);
        return scores;
    }

    static long FloorDiv(long a, long b)
    {
        long q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    /// <summary>The cup bar's fill: the cups' share of the league span, full where the span is 0.</summary>
    public static float CupShare(double cups, RemoteHelper.PVPLeague league, RemoteHelper.PVPLeague next)
    {
        double span = (double)next.cup - league.cup;
        if (span <= 0) return 1f;
        return (float)((cups - league.cup) / span);
    }
}
