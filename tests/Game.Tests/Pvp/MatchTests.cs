/*
 * Plays the PVP match frame by frame in the arena scene and checks what the player would see and
 * be able to do. Most tests go through ToTheBell, which skips most of the race by placing both
 * fighters just before the finish line and returns once the HP bars appear. From there a test
 * deals damage or lets the clock run out, then waits for each later stage by its visible sign.
 * Anything that shapes the match, such as its duration or the saved cups, is set before ToTheBell
 * loads the scene.
 */
using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Scenes;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The match in the PVP scene, headless: the intro, the run past the finish line, the walk into the ring, the fight and its end.</summary>
public sealed class MatchTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// These look up the current instance on each use, because the components exist only once a
    /// scene has been loaded.
    /// </summary>
    PVPHandler Pvp => _host.Pvp;
    static InGameUI Ui => InGameUI.instance!;
    static PlayerBehaviour Player => PlayerBehaviour.Instance!;

    /// <summary>Loads the arena, waits out the intro, starts the run near the finish line and runs to the bell.</summary>
    void ToTheBell()
    {
        _host.Load(PVPScene.Index);
        _host.StepUntil(() => !Pvp.pvpCover!.ActiveSelf, 10f, "the end of the intro", 1f / 30f);
        Ui.StartLevel();
        Assert.True(Ui.levelIndicator!.ActiveInHierarchy && Ui.progressSlider!.SceneObject.ActiveInHierarchy, "the race has no level label and progress");
        // Both fighters are moved, so the bot does not have to run the whole track either. Only Z
        // changes; each keeps its lane and height.
        Player.Transform.Position = Player.Transform.Position with { Z = PvpArenaFinish - 6f };
        Pvp.enemy!.Transform.Position = Pvp.enemy.Transform.Position with { Z = PvpArenaFinish - 6f };
        _host.StepUntil(() => Pvp.isPVPEnabled, 5f, "the finish line", 1f / 30f);
        // Crossing the line takes control away from the player until the bell; the walk into the
        // ring is not steered.
        Assert.False(Player.movementHandler!.canMove);
        Assert.False(Player.canAttack);
        _host.StepUntil(() => Pvp.hps!.ActiveSelf, 15f, "the bell", 1f / 30f);
    }

    static float PvpArenaFinish => Game.Pvp.Templates.PvpArena.FinishZ;

    [Fact]
    public void The_fighters_walk_up_into_the_ring_face_each_other_and_the_timer_reads_whole_seconds()
    {
        ToTheBell();

        var runner = Player.PlayerPos;
        var bot = Pvp.enemy!.Transform.Position;
        // The player's X is expected at 0 whatever the end marker says, while the bot must stand
        // exactly on its marker.
        Assert.Equal(new Vector3(0f, Pvp.playerEndPos!.Position.Y, Pvp.playerEndPos.Position.Z), runner);
        Assert.Equal(Pvp.enemyEndPos!.Position, bot);
        // A dot product above 0.99 allows the bot about 8 degrees of error around straight towards
        // the player.
        Assert.True(Vector3.Dot(Pvp.enemy.Transform.Forward, -Vector3.UnitZ) > 0.99f, "the bot faces the player");
        Assert.Equal(1000f, Player.hp);
        Assert.True(Pvp.enemy.canAttack && Player.canAttack && Player.movementHandler!.canSwerve);
        Assert.Equal((3f, -3f), (Player.movementHandler.maxX, Player.movementHandler.minX));
        Assert.Equal(Pvp.ringWidth, Pvp.enemy.swerveRange);
        Assert.False(Pvp.counter!.ActiveSelf);
        Assert.True(Pvp.timerHolder!.ActiveSelf);
        // The ring's HUD: the HP bars and the timer, not the race's level label and progress.
        Assert.True(Pvp.hps!.ActiveInHierarchy && Pvp.timerHolder.ActiveInHierarchy);
        Assert.False(Ui.levelIndicator!.ActiveInHierarchy || Ui.progressSlider!.SceneObject.ActiveInHierarchy);

        // One frame takes the clock just under 90 seconds, and fractions are dropped, so it reads
        // 01:29. In the same way 0.99 reads 00:00 and 60.5 reads 01:00.
        _host.Step();
        Assert.Equal("01:29", Pvp.timerText!.Content);
        Assert.Equal("00:00", PVPHandler.TimerText(0.99f));
        Assert.Equal("01:00", PVPHandler.TimerText(60.5f));
    }

    [Fact]
    public void The_intro_shows_the_opponents_stats_as_question_marks_until_the_reveal()
    {
        _host.Load(PVPScene.Index);
        _host.StepUntil(() => Pvp.pvpCover!.ActiveSelf, 2f, "the intro");
        var shown = new[] { Pvp.enemyRangeText!, Pvp.enemyRateText!, Pvp.enemyYearText! };
        Assert.All(shown, t => Assert.True(t.SceneObject.ActiveInHierarchy && t.Content == PVPHandler.UnknownStat, t.Name + " reads " + t.Content));

        _host.StepUntil(() => Pvp.enemyStats!.ActiveInHierarchy, 6f, "the reveal", 1f / 30f);
        var bot = Pvp.enemy!;
        // The same text objects that held the question marks must now hold the bot's levels, in
        // the order range, rate, year.
        Assert.Equal([bot.rangeLevel.ToString(), bot.rateLevel.ToString(), bot.yearLevel.ToString()], shown.Select(t => t.Content));
        Assert.All(shown, t => Assert.True(t.SceneObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    [InlineData("draw")]
    public void Each_result_slows_time_shows_its_banner_moves_the_board_and_ends_the_level_only_after_the_end_panel(string result)
    {
        // Shortens the fight before the scene loads, so the draw comes from the clock running out
        // with nobody knocked out.
        if (result == "draw") _host.Remote["PVPDuration"] = "2";
        ToTheBell();
        var bot = Pvp.enemy!;
        float cupsBefore = Pvp.playerCup;

        // The damage is far beyond either fighter's health, so a single hit decides the match.
        if (result == "win") bot.enemy!.TakeDamage(1e6f, Vector3.Zero);
        if (result == "loss") Player.TakeDamage(1e6f, Vector3.Zero);
        if (result == "draw")
        {
            // Under one second the text already reads 00:00 although the result is still to come.
            _host.StepUntil(() => Pvp.timer < 1f, 5f, "the last second");
            Assert.Equal("00:00", Pvp.timerText!.Content);
        }
        _host.StepUntil(() => Pvp.result.HasValue, 5f, "the result");
        // Only a knockout slows time to a quarter; a draw on the clock keeps normal speed.
        Assert.Equal(result == "draw" ? 1f : 0.25f, _host.Rt.Time.TimeScale);
        Assert.False(Player.canAttack || bot.canAttack);

        var banner = result == "win" ? Pvp.win : result == "loss" ? Pvp.lose : Pvp.draw;
        // The order of these waits is part of the check: banner, then normal time, then the end
        // panel, by which point the banner, the timer and the HP bars are hidden.
        _host.StepUntil(() => banner!.ActiveSelf, 5f, "the banner");
        _host.StepUntil(() => _host.Rt.Time.TimeScale == 1f, 5f, "normal time");
        _host.StepUntil(() => Pvp.endPanel!.ActiveSelf, 5f, "the end panel");
        Assert.False(banner!.ActiveSelf);
        Assert.False(Pvp.timerHolder!.ActiveSelf);
        Assert.False(Pvp.hps!.ActiveSelf);

        _host.StepUntil(() => Pvp.leaderboardContinueButton!.ActiveSelf, 10f, "the continue button");
        // Thirty more frames show that the level does not finish by itself while the continue
        // button waits for a click.
        _host.Steps(30);
        Assert.False(Ui.levelFinished);
        // A loss leaves the cups unchanged here because the player starts at 0 cups, where a loss
        // costs nothing.
        Assert.Equal(cupsBefore + (result == "win" ? 50 : 0), Pvp.playerCup);

        _host.Rt.FindAll<Engine.UI.Button>().First(b => b.Name == "Continue").Click();
        _host.Step();
        Assert.True(Ui.levelFinished);
        Assert.False(Pvp.endPanel!.ActiveSelf);
    }

    [Fact]
    public void The_hp_bars_show_each_fighters_share_at_once_and_the_delayed_bar_follows()
    {
        ToTheBell();
        var bot = Pvp.enemy!;
        // Nobody else lands a hit meanwhile.
        Player.canAttack = false;
        bot.canAttack = false;

        bot.enemy!.TakeDamage(10f, Vector3.Zero);
        // The bot has 50 HP, so 10 damage leaves 40/50 = 0.8. The main bar jumps there within the
        // call, while the delayed bar still reads 1 and needs frames to catch up.
        Assert.Equal(40f / 50f, Pvp.enemyHPBar!.Value, 4);
        Assert.Equal(1f, Pvp.enemyHPBarDelayed!.Value);
        _host.Steps(40);
        Assert.Equal(40f / 50f, Pvp.enemyHPBarDelayed.Value, 3);

        // The flag selects the player's bar: 250 of 1000 HP is 0.25.
        Pvp.OnHPChanged(250f, true);
        Assert.Equal(0.25f, Pvp.playerHPBar!.Value, 4);
        // With a full health of 0 there is no share to compute; the bar must read 0 and not the
        // outcome of 10 / 0.
        Pvp.playerHP = 0f;
        Pvp.OnHPChanged(10f, true);
        Assert.Equal(0f, Pvp.playerHPBar.Value);
    }

    [Fact]
    public void The_defeat_banner_stays_at_0_cups_while_the_board_counts_a_draw()
    {
        // At 0 cups there is nothing to lose, so the board leaves cups at 0 and rank at 150, yet
        // the match result stays -1 and the defeat banner shows.
        PvpHost.Save(0, 150, 0);
        ToTheBell();

        Player.TakeDamage(1e6f, Vector3.Zero);
        _host.StepUntil(() => Pvp.lose!.ActiveSelf, 10f, "the defeat banner");
        _host.StepUntil(() => Pvp.leaderboardContinueButton!.ActiveSelf, 15f, "the board");

        Assert.Equal((0, 150), (Pvp.playerCup, Pvp.playerRank));
        Assert.Equal(-1, Pvp.result);
    }
}
