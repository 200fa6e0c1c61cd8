/*
 * Checks how a fighter's fist follows its Year stat: the model shown, the Power bonus, the HUD
 * read-out and the pop of the arms. Three of the tests build a bare FistsHandler through
 * Handler(), drive it with SetFist and then read its public fields and the temporary Power effect
 * in the stats service. The last one compares two complete fighters from PlayerTemplate. xUnit
 * creates the class anew for each test case, so a bonus or a changed Year stat stays within its
 * own host.
 */
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class FistsHandlerTests : IDisposable
{
    readonly FighterHost _host = new((StatTypes.Power, 10f));

    public void Dispose() => _host.Dispose();

    FistsHandler Handler(int models = 20, float yearBase = 1000f, float year = 1000f)
    {
        // The Year stat is set before the handler exists, because centuries are counted from its
        // base: with base 1000, year 1250 is century 2.
        var yearStat = _host.Stats.GetStat(StatTypes.Year)!;
        yearStat.baseValue = yearBase;
        yearStat.effectMagnitude = year;
        var obj = new SceneObject(_host.Rt, "Fists");
        var data = Enumerable.Range(0, models).Select(i => new FistsHandler.Fist { fist = new SceneObject(_host.Rt, "Fist " + i, obj.Transform) }).ToArray();
        var canvas = UIFactory.CreateCanvas("HUD");
        return obj.AddComponent(new FistsHandler
        {
            fistData = data,
            doesEffectUI = true,
            yearText = UIFactory.CreateText(canvas, "", 20f),
            currentYearText = UIFactory.CreateText(canvas, "", 20f),
            nextYearText = UIFactory.CreateText(canvas, "", 20f),
            yearSlider = UIFactory.CreateSlider(canvas),
            leftFistIcons = data.Select(_ => new SceneObject(_host.Rt, "Left icon", canvas.Transform)).ToArray(),
            rightFistIcons = data.Select(_ => new SceneObject(_host.Rt, "Right icon", canvas.Transform)).ToArray(),
        });
    }

    /// <summary>
    /// Gives the first active model, or -1 when none is active. It can't notice a second one, so
    /// the test counts the active models as well.
    /// </summary>
    static int Shown(FistsHandler h) => Array.FindIndex(h.fistData, f => f.fist!.ActiveSelf);

    /// <summary>
    /// The century is (year - base) / 100, not below 0, and the bonus is twice that. Up to 19 it is
    /// also the model index; from 20 on the index is 15 + (century - 20) % 5. Year 3400 is century
    /// 24: model 15 + 4 = 19, bonus 48.
    /// </summary>
    [Theory]
    // Year (base 1000, 20 models) -> model and Power bonus; past the last model the centuries cycle through 15..19.
    [InlineData(1000, 0, 0f)]
    [InlineData(1099, 0, 0f)]
    [InlineData(900, 0, 0f)]
    [InlineData(1250, 2, 4f)]
    [InlineData(2999, 19, 38f)]
    [InlineData(3000, 15, 40f)]
    [InlineData(3400, 19, 48f)]
    [InlineData(3500, 15, 50f)]
    public void Each_century_shows_its_model_and_adds_twice_its_number_to_power(int year, int model, float bonus)
    {
        var fists = Handler();
        fists.SetFist(year, true);
        Assert.Equal(model, fists.FistIndex);
        Assert.Equal(model, Shown(fists));
        Assert.Equal(1, fists.fistData.Count(f => f.fist!.ActiveSelf));
        Assert.Equal(bonus, _host.Stats.GetTempEffect(StatTypes.Power));
    }

    /// <summary>
    /// With base 100 the three years are centuries 2, 0 and 6, so the bonus reads 4, 0 and 12. If a
    /// change kept the former bonus, the last value would be 16.
    /// </summary>
    [Fact]
    public void The_first_fist_takes_back_no_bonus_it_never_gave()
    {
        var fists = Handler(yearBase: 100f, year: 350f);
        fists.SetFist(350, true);
        Assert.Equal(4f, _host.Stats.GetTempEffect(StatTypes.Power));
        fists.SetFist(150, false);
        Assert.Equal(0f, _host.Stats.GetTempEffect(StatTypes.Power));
        fists.SetFist(720, false);
        Assert.Equal(12f, _host.Stats.GetTempEffect(StatTypes.Power));
    }

    [Fact]
    public void The_read_out_shows_the_year_its_century_bounds_and_the_bar_between_them()
    {
        var fists = Handler();
        fists.SetFist(1250, true);
        _host.StepsFor(0.3f, 0.05f);
        Assert.Equal("Year <br>1250", fists.yearText!.Content);
        Assert.Equal("1200", fists.currentYearText!.Content);
        Assert.Equal("1300", fists.nextYearText!.Content);
        Assert.Equal(0.5f, fists.yearSlider!.Value, 3);
        Assert.True(fists.leftFistIcons[2].ActiveSelf && fists.rightFistIcons[3].ActiveSelf);
        Assert.Equal(2, fists.leftFistIcons.Count(i => i.ActiveSelf) + fists.rightFistIcons.Count(i => i.ActiveSelf));

        // From start the icons are drawn again even for the same century.
        fists.leftFistIcons[2].SetActive(false);
        // The icon hidden by hand serves as a probe: 1260 is still century 2, so only the call
        // with true may switch it back on.
        fists.SetFist(1260, false);
        Assert.False(fists.leftFistIcons[2].ActiveSelf);
        fists.SetFist(1260, true);
        Assert.True(fists.leftFistIcons[2].ActiveSelf);
        var (current, next) = fists.GetFistSprites();
        Assert.Equal((4f, 6f), (current.damage, next.damage));
    }

    /// <summary>
    /// The bone scale is read 0.1 s after a rise, while the pop still shows. The bot rises first,
    /// so a pop sent to the wrong fighter would change the player's resting scale.
    /// </summary>
    [Fact]
    public void A_rise_pops_the_arms_of_the_fighter_that_rose_only()
    {
        var player = _host.Player();
        var bot = PlayerTemplate.Build(_host.Rt);
        bot.fists!.doesEffectUI = false;
        _host.Step();
        var playerRest = player.rightArm!.armBones[0].LocalScale;

        bot.fists.SetFist(500, false);
        _host.StepsFor(0.1f, 0.02f);
        Assert.True(bot.rightArm!.armBones[0].LocalScale.X > player.rightArm.armBones[0].LocalScale.X);
        Assert.Equal(playerRest, player.rightArm.armBones[0].LocalScale);

        player.fists!.SetFist(500, false);
        _host.StepsFor(0.1f, 0.02f);
        Assert.True(player.rightArm.armBones[0].LocalScale.X > playerRest.X);
    }
}
