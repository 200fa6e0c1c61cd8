/*
 * These tests cover the conversion of backend team and member records into the game's objects, and
 * the lookups on those objects. TeamJson builds records as JSON and reads them through Json.NET,
 * so wire names are tested together with the conversion. The test class then checks first
 * conversion, refresh of an existing team, membership by role, stat lookup and the reduced public
 * profile. Fixture values are chosen to expose mixed-up fields, so changing one usually means
 * changing expected tuples as well.
 */
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Team.Model;
using ObrixSocial.Team.Model.Enum;
using ObrixSocial.Team.Model.Response;
using TeamObject = ObrixSocial.Team.Team;
using TeamMember = ObrixSocial.Team.TeamMember;
using TeamService = ObrixSocial.Team.TeamService;

namespace Knockforge.SocialTests;

/// <summary>Team records of the backend's shape, for the object and wire tests.</summary>
public static class TeamJson
{
    /// <summary>
    /// Some fields have decoys: the outer status is 77 while player_info has 5, and score_2 is 9
    /// beside a score of 40. The level of 5,000,000,000 does not fit in an int. Omitted stats
    /// become a JSON null, not a missing property.
    /// </summary>
    public static JObject Member(string socialId, int role, string? name = null, JArray? stats = null) => new()
    {
        ["social_id"] = socialId, ["role"] = role, ["score"] = 40, ["score_2"] = 9, ["helps"] = 3, ["status"] = 77, ["team_id"] = "t-1",
        ["stats"] = stats,
        ["player_info"] = new JObject
        {
            ["player_name"] = name ?? "player " + socialId, ["profile_picture"] = "pic-" + socialId, ["status"] = 5, ["badge"] = 6,
            ["country"] = "DE", ["level"] = 5_000_000_000L, ["is_online"] = true, ["last_seen"] = 1_700_000_123L,
        },
    };

    /// <summary>
    /// The size follows the members passed in, while online_count stays 2 whatever their number.
    /// The current stats start with a null entry and one with an empty id, which lookups have to
    /// get past before reaching "punches" with 12.
    /// </summary>
    public static JObject Team(string id = "t-1", int type = 0, params JObject[] members) => new()
    {
        ["team_id"] = id, ["name"] = "Fists", ["capacity"] = 30, ["size"] = members.Length, ["description"] = "we punch",
        ["required_level"] = 4, ["server_id"] = 2, ["team_type"] = type, ["badge"] = 8, ["online_count"] = 2, ["country"] = "TR",
        ["team_members"] = new JArray(members.Cast<object>().ToArray()),
        ["team_stat"] = new JObject
        {
            ["previous_stats"] = new JArray(new JObject { ["id"] = "old", ["value"] = 1 }),
            ["current_stats"] = new JArray(JValue.CreateNull(), new JObject { ["id"] = "", ["value"] = 11 }, new JObject { ["id"] = "punches", ["value"] = 12, ["goal"] = 100 }),
        },
    };

    public static TeamResponse Read(JObject o) => o.ToObject<TeamResponse>()!;
}

public sealed class TeamObjectTests : SocialTest
{
    [Fact]
    public void New_objects_are_empty_with_a_capacity_of_fifty_and_no_lists()
    {
        var team = new TeamObject();
        Assert.Equal((50, null, null, 0, TeamType.OPEN), (team.capacity, team.id, team.members, team.teamScore, team.type));
        // A team without a member list still answers with an empty collection, so callers need no
        // null check on this method, though they do on the members field.
        Assert.Empty(team.GetTeamMembers());
        Assert.False(team.IsMember());
        Assert.Null(new TeamMember().stats);
    }

