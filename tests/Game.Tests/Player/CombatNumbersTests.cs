/*
 * Checks the numbers a player derives from its stats: attack speed, reach, damage, coin multiplier
 * and fist. The tests write stat bases and run bonuses into the shared host, have it build a
 * player, then read the results off that player. The order matters: what is set before the build
 * is picked up by it, while a stat changed afterwards goes through UpdateStats, as the last test
 * does.
 */
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class CombatNumbersTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the base into effectMagnitude and adds a run bonus only when temp is not 0, so a row
    /// with 0 leaves the temporary effects untouched.
    /// </summary>
    void Set(StatTypes type, float value, float temp)
    {
        _host.Stats.GetStat(type)!.effectMagnitude = value;
        if (temp != 0f) _host.Stats.SetTempEffect(type, temp, false);
    }

    /// <summary>
    /// Base 20 with a bonus of 6 gives 20 x 0.35 + 6 x 0.5 + 8 = 18. 571.5 x 0.35 is just over 200,
    /// so that row sits right at the cap.
    /// </summary>
    [Theory]
    // Rate: (value + 0) x 0.35 + temp x 0.5, below 0 gives 8, capped at 200 + 8.
    [InlineData(0f, 0f, 0f, 0f, 8f, 8f)]
    [InlineData(20f, 0f, 0f, 0f, 15f, 8f)]
    [InlineData(20f, 6f, 0f, 0f, 18f, 8f)]
    [InlineData(-40f, 0f, 0f, 0f, 8f, 8f)]
    [InlineData(10f, -30f, 0f, 0f, 8f, 8f)]
    [InlineData(571.5f, 0f, 0f, 0f, 208f, 8f)]
    [InlineData(5000f, 0f, 0f, 0f, 208f, 8f)]
    // Range: total (with temp) x 0.2 held to 8..100.
    [InlineData(0f, 0f, 45f, 0f, 8f, 9f)]
    [InlineData(0f, 0f, 45f, 15f, 8f, 12f)]
    [InlineData(0f, 0f, 499f, 0f, 8f, 99.8f)]
    [InlineData(0f, 0f, 9000f, 0f, 8f, 100f)]
    [InlineData(0f, 0f, -50f, 0f, 8f, 8f)]
    public void Rate_and_range_become_attack_speed_and_reach(float rate, float rateTemp, float range, float rangeTemp, float speed, float reach)
    {
        Set(StatTypes.Rate, rate, rateTemp);
        Set(StatTypes.Range, range, rangeTemp);
        var player = _host.Player();

        Assert.Equal(speed, player.attackSpeed, 3);
        Assert.Equal(1f / speed, player.attackDelay, 5);
        Assert.Equal(speed * 0.2f, player.AttackSpeed, 3);
        Assert.Equal(reach, player.enemyRayLength, 3);
    }

    /// <summary>
    /// The century counts from year 100: 399 gives 2, and 300 + 150 = 450 gives 3, hence 5 + 2 x 3
    /// = 11.
    /// </summary>
    [Theory]
    // Damage = Power total, which holds the fist's bonus of 2 x the century of the Year total.
    [InlineData(5f, 0f, 100f, 0f, 5f)]
    [InlineData(5f, 3f, 100f, 0f, 8f)]
    [InlineData(5f, 0f, 399f, 0f, 9f)]
    [InlineData(5f, 0f, 300f, 150f, 11f)]
    public void Power_and_years_become_damage(float power, float powerTemp, float year, float yearTemp, float damage)
    {
        Set(StatTypes.Power, power, powerTemp);
        Set(StatTypes.Year, year, yearTemp);
        var player = _host.Player();
        Assert.Equal(damage, player.Damage, 3);
    }

    [Fact]
    public void Income_without_its_run_bonus_is_the_coin_multiplier()
    {
        // The wallet has to be in the scene before the player is built, because nothing after the
        // build hands it the multiplier.
        var wallet = new SceneObject(_host.Rt, "Wallet").AddComponent(new CurrenciesHandler
        {
            currencies = [new CurrenciesHandler.Currency { type = CurrencyTypes.Coins }],
        });
        Set(StatTypes.Income, 2.5f, 4f);
        _host.Player();
        Assert.Equal(2.5f, wallet.currencies[0].multiplier);
    }

    [Fact]
    public void A_worn_outfit_adds_its_rate_range_and_year_by_position()
    {
        var clothes = new SceneObject(_host.Rt, "Clothes").AddComponent(new ClothManager());
        clothes.cloths.Add(new ClothManager.Cloth
        {
            // The kinds are not read: position decides (rate, range, year).
            Stat = [new() { Type = StatTypes.Year, Value = 20f }, new() { Type = StatTypes.Rate, Value = 50f }, new() { Type = StatTypes.Range, Value = 200f }],
        });
        SaveLoadManager.SetLastBoughCloth(0);
        Set(StatTypes.Rate, 20f, 0f);
        Set(StatTypes.Range, 40f, 0f);
        var player = _host.Player();

        Assert.Equal((20f + 20f) * 0.35f + 8f, player.attackSpeed, 3);
        Assert.Equal((40f + 50f) * 0.2f, player.enemyRayLength, 3);
        // Centuries count from 100, so year 300 lands on index 2.
        Assert.Equal(2, player.fists!.FistIndex); // year 100 + 200
    }

    [Fact]
    public void The_rate_multipliers_come_from_remote_configuration()
    {
        // Set ahead of the build so that the player computes with them: 30 x 1 + 10 x 2 + 8 = 58.
        _host.Remote()["IncrementalRateMultiplier"] = "1";
        _host.Remote()["TemporaryRateMultiplier"] = "2";
        Set(StatTypes.Rate, 30f, 10f);
        var player = _host.Player();
        Assert.Equal(30f + 20f + 8f, player.attackSpeed, 3);
    }

    [Fact]
    public void A_stat_change_recomputes_the_numbers()
    {
        // Built before the stat changes, so the 7 can only reach it through UpdateStats.
        var player = _host.Player();
        Assert.Equal(0f, player.Damage);
        _host.Stats.GetStat(StatTypes.Power)!.effectMagnitude = 7f;
        _host.Stats.UpdateStats();
        Assert.Equal(7f, player.Damage);
    }
}
