/*
 * Checks how segment conditions are matched against the player's level and play time and handed to
 * the ad SDK, and how adapter versions become crash keys. The segment tests go through Start,
 * which stores the play time and the groups before the host initialises, then returns the
 * collection the SDK received, or null when none was set.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.Ads;

public sealed class SegmentTests : IDisposable
{
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    static SegmentGroup Group(string name, int id, params (string Name, int Id, string Condition)[] categories) => new()
    {
        name = name,
        segmentId = id,
        categories = categories.Select(c => new SegmentCategory { name = c.Name, categoryId = c.Id, condition = c.Condition }).ToList(),
    };

    AdSegmentCollection? Start(long timeSpendMs, params SegmentGroup[] groups)
    {
        // Play time is kept as text in milliseconds and has to be on disk before Initialized, as
        // the matching runs during it.
        _host.Rt.DataFolder!.WriteText(ObrixConstants.TimeSpend, timeSpendMs.ToString());
        _host.Core.openResponse!.segment_config = new SegmentConfig { segments = groups.ToList() };
        _host.Initialized();
        return _host.Sdk.Segments;
    }

    [Fact]
    public void Matching_categories_reach_the_sdk_by_group_in_order()
    {
        _host.Level(30);
        // At level 30 with 3 minutes played, "mid" and "long" match while "early" fails. An empty
        // condition matches nobody, and a group with no matching category is left out whole.
        var segments = Start(3 * 60_000,
            Group("engagement", 7, ("early", 1, "level < 10"), ("mid", 2, "level >= 20"), ("empty", 3, ""), ("long", 4, "timespend >= 3")),
            Group("spend", 8, ("buyer", 5, "isBuyer")),
            Group("none", 9));
        var only = Assert.Single(segments!.Segments);
        Assert.Equal(7, only.SegmentId);
        Assert.Equal([2, 4], only.CategoryIds);
        Assert.Equal(1, _host.CountLog("User matched category 'mid' (ID: 2) in segment 'engagement'"));
        Assert.Equal(1, _host.CountLog("Added segment 'engagement' (ID: 7) with categories: 2, 4"));
        Assert.Equal(1, _host.CountLog("Successfully set segment collection"));
    }

    /// <summary>
    /// 59,999 ms counts as 0 minutes, so the condition holds; 60,000 ms is 1 minute and it fails.
    /// </summary>
    [Theory]
    [InlineData(59_999, "timespend == 0", false)]
    [InlineData(60_000, "timespend == 0", true)]
    public void Play_time_counts_whole_minutes(long ms, string condition, bool noMatch)
    {
        var segments = Start(ms, Group("time", 1, ("c", 1, condition)));
        Assert.Equal(noMatch, segments == null);
        Assert.Equal(noMatch ? 1 : 0, _host.CountLog("No matching categories found for user in any segment group"));
    }

    [Fact]
    public void A_missing_configuration_is_logged_and_nothing_is_set()
    {
        // An empty group list counts as an invalid configuration and is logged differently from
        // groups that match nobody.
        Assert.Null(Start(0));
        Assert.Equal(1, _host.CountLog("<MEDIATION> Invalid segment configuration"));
    }

    /// <summary>
    /// Just the android version is checked, under a key with the network's name in lower case.
    /// Unreadable, unrelated or absent input leaves no key and must not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"networks\":{\"SimNetworkAlpha\":{\"android\":\"3.2.1\",\"ios\":\"3.2\"}}}", "3.2.1")]
    [InlineData("{\"other\":1}", null)]
    [InlineData("not json", null)]
    [InlineData(null, null)]
    public void Adapter_versions_become_crash_keys_and_a_bad_resource_is_only_logged(string? resource, string? version)
    {
        AdapterVersionReporter.LoadResource = () => resource;
        AdapterVersionReporter.ReportAdapterVersions();
        CrashContext.Keys.TryGetValue("ad_mediation_simnetworkalpha_android_adapter", out var stored);
        Assert.Equal(version, stored);
    }

    [Fact]
    public void The_delivered_version_resource_is_read()
    {
        AdapterVersionReporter.ReportAdapterVersions();
        Assert.Equal(3, CrashContext.Keys.Keys.Count(k => k.EndsWith("_android_adapter")));
    }
}