    [Fact]
    public void A_team_record_converts_field_by_field_with_its_members_in_order()
    {
        var response = TeamJson.Read(TeamJson.Team("t-9", 1, TeamJson.Member("a", 3), TeamJson.Member("b", 0, stats: new JArray(
            new JObject { ["name"] = "Punches", ["stat_meta_id"] = "punches", ["schedule_id"] = 6_000_000_000L, ["value"] = 7 }))));
        var team = TeamService.FromTeamResponse(response);

        // The count comes from online_count, not from the number of members, and the team score
        // stays 0 because the record supplies none.
        Assert.Equal(("t-9", "Fists", 30, 2, "we punch", 4, TeamType.CLOSED, 8, 2, "TR", 0),
            (team.id, team.name, team.capacity, team.size, team.description, team.requiredLevel, team.type, team.badgeId, team.count, team.country, team.teamScore));
        // The stat object is shared with the response, not copied, so a change made through one is
        // seen through the other.
        Assert.Same(response.TeamStat, team.TeamStat);
        Assert.Equal(new[] { "a", "b" }, team.members!.Select(m => m.id));

        var b = team.members![1];
        // The status must be 5 from player_info and not the outer 77, and role 0 becomes
        // REQUESTED.
        Assert.Equal(("player b", 40, 3, TeamMemberRole.REQUESTED, 6, "pic-b", 5, 5_000_000_000L, true, 1_700_000_123L),
            (b.name, b.score, b.helps, b.role, b.badge, b.profilePicture, b.status, b.level, b.isOnline, b.lastSeen));
        Assert.Same(response.TeamMembers![1].Stats![0], b.stats!.Single());
        // A JSON null for stats turns into an empty list here, whereas a TeamMember made with new
        // has a null one.
        Assert.NotNull(team.members[0].stats);
        Assert.Empty(team.members[0].stats!);
    }

