/*
 * Drives the post-bid chain manager directly, with made-up fills and failures instead of real ad
 * loads. Each test turns up to three slot settings into a resolved chain, builds the manager from
 * it and then reads the units in `Config.Units`. Recording an eCPM or asking for a retry changes
 * the unit's counters and multiplier, so the assertions form a sequence and cannot be reordered
 * freely. The host supplies the data folder in which dynamic multipliers are kept; xUnit creates a
 * new test object, and so a new host, for each case.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Sdk;
using static Knockforge.Game.Tests.Ads.AdsHost;

namespace Knockforge.Game.Tests.Ads;

/// <summary>The chain's own arithmetic: order, floors, retries, fail cycles, dynamic multipliers and their files.</summary>
public sealed class PostBidChainTests : IDisposable
{
    /// <summary>
    /// Belongs to the second slot, which is where both persistence tests place their dynamic unit.
    /// </summary>
    const string FileB = "postbid_dynamic_multiplier_interstitial_b";
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only for sections that resolve to a usable chain: the null-forgiving operator hides a null
    /// manager, so tests of unusable sections call the factories themselves.
    /// </summary>
    static PostBidAdUnitManager Build(PostbidAdunitsConfig section) =>
        PostBidAdUnitManager.CreatePostBidManager(PostbidResolvedChain.TryFromAdChain(section, "postbid_interstitial", IA, IB, IC)).Manager!;

    /// <summary>
    /// The up and down steps differ so that a fill and a failure leave different multipliers
    /// behind. Order 1 places the unit after the default slot, because the first unit is exempt
    /// from floors and retry limits.
    /// </summary>
    static PostbidAdunitConfig Dynamic(double multiplier, int maxRetry = 1) =>
        Slot(order: 1, multiplier: multiplier, maxRetry: maxRetry, min: 1.0, max: 2.0, stepUp: 0.25, stepDown: 0.5);

    string? File(string name) => _host.Rt.DataFolder!.ReadText(name);

    [Fact]
    public void Slots_are_ordered_by_their_order_keeping_a_b_c_for_ties_and_skipping_unusable_ones()
    {
        // The ids are given by slot position and then sorted by order, so the second slot, with
        // order 1, leads with IB. Index is numbered after the sort.
        var chain = Build(Chain(Slot(order: 2), Slot(order: 1), Slot(order: 3)));
        Assert.Equal([IB, IA, IC], chain.Config.Units.Select(u => u.Id));
        Assert.Equal([0, 1, 2], chain.Config.Units.Select(u => u.Index));

        // The missing middle slot is dropped without shifting the names: the second remaining unit
        // is still called `adunit_c`, as the suffix follows the slot and not the place in the
        // chain.
        var ties = Build(Chain(Slot(order: 1), null, Slot(order: 1)));
        Assert.Equal([IA, IC], ties.Config.Units.Select(u => u.Id));
        Assert.Equal(["postbid_interstitial_adunit_a", "postbid_interstitial_adunit_c"], ties.Config.Units.Select(u => u.PostbidAdUnitName));

        // A disabled section, a section whose ids are all empty and a missing section each resolve
        // to null. The factory accepts that null and still returns a config object, with the flow
        // inactive and no manager.
        var off = Chain(Slot());
        off.enabled = false;
        Assert.Null(PostbidResolvedChain.TryFromAdChain(off, "postbid_interstitial", IA, IB, IC));
        Assert.Null(PostbidResolvedChain.TryFromAdChain(Chain(Slot()), "postbid_interstitial", "", "", ""));
        Assert.Null(PostbidResolvedChain.TryFromAdChain(null, "postbid_interstitial", IA, IB, IC));
        var (config, manager) = PostBidAdUnitManager.CreatePostBidManager(null);
        Assert.False(config.IsFlowActive);
        Assert.Null(manager);
    }

    /// <summary>
    /// A max_retry of 0 is raised to 1, 2 stays 2, and -1 means no limit, shown here by five grants
    /// in a row.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new[] { true, false })]
    [InlineData(2, 2, new[] { true, true, false })]
    [InlineData(-1, -1, new[] { true, true, true, true, true })]
    public void The_retry_limit_comes_from_max_retry(int maxRetry, int expected, bool[] answers)
    {
        var chain = Build(Chain(Slot(), Slot(order: 1, maxRetry: maxRetry)));
        var b = chain.Config.Units[1];
        Assert.Equal(expected, b.MaxRetryCount);
        // Asking is not a pure query: each call uses up one attempt, so a limit of 2 answers true,
        // true, false. The lazy Select makes the calls while the sequences are being compared.
        Assert.Equal(answers, answers.Select(_ => chain.HasRetryAttemptsLeft(b)));
        // The first unit always retries.
        Assert.All(Enumerable.Range(0, 5), _ => Assert.True(chain.HasRetryAttemptsLeft(chain.Config.Units[0])));
    }

    [Fact]
    public void Only_later_units_get_a_floor_from_the_previous_units_ecpm()
    {
        var chain = Build(Chain(Slot(), Slot(order: 1, multiplier: 1.2), Slot(order: 2, multiplier: -3)));
        var (a, b, c) = (chain.Config.Units[0], chain.Config.Units[1], chain.Config.Units[2]);
        // Without an eCPM for the unit before it, a unit has nothing to multiply and so gets no
        // floor.
        Assert.Null(chain.TryGetFloorPrice(b));
        chain.UpdateLastEcpm(a, 5.0);
        Assert.Null(chain.TryGetFloorPrice(a));
        // 5.0 from the first unit times 1.2 gives 6, handed over as text with two decimals.
        Assert.Equal("6.00", chain.TryGetFloorPrice(b));
        // Gives the third unit a known previous eCPM, so that its missing floor below can only
        // come from its multiplier.
        chain.UpdateLastEcpm(b, 7.0);
        Assert.Equal(0, c.FloorMultiplier); // a negative multiplier counts as 0: no floor at all
        Assert.Null(chain.TryGetFloorPrice(c));

        // Fills that are not positive finite numbers are ignored.
        chain.UpdateLastEcpm(a, double.NaN);
        chain.UpdateLastEcpm(a, -1);
        Assert.Equal(5.0, a.LastECPM);
    }

    [Fact]
    public void A_dynamic_multiplier_steps_up_on_fills_and_down_on_failures_within_its_bounds_and_is_stored()
    {
        var chain = Build(Chain(Slot(), Dynamic(1.9, maxRetry: 0), persist: true));
        var b = chain.Config.Units[1];
        Assert.True(b.IsDynamic);

        // A fill adds 0.25, which would take 1.9 to 2.15; the maximum holds it at 2.0. The file
        // gets the shortest form of the number, "2".
        chain.UpdateLastEcpm(b, 3.0);
        Assert.Equal(2.0, b.FloorMultiplier);
        Assert.Equal("2", File(FileB));

        // Above the minimum a failure lowers the multiplier by 0.5 and grants the retry without
        // touching the plain retry count. That is why two steps, 2.0 to 1.5 to 1.0, still leave
        // one ordinary retry afterwards.
        Assert.True(chain.HasRetryAttemptsLeft(b));
        Assert.Equal(1.5, b.FloorMultiplier);
        Assert.True(chain.HasRetryAttemptsLeft(b));
        Assert.Equal(1.0, b.FloorMultiplier);
        Assert.Equal("1", File(FileB));
        // At the minimum the plain rule applies: one retry (max_retry 0), then a refusal.
        Assert.True(chain.HasRetryAttemptsLeft(b));
        Assert.False(chain.HasRetryAttemptsLeft(b));
        Assert.Equal(1.0, b.FloorMultiplier);
    }

    /// <summary>
    /// With both switches off, each failure steps down and retries at once. Mid-multiplier retries
    /// use up the plain retry first, so 2.0 survives one failure and drops on the second.
    /// Next-cycle mode steps down too but answers false, leaving the lower multiplier for a later
    /// cycle. In the third row the multiplier reaches 1.0 after two refusals, and the third failure
    /// then gets the plain retry, hence true.
    /// </summary>
    [Theory]
    // fail_apply_next_cycle, mid_mult_retries, max_retry -> answers of three failures from 2.0, multipliers after each
    [InlineData(false, false, 1, new[] { true, true, true }, new[] { 1.5, 1.0, 1.0 })]
    [InlineData(false, true, 1, new[] { true, true, true }, new[] { 2.0, 1.5, 1.5 })]
    [InlineData(true, false, 1, new[] { false, false, true }, new[] { 1.5, 1.0, 1.0 })]
    [InlineData(true, true, 1, new[] { true, false, true }, new[] { 2.0, 1.5, 1.5 })]
    public void The_retry_modes_decide_between_retrying_and_stepping_down(bool nextCycle, bool midRetries, int maxRetry, bool[] answers, double[] multipliers)
    {
        var chain = Build(Chain(Slot(), Dynamic(2.0, maxRetry), failNextCycle: nextCycle, midMultRetries: midRetries));
        var b = chain.Config.Units[1];
        for (int i = 0; i < answers.Length; i++)
        {
            Assert.Equal(answers[i], chain.HasRetryAttemptsLeft(b));
            Assert.Equal(multipliers[i], b.FloorMultiplier);
        }
    }

    /// <summary>
    /// "3.5" parses but lies above the maximum of 2.0, so it is rejected like "abc" and "-1": the
    /// configured 1.9 applies and the file is emptied.
    /// </summary>
    [Theory]
    [InlineData("1.75", 1.75, "1.75")]
    [InlineData("3.5", 1.9, "")]
    [InlineData("abc", 1.9, "")]
    [InlineData("-1", 1.9, "")]
    [InlineData("   ", 1.9, "   ")]
    public void A_stored_multiplier_is_used_only_when_valid_and_a_bad_one_empties_its_file(string stored, double expected, string fileAfter)
    {
        // Must be in place before the chain is built, since the multiplier is checked straight
        // after building.
        _host.Rt.DataFolder!.WriteText(FileB, stored);
        var chain = Build(Chain(Slot(), Dynamic(1.9), persist: true));
        Assert.Equal(expected, chain.Config.Units[1].FloorMultiplier);
        // Blank expectations are reduced to an empty string, so the row of spaces also expects the
        // file to read back as empty.
        Assert.Equal(fileAfter.Trim().Length == 0 ? "" : fileAfter, File(FileB));
    }

    [Fact]
    public void Consecutive_fail_cycles_disable_a_later_unit_until_it_fills_again()
    {
        var chain = Build(Chain(Slot(), Slot(order: 1, maxFailCycles: 2), Slot(order: 2), disableAfterFailCycles: true));
        var (a, b, c) = (chain.Config.Units[0], chain.Config.Units[1], chain.Config.Units[2]);
        // The first unit has no limit (-1) and does not even count its failed cycles, so the chain
        // keeps its starting point.
        Assert.Equal(-1, a.MaxConsecutiveFailCycles);
        chain.AddConsecutiveFailCycle(a);
        Assert.Equal(0, a.ConsecutiveFailCycles);

        // With a maximum of 2, one failed cycle leaves the unit enabled and the second disables
        // it. A single fill enables it again.
        chain.AddConsecutiveFailCycle(b);
        Assert.False(chain.IsUnitDisabledDueToConsecutiveFails(b));
        chain.AddConsecutiveFailCycle(b);
        Assert.True(chain.IsUnitDisabledDueToConsecutiveFails(b));
        chain.UpdateLastEcpm(b, 4.0);
        Assert.False(chain.IsUnitDisabledDueToConsecutiveFails(b));

        // A slot without a maximum (0) is never disabled.
        chain.AddConsecutiveFailCycle(c);
        Assert.False(chain.IsUnitDisabledDueToConsecutiveFails(c));
    }

    /// <summary>
    /// The cycle start limits how far down the priority scan may go. With only A ready, the scan C,
    /// B, A finds it; once the cycle starts at B, the scan ends there and returns null, while
    /// `GetAnyReadyUnit` still sees A. `GetFirstUnit` follows the cycle start, `GetChainFirstUnit`
    /// does not.
    /// </summary>
    [Fact]
    public void Navigation_scans_from_the_last_unit_down_to_the_cycle_start()
    {
        var chain = Build(Chain(Slot(), Slot(order: 1), Slot(order: 2)));
        var ready = new HashSet<string> { IA };
        Assert.Equal(IA, chain.GetHighestPriorityReadyUnit(ready.Contains)!.Id);
        chain.SetCycleStartUnit(IB);
        Assert.Null(chain.GetHighestPriorityReadyUnit(ready.Contains));
        Assert.Equal(IA, chain.GetAnyReadyUnit(ready.Contains)!.Id);
        Assert.Equal(IB, chain.GetFirstUnit()!.Id);
        Assert.Equal(IA, chain.GetChainFirstUnit()!.Id);
        ready.Add(IC);
        Assert.Equal(IC, chain.GetHighestPriorityReadyUnit(ready.Contains)!.Id);
        // Both ends of the chain answer null rather than wrapping around.
        Assert.Null(chain.GetNextUnit(chain.Config.Units[2]));
        Assert.Null(chain.GetPreviousUnit(chain.Config.Units[0]));
    }

    [Fact]
    public void A_unit_loading_without_a_floor_has_its_earlier_floor_cleared()
    {
        // The first load of B applies 4.0 times 1.5, "6.00".
        var chain = Build(Chain(Slot(), Slot(order: 1, multiplier: 1.5)));
        var applied = new List<(string Id, string Key, string? Floor)>();
        chain.OnApplyFloorPrice = (id, key, floor) => applied.Add((id, key, floor));
        var loads = new List<string>();
        chain.UpdateLastEcpm(chain.Config.Units[0], 4.0);
        chain.LoadWithEcpmFloor(IB, loads.Add, "jC7Fp");
        // An eCPM of 0 counts as no price, so the next load of B has no floor and must send null
        // to remove "6.00". The load after that sends nothing, as the floor is already cleared,
        // and A never had one to clear. All four loads still go ahead.
        chain.Config.Units[0].LastECPM = 0;
        chain.LoadWithEcpmFloor(IB, loads.Add, "jC7Fp");
        chain.LoadWithEcpmFloor(IB, loads.Add, "jC7Fp");
        chain.LoadWithEcpmFloor(IA, loads.Add, "jC7Fp");
        Assert.Equal([(IB, "jC7Fp", "6.00"), (IB, "jC7Fp", null)], applied);
        Assert.Equal([IB, IB, IB, IA], loads);
        // The multiplier is remembered for the load even when no floor came out of it.
        Assert.Equal(1.5, chain.Config.Units[1].LastLoadFloorMultiplier);
    }
}
