/*
 * Checks how ABHandler picks one of two layouts for the companions and for the flying punches, and
 * passes it on to the scene's components and the stat caps. Build assembles a small scene from
 * test layouts and runs one step, in which the start-ups apply the choice. Remote switches
 * therefore have to be written before Build is called. Calling SetData again reapplies the layouts
 * but keeps the choice already made. The last tests read AlliesData alone, both the shipped data
 * and damaged text.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class ABHandlerTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    static readonly Vector3 Right = new(1f, 0f, 0f), Left = new(-1f, 0f, 0f);

    /// <summary>
    /// Makes one layout per argument, with numbers that grow with its index so a test can tell
    /// which one was applied. Layout 0 has scale 0.5, distance 2 and cap 4; layout 1 has scale 1.5,
    /// distance 3 and cap 5.
    /// </summary>
    static ABHandler.CompanionData[] Companions(params Vector3[][] places) => places.Select((p, v) => new ABHandler.CompanionData
    {
        scale = new Vector3(0.5f + v),
        localPos = p,
        playerDistance = 2f + v,
        maxValue = 4 + v,
    }).ToArray();

    /// <summary>
    /// The two entries differ in poses, cap and spawn scale, so a mix-up between them shows in each
    /// of these values.
    /// </summary>
    static readonly ABHandler.FlyingPunchData[] Fists =
    [
        new() { poses = [new Vector3(1f, 0f, 0f)], maxValue = 52, spawnScale = new Vector3(1.1f) },
        new() { poses = [new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f), Vector3.UnitY], maxValue = 3, spawnScale = new Vector3(0.7f) },
    ];

    sealed record Scene(ABHandler Handler, CompanionBehaviour[] Companions, FlyingPunchHandler Fists, PlayerBehaviour Player);

    /// <summary>
    /// Builds the companions, the punches, the player and the handler, then steps once. The
    /// handler's lists are filled after it is added but before the step, because its start-up goes
    /// through them.
    /// </summary>
    Scene Build(ABHandler.CompanionData[] companionData, int companions = 3)
    {
        var rt = _host.Rt;
        var owner = new SceneObject(rt, "Owner");
        var list = Enumerable.Range(0, companions).Select(i =>
        {
            var c = new SceneObject(rt, "Companion " + i, owner.Transform);
            // Companions stand behind the owner at z -3, -4 and -5, so a layout that moves them is
            // told apart from one that leaves them alone.
            c.Transform.LocalPosition = new Vector3(0f, 0f, -3f - i);
            // The layout's scale goes to the companion's first child, so the holder has to be
            // there before the layout is applied.
            new SceneObject(rt, "Holder", c.Transform);
            return c.AddComponent<CompanionBehaviour>();
        }).ToArray();
        // Held inactive: its own start-up takes the fists' scale from the remote settings.
        var fistsObj = new SceneObject(rt, "Flying punches");
        fistsObj.SetActive(false);
        var fists = fistsObj.AddComponent<FlyingPunchHandler>();
        var player = new SceneObject(rt, "Runner").AddComponent<PlayerBehaviour>();
        var handler = new SceneObject(rt, "ABHandler").AddComponent(new ABHandler
        {
            player = player,
            companionData = companionData,
            flyingPunchData = Fists,
        });
        handler.companions.AddRange(list);
        handler.flyingPunch.Add(fists);
        // The start-ups run here; before this step no layout has reached the companions.
        _host.Step();
        return new Scene(handler, list, fists, player);
    }

    [Theory]
    // Switches as the remote sends them (null: absent) -> the variant each layout takes.
    [InlineData(null, null, true, false)]
    [InlineData("0", "0", false, false)]
    [InlineData("1", "1", true, true)]
    [InlineData("0", "1", false, true)]
    public void The_switches_choose_each_layout_and_cap_its_stat(string? companionSwitch, string? fistSwitch, bool multiCompanion, bool multiFist)
    {
        // An absent switch is left out altogether, so that the handler's own default decides:
        // multi for companions, single for punches.
        if (companionSwitch != null) _host.Remote()["IsMultiCompanionActive"] = companionSwitch;
        if (fistSwitch != null) _host.Remote()["IsMultiFlyingPunchActive"] = fistSwitch;
        var s = Build(Companions([Right], [Right, Left]));
        // The chosen variant doubles as the index into the layouts. With c = 1 the checks below
        // expect distance 3, scale 1.5 and a cap of 5.
        int c = multiCompanion ? 1 : 0, f = multiFist ? 1 : 0;

        Assert.Same(s.Handler, ABHandler.Instance);
        Assert.Equal(multiCompanion, s.Player.isMultiCompainionActive);
        Assert.All(s.Companions, x => Assert.Equal(multiCompanion, x.isMultiCompanionActive));
        Assert.All(s.Companions, x => Assert.Equal(2f + c, x.playerDistance));
        Assert.All(s.Companions, x => Assert.Equal(new Vector3(0.5f + c), x.Transform.GetChild(0).LocalScale));
        Assert.Equal(multiFist, s.Fists.isMultiFlyingPunchActive);
        // The punches must hold the layout's own array, not a copy with equal values.
        Assert.Same(Fists[f].poses, s.Fists.positions);
        Assert.Equal(Fists[f].spawnScale, s.Fists.spawnScale);

        var stats = _host.Stats;
        // The cap has to reach both maxLevel and ceilValue of the stat.
        Assert.Equal(4 + c, stats.GetStat(StatTypes.CompanionLevel)!.maxLevel);
        Assert.Equal(4 + c, stats.GetStat(StatTypes.CompanionLevel)!.ceilValue);
        Assert.Equal(Fists[f].maxValue, stats.GetStat(StatTypes.FlyingPunch)!.maxLevel);
        Assert.Equal(Fists[f].maxValue, stats.GetStat(StatTypes.FlyingPunch)!.ceilValue);
    }

    [Fact]
    public void Three_companions_on_two_places_share_them_in_turn_and_start_after_the_switch()
    {
        // No switch is set, so the companions take layout 1 with its two places. Companion i gets
        // place i modulo 2: Right, Left, Right.
        var s = Build(Companions([Right], [Right, Left]));
        // The companions' start-up ran after the switch placed them: their directions are its places.
        Assert.Equal(Right, s.Companions[0].startOffset);
        Assert.Equal(Left, s.Companions[1].startOffset);
        Assert.Equal(Right, s.Companions[2].startOffset);
        // Each starts five times its distance out and eases into its place.
        Assert.Equal(Right * 3f * 5f, s.Companions[2].Transform.LocalPosition);
    }

    [Fact]
    public void A_switch_changed_during_the_scene_waits_for_the_next_scene()
    {
        var s = Build(Companions([Right], [Right, Left]));
        // Both switches now say the opposite of what the scene started with, yet SetData must keep
        // the first choice.
        _host.Remote()["IsMultiCompanionActive"] = "0";
        _host.Remote()["IsMultiFlyingPunchActive"] = "1";
        s.Handler.SetData();
        Assert.True(s.Handler.isMultiCompanionActive);
        Assert.False(s.Handler.isMultiFlyingPunchActive);
        Assert.All(s.Companions, x => Assert.True(x.isMultiCompanionActive));
    }

    [Fact]
    public void A_layout_without_places_leaves_the_companions_where_they_are_and_says_so()
    {
        // Layout 1 is chosen by default and has an empty place list, which must not lead to a
        // division by zero when places are shared out.
        var s = Build(Companions([Right], []));
        // The direction comes from where the companion already stood: (0, 0, -3) normalised is (0,
        // 0, -1). The layout's distance, 2 + 1, is applied all the same.
        Assert.Equal(new Vector3(0f, 0f, -1f), s.Companions[0].startOffset);
        Assert.Equal(3f, s.Companions[0].playerDistance);
        // Three companions are affected, but the message is logged once.
        Assert.Equal(1, _host.Logs.Count("has no places"));
    }

    [Fact]
    public void A_scene_added_handler_takes_the_layouts_when_they_are_applied_again()
    {
        var s = Build(Companions([Right], [Right, Left]));
        // This companion joins after the first step, so it has no layout until SetData runs again.
        var late = new SceneObject(_host.Rt, "Away-fight companion");
        new SceneObject(_host.Rt, "Holder", late.Transform);
        var companion = late.AddComponent<CompanionBehaviour>();
        s.Handler.companions.Add(companion);
        // No step follows, so the position read below is the place itself, before the companion's
        // start-up moves it outward.
        s.Handler.SetData();
        // The fourth of two places takes place 1 again.
        Assert.Equal(Left, companion.Transform.LocalPosition);
        Assert.True(companion.isMultiCompanionActive);
    }

    [Fact]
    public void The_shipped_data_holds_both_layouts_and_the_single_companion_numbers()
    {
        var data = AlliesData.Shipped;
        Assert.Single(data.companionLayouts[0].localPos);
        Assert.Equal(3, data.companionLayouts[1].localPos.Length);
        Assert.Equal(3, data.flyingPunchLayouts[0].poses.Length);
        Assert.Equal(3, data.flyingPunchLayouts[1].maxValue);
        // One stats entry per level of the single companion, 0 to its cap.
        Assert.Equal(data.companionLayouts[0].maxValue + 1, data.companionStats.Length);
        // Entry 0 is level zero and may be without rate or damage; from level 1 on both must be
        // above zero.
        Assert.True(data.companionStats.Skip(1).All(s => s.attackRate > 0f && s.damage > 0f));
    }

    /// <summary>
    /// The first text is no JSON at all. The second parses, but has a scale of two numbers and a
    /// word where a rate belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"companionLayouts\": [{\"scale\": [1, 2]}], \"companionStats\": [{\"attackRate\": \"fast\"}]}")]
    public void Damaged_allies_data_gives_empty_layouts_and_logs(string text)
    {
        var data = AlliesData.FromJson(text, "test");
        // Two layouts must remain even then, so that index 0 or 1 from a switch stays valid.
        Assert.Equal(2, data.companionLayouts.Length);
        Assert.All(data.companionLayouts, l => Assert.Empty(l.localPos));
        Assert.Empty(data.companionStats);
        Assert.NotEmpty(_host.Logs.Warnings.Concat(_host.Logs.Errors));
    }
}