    [Fact]
    public void A_member_record_without_player_info_is_skipped_and_logged_not_the_whole_team()
    {
        // Without player_info this record cannot be converted. Converted alone it throws an
        // ArgumentException, but within a team it is dropped, with a log line naming its id, and
        // its neighbours keep their order.
        var broken = TeamJson.Member("ghost", 1);
        broken.Remove("player_info");
        var team = TeamService.FromTeamResponse(TeamJson.Read(TeamJson.Team("t-1", 0, TeamJson.Member("a", 1), broken, TeamJson.Member("c", 2))));

        Assert.Equal(new[] { "a", "c" }, team.members!.Select(m => m.id));
        Assert.Contains(Host.Tagged("TeamService"), l => l.Contains("ghost", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => TeamMember.FromServerModel(broken.ToObject<TeamMemberResponse>()!));
        Assert.Throws<ArgumentNullException>(() => TeamMember.FromServerModel(null!));
    }

    [Fact]
    public void A_refresh_replaces_settings_and_members_in_the_same_list_and_keeps_the_rest()
    {
        var team = TeamService.FromTeamResponse(TeamJson.Read(TeamJson.Team("t-1", 0, TeamJson.Member("a", 3), TeamJson.Member("b", 1))));
        var list = team.members;
        var stat = team.TeamStat;
        // Differs from the first record in id, type, members, name, online count and country, so
        // each kept or replaced value below can be told apart.
        var newer = TeamJson.Team("other-id", 1, TeamJson.Member("c", 3));
        newer["name"] = "Renamed";
        newer["online_count"] = 9;
        newer["country"] = "FR";
        newer["team_stat"] = null;

        TeamService.UpdateFromResponse(TeamJson.Read(newer), team);

        // The list object itself must survive, so that code holding a reference to it sees the new
        // members.
        Assert.Same(list, team.members);
        Assert.Equal(new[] { "c" }, team.members!.Select(m => m.id));
        Assert.Equal(("Renamed", TeamType.CLOSED), (team.name, team.type));
        // The answer said "other-id", 9 and "FR", yet the id, online count and country of the
        // existing team stay.
        Assert.Equal(("t-1", 2, "TR"), (team.id, team.count, team.country));
        Assert.Same(stat, team.TeamStat);

        // Absent members empty the list, unlike an absent team_stat, which leaves the old one in
        // place.
        newer.Remove("team_members");
        TeamService.UpdateFromResponse(TeamJson.Read(newer), team);
        Assert.Empty(team.members!);
        Assert.Equal("t-1", team.id);
    }

    /// <summary>
    /// The casts 4 and -1 lie just outside the named roles, so a check such as "not REQUESTED"
    /// would wrongly let them through.
    /// </summary>
    [Theory]
    [InlineData(TeamMemberRole.REQUESTED, false)]
    [InlineData(TeamMemberRole.MEMBER, true)]
    [InlineData(TeamMemberRole.COLEADER, true)]
    [InlineData(TeamMemberRole.LEADER, true)]
    [InlineData((TeamMemberRole)4, false)]
    [InlineData((TeamMemberRole)(-1), false)]
    public void Only_member_coleader_and_leader_are_membership(TeamMemberRole role, bool active)
    {
        // IsMember looks for the current player in the list, so the player's id has to match the
        // member's for the role alone to decide.
        Social.Instance.Internal.Player = new Player { socialId = "me" };
        var team = new TeamObject { members = new() { new TeamMember { id = "me", role = role } } };

        Assert.Equal(active, TeamMember.IsActiveRole(role));
        Assert.Equal(active, team.IsMember());
        Assert.Equal(active ? 1 : 0, team.GetTeamMembers().Count);
    }

    [Fact]
    public void Team_members_keep_list_order_and_leave_out_join_requests()
    {
        var team = TeamService.FromTeamResponse(TeamJson.Read(TeamJson.Team("t", 0,
            TeamJson.Member("r", 0), TeamJson.Member("m", 1), TeamJson.Member("c", 2), TeamJson.Member("l", 3))));
        Assert.Equal(new[] { "m", "c", "l" }, team.GetTeamMembers().Select(m => m.id));
        // Filtering returns a separate view: the join request is still in the team's own list, so
        // its length remains 4.
        Assert.Equal(4, team.members!.Count);
    }

    /// <summary>
    /// The empty id must give 0 although an entry with an empty id and value 11 exists, and "old"
    /// gives 0 because it occurs only among the previous stats. Matching is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("punches", 12)]
    [InlineData("Punches", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("old", 0)]
    public void Team_stats_are_looked_up_by_exact_id_among_the_current_objectives(string? id, long value)
    {
        var team = TeamService.FromTeamResponse(TeamJson.Read(TeamJson.Team()));
        Assert.Equal(value, team.GetStatValue(id));
        // A missing stat is null from GetStat and 0 from GetStatValue, so only the former tells it
        // apart from a stat whose value is 0.
        Assert.Equal(value != 0, team.GetStat(id) != null);
        Assert.Null(new TeamObject().GetStat("punches"));
    }

    [Theory]
    [InlineData("wins", 3)]
    [InlineData("WINS", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Member_stats_are_looked_up_by_exact_id_skipping_absent_entries(string? id, long value)
    {
        // The null entry comes first, so a lookup that did not skip it would throw before it
        // reached "wins".
        var member = new TeamMember { stats = new() { null!, new MemberStat { StatMetaId = "", Value = 9 }, new MemberStat { StatMetaId = "wins", Value = 3 } } };
        Assert.Equal(value, member.GetStatValue(id));
        Assert.Equal(0, new TeamMember().GetStatValue("wins"));
    }

    [Fact]
    public void A_members_profile_carries_its_public_fields_only()
    {
        var member = TeamMember.FromServerModel(TeamJson.Member("s-7", 2, "Ada").ToObject<TeamMemberResponse>()!);
        var profile = member.GetProfile();
        Assert.Equal(("Ada", "s-7", 6, "pic-s-7", 5, 5_000_000_000L), (profile.playerName, profile.socialId, profile.badge, profile.profilePicture, profile.status, profile.level));
        // The source record does have the country "DE", so null here shows that the profile leaves
        // it out on purpose rather than for lack of data.
        Assert.Equal((null, null, null, 0), (profile.country, profile.team, profile.stats, profile.serverId));
    }
}
