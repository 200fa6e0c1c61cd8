/*
 * Checks the inbox and honor wall clients against the fake backend that tests reach through
 * Backend. A test sets the backend's data or scripts an answer for a route, calls the client,
 * waits through Host until the task or callback is done, and then asserts on the result and the
 * requests sent. The inbox is driven at two levels: InboxManager, which turns failures into an
 * empty list or false, and InboxService, which throws. The honor wall reports through callbacks,
 * so its tests catch results in locals and wait for those to be set.
 */
using Newtonsoft.Json.Linq;
using ObrixSocial.Core;
using ObrixSocial.HonorWall;
using ObrixSocial.Inbox;
using Answer = Knockforge.SocialTests.FakeSocialBackend.Answer;

namespace Knockforge.SocialTests;

public sealed class InboxTests : SocialTest
{
    /// <summary>
    /// The metadata is a string that happens to hold JSON, so a client that parsed or rewrote it
    /// would fail the comparison.
    /// </summary>
    static JObject Item(int id) => new()
    {
        ["id"] = id, ["owner_social_id"] = "s-1", ["sender_social_id"] = "s-" + id, ["metadata"] = "{\"gift\":3}", ["created_at"] = "2024-05-01",
        ["sender_player_info"] = new JObject { ["player_name"] = "sender " + id, ["is_online"] = true },
    };

    [Fact]
    public void Items_come_in_the_servers_order_with_their_fields_passed_through()
    {
        Backend.Inbox = new JArray(Item(3), Item(1), Item(2));
        var items = Host.Await(InboxManager.GetInbox());
        Assert.Equal(new[] { 3, 1, 2 }, items.Select(i => i.Id));
        Assert.Equal(("{\"gift\":3}", "2024-05-01", "sender 3", true),
            (items[0].Metadata, items[0].CreatedAt, items[0].SenderPlayerInfo!.PlayerName, items[0].SenderPlayerInfo!.IsOnline));
    }

    /// <summary>
    /// The int is the expected list size and the bool the expected result of marking as read. A 201
    /// without a body still counts as marked, while a 204 does not.
    /// </summary>
    public static TheoryData<Answer, int, bool> Outcomes => new()
    {
        { Answer.Json(200, new { items = new[] { new { id = 1 } } }), 1, true },
        { Answer.Json(200, new { items = Array.Empty<object>() }), 0, true },
        { Answer.Json(200, new { }), 0, true },
        { new Answer(201), 0, true },
        { new Answer(204), 0, false },
        { Answer.Error(400, 4001, "x"), 0, false },
        { new Answer(500, "<html>"), 0, false },
        { Answer.Dropped, 0, false },
        { Answer.Json(200, new { }, delayMs: 2500), 0, false },
    };

    /// <summary>Each answer to the list and to marking as read, with a 1-second time-out; the face never fails.</summary>
    [Theory, MemberData(nameof(Outcomes))]
    public void The_face_turns_every_failure_into_an_empty_list_or_false(Answer answer, int count, bool marked)
    {
        // Has to be set before the calls: the last row answers after 2500 ms, which fails only
        // because the limit is 1 second.
        Host.Remote("inbox_base_timeout", "1");
        Backend.Script("/inbox/get", answer);
        Backend.Script("/inbox/mark_as_read", answer);
        Assert.Equal(count, Host.Await(InboxManager.GetInbox()).Count);
        Assert.Equal(marked, Host.Await(InboxManager.MarkAsRead(8)));
        // Single also shows that a dropped or late answer does not make the client send the mark
        // again.
        Assert.Equal(8, (int)Backend.RequestsTo("/inbox/mark_as_read").Single().Json["id"]!);
    }

    [Fact]
    public void The_service_fails_with_its_own_exception_carrying_the_error_body()
    {
        Backend.Script("/inbox/get", Answer.Error(400, 4001, "x"));
        // Waiting for completion without awaiting keeps the exception inside the task, where its
        // InnerException is the one the service threw.
        var task = InboxService.GetInboxAsync();
        Host.Until(() => task.IsCompleted, "the failure");

        var failure = Assert.IsType<InboxOperationException>(task.Exception!.InnerException);
        Assert.Equal("Failed to retrieve inbox", failure.Message);
        Assert.Equal("Error 4001: x", failure.InnerException!.Message);
        Assert.IsNotAssignableFrom<ObrixSocialException>(failure);
        Assert.Contains("Error getting inbox: Error 4001: x", Host.Tagged("InboxService"));
    }
}

public sealed class HonorWallTests : SocialTest
{
    [Fact]
    public void Honors_keep_the_servers_order_and_a_missing_unlock_time_reads_as_zero()
    {
        Backend.Honors = new JArray(
            new JObject { ["id"] = 2, ["name"] = "Champion", ["social_id"] = "s-1", ["unlocked_at"] = 1_700_000_000 },
            new JObject { ["id"] = 1, ["name"] = "Rookie" });
        HonorWallResponse? honors = null;
        HonorWall.Instance.GetHonors(h => honors = h, e => throw new Exception(e));
        Host.Until(() => honors != null, "the honors");
        Assert.Equal(new[] { "2:Champion:1700000000", "1:Rookie:0" }, honors!.Select(h => $"{h.id}:{h.name}:{h.unlocked_at}"));
    }

    [Fact]
    public void A_grant_without_a_success_callback_is_still_sent_and_reports_failures()
    {
        HonorWall.Instance.GrantHonor(4, null, e => throw new Exception(e));
        // With no success callback there is nothing to be told by, so the arrival of the request
        // is the signal to go on.
        Host.Until(() => Backend.RequestsTo("/honorwall/grant").Count == 1, "the grant");
        Assert.Equal(4, (int)Backend.RequestsTo("/honorwall/grant").Single().Json["id"]!);

        // Scripted after the first grant has arrived, so that one keeps the default answer. This
        // 500 has no body to take a code from, hence the error text below.
        Backend.Script("/honorwall/grant", new Answer(500));
        string? error = null;
        HonorWall.Instance.GrantHonor(4, null, e => error = e);
        Host.Until(() => error != null, "the failure");
        Assert.Equal("Error code is null", error);
    }
}
