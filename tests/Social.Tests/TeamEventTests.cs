/*
 * These tests pin down how team events travel from TeamService to its own subscribers and on to
 * the subscribers of TeamManager. Some run real operations against the fake backend, others call
 * the Trigger methods directly, and handlers write what they hear into a list whose order is then
 * compared. xUnit builds a new instance for each test case, so that list starts empty. The cases
 * also fix what happens with no subscriber, repeated subscriptions, throwing handlers and null
 * messages.
 */
using ObrixSocial.Chat.Model;
using ObrixSocial.Team;
using ObrixSocial.Team.Model.Enum;

namespace Knockforge.SocialTests;

public sealed class TeamEventTests : TeamTest
{
    readonly List<string> _heard = new();

    /// <summary>
    /// Subscribes to three service events but only two facade ones, so a dispose can leave a single
    /// entry while a join or kick leaves two.
    /// </summary>
    void Listen()
    {
        TeamService.OnTeamJoined += () => _heard.Add("service joined");
        TeamService.OnPlayerKicked += () => _heard.Add("service kicked");
        TeamService.OnDispose += () => _heard.Add("service dispose");
        TeamManager.OnTeamJoined += () => _heard.Add("facade joined");
        TeamManager.OnPlayerKicked += () => _heard.Add("facade kicked");
    }

    /// <summary>
    /// Pairs an operation with the entries it must leave, joined by commas in the order raised. An
    /// empty string means the operation must stay silent, as kicking another member does even
    /// though a kicked event exists.
    /// </summary>
    public static TheoryData<string, string> Operations => new()
    {
        { "join open", "service joined,facade joined" },
        { "join closed", "" },
        { "leave", "service dispose" },
        { "create", "" },
        { "kick", "" },
        { "promote", "" },
        { "demote", "" },
    };

    [Theory, MemberData(nameof(Operations))]
    public void Only_joining_an_open_team_and_leaving_raise_events(string operation, string heard)
    {
        Backend.Edit(b =>
        {
            b.AddTeam("open", "Open", 0);
            b.AddTeam("closed", "Closed", 1);
        });
        Listen();
        // The last arm runs the demotion for any name not matched above it, so a new row in
        // Operations needs its own arm before that one.
        Run(operation switch
        {
            "join open" => TeamService.JoinTeamAsync("open"),
            "join closed" => TeamService.JoinTeamAsync("closed"),
            "leave" => TeamService.LeaveTeamAsync(),
            "create" => TeamService.CreateTeamAsync("New", 10, 0, TeamType.OPEN, 0, ""),
            "kick" => TeamService.KickMemberAsync("s-2"),
            "promote" => TeamService.PromoteMemberAsync("s-2"),
            _ => TeamService.DemoteMemberAsync("s-2"),
        });
        Assert.Equal(heard, string.Join(",", _heard));
    }

    [Fact]
    public void The_raisers_reach_the_facade_except_the_dispose()
    {
        Listen();
        TeamService.TriggerDispose();
        TeamService.TriggerPlayerKicked();
        TeamService.TriggerTeamJoined();
        // The triggers are called in a different order from the subscriptions in Listen, so this
        // order can only come from the calls. Within one trigger the service's handler is heard
        // before the facade's.
        Assert.Equal("service dispose,service kicked,facade kicked,service joined,facade joined", string.Join(",", _heard));
    }

    [Fact]
    public void Raising_without_subscribers_does_nothing_and_a_first_subscription_installs_the_bridge()
    {
        // These calls have no subscriber, and must neither throw nor be stored: the later facade
        // subscription hears one kick, not two.
        TeamService.TriggerTeamJoined();
        TeamService.TriggerDispose();
        TeamService.TriggerPlayerKicked();

        TeamManager.OnPlayerKicked += () => _heard.Add("facade kicked");
        TeamService.TriggerPlayerKicked();
        Assert.Equal("facade kicked", string.Join(",", _heard));
    }

    [Fact]
    public void A_handler_subscribed_twice_hears_twice_and_one_unsubscription_leaves_one()
    {
        Action handler = () => _heard.Add("kicked");
        TeamManager.OnPlayerKicked += handler;
        TeamManager.OnPlayerKicked += handler;
        TeamService.TriggerPlayerKicked();
        TeamManager.OnPlayerKicked -= handler;
        TeamService.TriggerPlayerKicked();
        TeamManager.OnPlayerKicked -= handler;
        // One removal more than there were subscriptions must be harmless. The count is 2 from the
        // first trigger, 1 after one removal and 0 after the last, which makes 3.
        TeamManager.OnPlayerKicked -= handler;
        TeamService.TriggerPlayerKicked();
        Assert.Equal(3, _heard.Count);
    }

    [Fact]
    public void A_throwing_handler_neither_fails_the_join_nor_silences_the_others()
    {
        // The throwing handler is subscribed first on purpose. A plain multicast call would stop
        // at its exception, so "second" is heard only if handlers are guarded one by one.
        TeamService.OnTeamJoined += () => throw new InvalidOperationException("host bug");
        TeamService.OnTeamJoined += () => _heard.Add("second");
        TeamManager.OnTeamJoined += () => throw new InvalidOperationException("facade host bug");
        TeamManager.OnTeamJoined += () => _heard.Add("facade");
        Backend.Edit(b => b.AddTeam("open", "Open", 0));

        var joined = Run(TeamService.JoinTeamAsync("open"));

        Assert.Equal("open", joined!.TeamId);
        Assert.Equal("second,facade", string.Join(",", _heard));
        // A failure is logged under the class whose subscriber threw, so the service and the
        // facade have one line each rather than sharing one.
        Assert.Equal(new[] { "A handler of OnTeamJoined failed: host bug" }, ErrorsOf("TeamService"));
        Assert.Equal(new[] { "A handler of OnTeamJoined failed: facade host bug" }, ErrorsOf("TeamManager"));

        // Nothing is asserted after this: the check is that Run returns from the leave although a
        // dispose handler throws.
        TeamService.OnDispose += () => throw new InvalidOperationException("dispose bug");
        Run(TeamService.LeaveTeamAsync());
    }

    [Fact]
    public void Member_messages_reach_the_facade_unchanged_and_an_absent_one_raises_nothing()
    {
        var joined = new JoinAcceptMessage { TargetSocialId = "s-9" };
        var left = new MemberLeftMessage { SocialId = "s-2", TeamId = "t-1" };
        var role = new MemberRoleUpdatedMessage { TargetSocialId = "s-2", OldRole = 1, NewRole = 2 };
        var got = new List<object>();
        TeamManager.OnMemberJoined += m => got.Add(m);
        TeamManager.OnMemberRoleUpdated += m => got.Add(m);
        // Kept in a variable because the same delegate has to be passed to the later removal; a
        // second identical lambda would not match it.
        Action<MemberLeftMessage> onLeft = m => got.Add(m);
        TeamManager.OnMemberLeft += onLeft;
        TeamManager.OnMemberLeft += onLeft;

        TeamService.TriggerMemberJoined(joined);
        TeamService.TriggerMemberLeft(left);
        TeamService.TriggerMemberRoleUpdated(role);
        TeamService.TriggerMemberJoined(null);
        TeamService.TriggerMemberLeft(null);
        TeamService.TriggerMemberRoleUpdated(null);
        TeamManager.OnMemberLeft -= onLeft;
        TeamService.TriggerMemberLeft(left);

        // The first left message appears twice for its two subscriptions, the three null triggers
        // add nothing, and after one removal the last trigger adds it once more, giving five
        // entries.
        Assert.Equal(new object[] { joined, left, left, role, left }, got);
    }
}
