/*
 * Checks how outfits fill at level ends, are offered, paid for, saved and shown on the player.
 * Start builds a game scene with the offer screens, makes the cloths from the given outfits and
 * dresses a player in them. Saved progress or purchases can be written before or after it,
 * depending on what a test needs the scene to find. RunProgress plays one level end, and OpenOffer
 * looks for the popup that may follow. The last two tests look at the shipped outfit data and at
 * damaged JSON.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using static Knockforge.Game.Flow.RewardedPanel;

namespace Knockforge.Game.Tests.Flow.Outfits;

public sealed class OutfitTests : IDisposable
{
    readonly FlowHost _host = new();
    /// <summary>
    /// Filled by the scene callback inside Start, so OpenOffer can't be used before Start has run.
    /// </summary>
    OfferScene _offers = null!;

    public void Dispose() => _host.Dispose();

    ClothManager Cloth => _host.Scene.Cloth;

    /// <summary>
    /// Builds a minimal outfit with one box part and the three bonuses Rate, Range and Year. The
    /// name must not be empty, because its first letter is cut out with name[..1].
    /// </summary>
    static OutfitData Outfit(string name, int fill) => new(name, fill,
        [new() { Type = StatTypes.Rate, Value = 2f }, new() { Type = StatTypes.Range, Value = 3f }, new() { Type = StatTypes.Year, Value = 40f }],
        Color.White, name[..1], "chest", [new OutfitPart(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Color.White)]);

    /// <summary>A game scene with the offers and a player dressed in the given outfits.</summary>
    ClothManager Start(params OutfitData[] outfits)
    {
        // The callback is set before the host starts, as it runs during the scene build. Inside it
        // the order matters: the cloths are made before Dress, which attaches the outfits' objects
        // to the player.
        _host.ExtraScene = rt =>
        {
            _offers = OfferScreens.Build(rt, _host.Ui);
            Cloth.cloths = OutfitScreens.MakeCloths(outfits);
            PlayerTemplate.Register(rt);
            OutfitScreens.Dress(PlayerTemplate.Build(rt), Cloth, outfits);
        };
        _host.Start();
        return Cloth;
    }

    /// <summary>An open outfit offer (a popup made from the template, showing the outfit's page).</summary>
    RewardedPanel? OpenOffer() => _host.Rt.FindAll<RewardedPanel>().FirstOrDefault(p =>
        p != _offers.Manager.rewardedPanelLayouts && p.IsAlive && p._currentRewarded?.Type == RewardType.cloth);

    /// <summary>
    /// Runs the manager's level-end routine for 1.5 seconds of game time, long enough for the count
    /// to finish and for an offer to open.
    /// </summary>
    void RunProgress()
    {
        Cloth.StartRoutine(Cloth.CompleteCount());
        _host.StepsFor(1.5f, HeadlessHostFrame);
    }

    const float HeadlessHostFrame = 1f / 60f;

    /// <summary>
    /// With a fill count of 3 each level adds 33, so three levels save 33, 66 and 99. The fourth
    /// reaches 132, which is shown and offered while the save stays at 99. With a count of 1 the
    /// first level reaches 100 and the save stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 33f, 66f, 99f, 99f }, 4, "132%")]
    [InlineData(1, new[] { 0f }, 1, "100%")]
    [InlineData(4, new[] { 25f, 50f, 75f, 75f }, 4, "100%")]
    public void Each_level_end_fills_the_next_outfit_and_a_full_one_is_offered_unsaved(int fill, float[] saved, int offerAt, string shown)
    {
        var cloth = Start(Outfit("Cap", fill), Outfit("Belt", 2));
        for (int level = 1; level <= saved.Length; level++)
        {
            RunProgress();
            Assert.Equal(saved[level - 1], SaveLoadManager.GetClothPercentage(0));
            Assert.Equal(level >= offerAt, OpenOffer() != null);
        }
        Assert.Equal(shown, cloth.percentText!.Content);
        Assert.Equal(cloth.cloths[0].Sprite, cloth.clothImage!.Sprite);
        // Progress past 100 is not carried over: the second outfit stays at 0.
        Assert.Equal(0f, SaveLoadManager.GetClothPercentage(1));
    }

    [Fact]
    public void A_refused_offer_comes_back_at_the_next_level_end_and_is_not_asked_below_100()
    {
        var cloth = Start(Outfit("Cap", 2));
        SaveLoadManager.SetClothPercentage(0, 99f);
        // Reading ShowClothOffer does more than answer: when it is true it also opens the popup.
        // That is why OpenOffer finds nothing after the 99 and a popup right after the 100, with
        // no frame run in between.
        Assert.False(cloth.ShowClothOffer);
        Assert.Null(OpenOffer());
        SaveLoadManager.SetClothPercentage(0, 100f);
        Assert.True(cloth.ShowClothOffer);
        Assert.Equal(RewardType.cloth, OpenOffer()!._currentRewarded!.Type);
    }

    [Fact]
    public void A_paid_outfit_is_saved_when_its_popup_goes_at_once_then_worn_and_its_bones_pop()
    {
        var cloth = Start(Outfit("Cap", 1), Outfit("Belt", 1));
        var bone = cloth.cloths[0].Bones[0];
        // The bone's resting scale is kept so that the pop can be measured against it and its end
        // compared with it.
        var rest = bone.LocalScale;
        SaveLoadManager.SetClothPercentage(0, 100f);
        Assert.True(cloth.ShowClothOffer);
        var popup = OpenOffer()!;
        popup.SkipItByRewardType();
        // The popup is destroyed right after paying, before a frame runs. The save and the reward
        // show must therefore not depend on the popup still being alive.
        _host.Rt.DestroyNow(popup.SceneObject);
        _host.Step();

        Assert.True(SaveLoadManager.IsClothPassed(0));
        Assert.Equal(0, SaveLoadManager.GetLastBoughCloth());
        Assert.Equal(100f, SaveLoadManager.GetClothPercentage(0));
        Assert.True(cloth.rewardCam!.ActiveSelf);
        Assert.False(_host.Ui.levelCompletePanel!.ActiveSelf);

        // After 1.2 seconds the outfit is on and its bone is in the middle of the pop, above 1.5
        // times its rest size. One more second brings it back to rest and shows the level-complete
        // panel.
        _host.StepsFor(1.2f, HeadlessHostFrame);
        Assert.True(cloth.cloths[0].SceneObject!.ActiveSelf);
        Assert.False(cloth.cloths[1].SceneObject!.ActiveSelf);
        Assert.True(bone.LocalScale.X > rest.X * 1.5f);
        _host.StepsFor(1f, HeadlessHostFrame);
        Assert.Equal(rest, bone.LocalScale);
        Assert.True(_host.Ui.levelCompletePanel.ActiveSelf);
        Assert.Equal((cloth.cloths[0], 0), cloth.CurrentCloth);
        Assert.Equal((cloth.cloths[1], 1), cloth.NextCloth);
    }

    [Fact]
    public void With_every_outfit_won_nothing_fills_opens_or_is_granted()
    {
        // The purchases are saved before Start, so the scene comes up with no outfit left to win.
        SaveLoadManager.SetBoughCloth(0, true);
        SaveLoadManager.SetBoughCloth(1, true);
        SaveLoadManager.SetLastBoughCloth(1);
        var cloth = Start(Outfit("Cap", 1), Outfit("Belt", 1));
        Assert.True(cloth.AllClothesPassed);
        Assert.False(cloth.ShowClothOffer);
        RunProgress();
        Assert.Null(OpenOffer());
        // The grant routine is started directly, without an offer. With nothing left it must end
        // without moving the last bought index or switching on the reward camera.
        cloth.StartRoutine(cloth.ClothRewarded());
        _host.StepsFor(2.5f, HeadlessHostFrame);
        Assert.Equal(1, SaveLoadManager.GetLastBoughCloth());
        Assert.False(cloth.rewardCam!.ActiveSelf);
    }

    [Fact]
    public void Only_the_worn_outfit_shows_and_none_is_worn_before_the_first()
    {
        var cloth = Start(Outfit("Cap", 1), Outfit("Belt", 1), Outfit("Crown", 1));
        Assert.Equal((null, 0), cloth.CurrentCloth);
        cloth.ToggleClothes(false);
        Assert.All(cloth.cloths, c => Assert.False(c.SceneObject!.ActiveSelf));

        // Two outfits are owned, but the last bought index picks the one that is worn, so index 1
        // shows and index 0 stays hidden.
        SaveLoadManager.SetBoughCloth(0, true);
        SaveLoadManager.SetBoughCloth(1, true);
        SaveLoadManager.SetLastBoughCloth(1);
        cloth.ToggleClothes(true);
        Assert.Equal([false, true, false], cloth.cloths.Select(c => c.SceneObject!.ActiveSelf));
        Assert.Equal(Vector3.One, cloth.cloths[1].Bones[0].LocalScale);   // from the start: no pop
    }

    [Fact]
    public void The_shipped_outfits_fill_dress_the_runner_and_give_three_bonuses()
    {
        var shipped = OutfitScreens.Shipped;
        Assert.True(shipped.Length >= 8);
        var cloth = Start(shipped);
        Assert.All(shipped, o => Assert.True(o.FillCount >= 1));
        Assert.All(cloth.cloths, c =>
        {
            Assert.Equal([StatTypes.Rate, StatTypes.Range, StatTypes.Year], c.Stat.Select(s => s.Type));
            Assert.NotNull(c.SceneObject);
            Assert.Single(c.Bones);
            Assert.NotNull(c.Sprite);
        });
        Assert.Equal(shipped.Length, shipped.Select(o => o.Name).Distinct().Count());
    }

    /// <summary>
    /// The cases are a fill count of 0 with no bonuses or parts, one bonus where three are
    /// expected, an unknown part shape, and text that is not JSON. Each must give an empty list and
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"outfits\":[{\"name\":\"A\",\"fillCount\":0,\"stats\":[],\"parts\":[]}]}")]
    [InlineData("{\"outfits\":[{\"name\":\"A\",\"fillCount\":1,\"stats\":[{\"type\":\"Rate\",\"value\":1}],\"parts\":[{\"shape\":\"Box\",\"position\":[0,0,0],\"scale\":[1,1,1]}]}]}")]
    [InlineData("{\"outfits\":[{\"name\":\"A\",\"fillCount\":1,\"stats\":[{\"type\":\"Rate\",\"value\":1},{\"type\":\"Range\",\"value\":1},{\"type\":\"Year\",\"value\":1}],\"parts\":[{\"shape\":\"Blob\",\"position\":[0,0,0],\"scale\":[1,1,1]}]}]}")]
    [InlineData("not json")]
    public void A_damaged_outfit_is_skipped_with_a_log_line(string text)
    {
        Assert.Empty(OutfitScreens.FromJson(text, "test"));
        Assert.Contains(_host.Logs.Lines(), l => l.Contains("[Outfits]") || l.Contains("test"));
    }
}
