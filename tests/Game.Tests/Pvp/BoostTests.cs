/*
 * Loads the PVP scene with chosen boost settings and takes the offered boosts through their
 * buttons. Offered returns the buttons in display order, and Temp reads the temporary stat effect
 * that a taken boost raises. The settings, the saved level and the stats must be in place before
 * Offered, since the buttons are made during the load. Payment is tried with a skip-it first; with
 * none in the wallet, the click goes to a rewarded ad.
 */
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Pvp;
using Knockforge.Game.Scenes;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The boosts offered before a PVP run: which are offered, and the skip-it and rewarded-ad roads to take one.</summary>
public sealed class BoostTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loads the scene anew, so buttons from an earlier call should not be used afterwards.
    /// </summary>
    List<PVPRewardItemBehaviour> Offered()
    {
        _host.Load(PVPScene.Index);
        return _host.Pvp.rewardsHolder!.Transform.Children.Select(c => c.SceneObject.GetComponent<PVPRewardItemBehaviour>()!).ToList();
    }

    static float Temp(StatTypes type) => StatsHandler.GetInstance()!.GetTempEffect(type);

    /// <summary>
    /// Money boosts are left out, and so is the companion boost once the companion level is 5. In
    /// the last row the saved index 4 lies past the final record, '1', which is then used; its
    /// value 7.9 is shown as 7.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "x5 x100")]
    [InlineData("{'0':[{statType:'Year',isMoney:true,value:10}]}", 0, "")]
    [InlineData("{'0':[{statType:'CompanionLevel',isMoney:false,value:1},{statType:'Rate',isMoney:false,value:3}]}", 0, "x1 x3")]
    [InlineData("{'0':[{statType:'CompanionLevel',isMoney:false,value:1},{statType:'Rate',isMoney:false,value:3}]}", 5, "x3")]
    [InlineData("{'0':[{statType:'Rate',isMoney:false,value:2}],'1':[{statType:'Year',isMoney:false,value:7.9}]}", 0, "x7")]
    public void The_boosts_of_the_pvp_level_are_offered_but_money_and_a_third_companion(string? boosts, int companionLevel, string offered)
    {
        if (boosts != null) _host.Remote["PVPBoosts"] = boosts;
        // Only the last row needs a later PVP level; the others use the record '0'.
        if (offered == "x7") SaveLoadManager.SetLastPlayedPVPSceneIndex(4);
        SaveLoadManager.SetStat(StatTypes.CompanionLevel, companionLevel);

        var buttons = Offered();

        Assert.Equal(offered, string.Join(" ", buttons.Select(b => b.countText!.Content)));
        // Nothing offered: the panel stays as the scene shows it.
        Assert.True(_host.Pvp.rewardsHolder!.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_skip_it_pays_a_boost_at_once_and_taking_every_boost_hides_the_panel()
    {
        var buttons = Offered();
        var wallet = CurrenciesHandler.GetInstance()!;
        wallet.UpdateCurrency(2, CurrencyTypes.SkipIt, false, false, false);
        // Effects are compared with their value before the click, so the test does not depend on
        // what the stats start with.
        float rate = Temp(StatTypes.Rate), year = Temp(StatTypes.Year);

        buttons[0].OnClick();
        Assert.Equal(rate + 5f, Temp(StatTypes.Rate));
        Assert.False(buttons[0].SceneObject.ActiveSelf);
        // One of the two skip-its is spent, and the other pays for the second boost.
        Assert.Equal(1, wallet.GetAmount(CurrencyTypes.SkipIt));
        Assert.Contains("skip_it_used_for_pvp_boost_Rate", _host.Events());
        // One boost is still on offer, so the panel has to stay open.
        Assert.True(_host.Pvp.rewardsHolder!.Transform.Parent!.SceneObject.ActiveSelf);

        buttons[1].OnClick();
        Assert.Equal(year + 100f, Temp(StatTypes.Year));
        Assert.False(_host.Pvp.rewardsHolder.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_skip_it_a_finished_rewarded_ad_pays_and_one_not_ready_leaves_the_boost_on_offer(bool adFinishes)
    {
        // The test setting lets the rewarded ad complete; without it no ad is ready.
        if (adFinishes) _host.Remote["IsTestActive"] = "true";
        var buttons = Offered();
        float year = Temp(StatTypes.Year);

        buttons[1].OnClick();
        _host.Step();

        // An ad that is not ready must cost the player nothing: the stat is unchanged and the
        // button stays for another try.
        Assert.Equal(adFinishes ? year + 100f : year, Temp(StatTypes.Year));
        Assert.Equal(!adFinishes, buttons[1].SceneObject.ActiveSelf);
        Assert.Contains(adFinishes ? "rw_pvp_boost_Year_completed" : "rewarded_not_ready_pvp_boost_Year", _host.Events());
    }
}
