using System.Text;
using Knockforge.Engine;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

public sealed class EventQueueTests
{
    static IEnumerable<JObject> Records(FakePublisher.Request r) => JArray.Parse(r.BodyText).Cast<JObject>();

    static List<string> AcceptedTypes(FakePublisher server, string path = ObrixConstants.EventPath) =>
        server.RequestsTo(path).Where(r => r.Status == 200).SelectMany(Records).Select(e => (string)e["type"]!).ToList();

    [Fact]
    public async Task Events_reach_the_server_signed_batched_and_in_order()
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();

        for (int i = 1; i <= 5; i++) Obrix.Event("e" + i, i, Params.New().Set("i", i));
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));

        var uploads = server.RequestsTo(ObrixConstants.EventPath);
        var batch = Assert.Single(uploads); // events of one moment travel together
        Assert.Equal("POST", batch.Method);
        Assert.Equal(Utils.SignString(Encoding.UTF8.GetString(batch.Body), SdkHost.TestSecret), batch.Header("Authorization"));
        Assert.Equal("knockforge-test", batch.Header("GameID"));
        Assert.StartsWith("application/json", batch.Header("Content-Type"));
        Assert.Equal("gzip", batch.Header("Content-Encoding"));

        var records = Records(batch).ToList();
        Assert.Equal(new[] { "e1", "e2", "e3", "e4", "e5" }, records.Select(e => (string)e["type"]!));
        Assert.Equal(Enumerable.Range(1, 5), records.Select(e => (int)e["value_int1"]!));
        var orders = records.Select(e => (int)e["order"]!).ToList();
        Assert.Equal(Enumerable.Range(orders[0], 5), orders);
        Assert.All(records, e => Assert.Equal(core.userId, (string)e["user_id"]!));
    }

    [Fact]
    public async Task A_failed_upload_is_kept_and_retried_until_it_succeeds_without_duplicates()
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        server.SetMode(ObrixConstants.EventPath, FakePublisher.Mode.Fail);

        Obrix.Event("a", 1, null);
        Obrix.Event("b", 1, null);
        Assert.True(host.RunUntil(() => host.Logs.Count("kept, retrying in", LogLevel.Warning) >= 2, dt: 0.5f));
        Assert.Equal(2, core.QueuedEventCount);
        Assert.Equal(1, host.Logs.Count("events to /v3/event failed (HTTP 500); kept, retrying in 2 s"));
        Assert.Equal(1, host.Logs.Count("events to /v3/event failed (HTTP 500); kept, retrying in 4 s"));

        Obrix.Event("c", 1, null); // arrives while failing
        server.SetMode(ObrixConstants.EventPath, FakePublisher.Mode.Normal);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0, dt: 0.5f));
        host.StepsFor(30f); // well past any retry: nothing more goes out
        Assert.Equal(new[] { "a", "b", "c" }, AcceptedTypes(server));
        Assert.True(server.RequestsTo(ObrixConstants.EventPath).Count(r => r.Status == 500) >= 2);
    }

    [Theory]
    [InlineData(400, false)]
    [InlineData(422, false)]
    [InlineData(404, true)]
    [InlineData(503, true)]
    public async Task Only_a_refused_body_is_dropped_other_errors_keep_the_events(int status, bool kept)
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        server.Respond(ObrixConstants.EventPath, status, "{}");
        Obrix.Event("a", 1, null);
        Assert.True(host.RunUntil(() => host.Logs.Count(kept ? "kept, retrying in" : "they are dropped") == 1));
        Assert.Equal(kept ? 1 : 0, core.QueuedEventCount);
    }

    [Fact]
    public async Task Queued_events_survive_a_restart_and_go_out_once_online()
    {
        using var host = new SdkHost(); // first run: no host configured
        var core = host.StartSdk();
        Obrix.Event("x1", 1, null);
        Obrix.Event("x2", 2, null);
        host.Step(); // the queue reaches disk at the end of the frame
        Assert.Contains("x2", host.ReadData(ObrixConstants.EVENT_QUEUE));

        await using var server = await FakePublisher.StartAsync();
        host.Restart(SdkHost.Online(server.Url));
        core = host.StartSdk();
        Assert.Equal(2, core.QueuedEventCount);
        Obrix.Event("x3", 3, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));
        host.Step();
        Assert.Equal(new[] { "x1", "x2", "x3" }, AcceptedTypes(server));

        host.Restart(SdkHost.Online(server.Url)); // nothing is sent twice after a success
        core = host.StartSdk();
        Assert.Equal(0, core.QueuedEventCount);
        host.StepsFor(3f);
        Assert.Equal(3, AcceptedTypes(server).Count);
    }

    [Fact]
    public void Over_the_cap_the_oldest_events_are_dropped_with_a_line_each()
    {
        using var host = new SdkHost();
        var core = host.StartSdk();
        ObrixCore.MaxQueuedEvents = 3;
        for (int i = 1; i <= 5; i++) Obrix.Event("e" + i, i, null);
        Assert.Equal(new[] { "e3", "e4", "e5" }, core.QueuedEvents.Select(e => e.type));
        Assert.Equal(1, host.Logs.Count("dropped the oldest event 'e1'", LogLevel.Warning));
        Assert.Equal(1, host.Logs.Count("dropped the oldest event 'e2'", LogLevel.Warning));
    }

    [Fact]
    public async Task Each_batch_holds_one_endpoint_and_the_overall_order_is_kept()
    {
        await using var server = await FakePublisher.StartAsync();
        server.OpenResponseJson = RemoteDoc.OpenResponse("", adConfig: new { ad_callback_logs = true });
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        ObrixCore.BatchSize = 2;

        Obrix.Event("e1", 1, null);
        Obrix.AdEventV2("loaded", "{}");
        Obrix.Event("e2", 1, null);
        Obrix.Event("e3", 1, null);
        Obrix.Event("e4", 1, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));

        var uploads = server.Requests.Where(r => r.Path is ObrixConstants.EventPath or ObrixConstants.AdEventPath).ToList();
        Assert.Equal(
            new[] { "/v3/event:e1", "/v3/ad_event:AdEvent_loaded", "/v3/event:e2,e3", "/v3/event:e4" },
            uploads.Select(r => r.Path + ":" + string.Join(",", Records(r).Select(e => (string)e["type"]!))));
    }

    [Fact]
    public void A_broken_queue_file_starts_an_empty_queue()
    {
        using var host = new SdkHost();
        host.WriteData(ObrixConstants.EVENT_QUEUE, "{\"events\": [oops");
        var core = host.StartSdk();
        Assert.Equal(0, core.QueuedEventCount);
        Assert.Equal(1, host.Logs.Count("the stored event queue is unreadable", LogLevel.Error));
        Obrix.Event("after", 1, null);
        host.Step();
        Assert.Contains("after", host.ReadData(ObrixConstants.EVENT_QUEUE));
    }

    [Theory]
    [InlineData("""{"events":[{"path":"/v3/event","type":"a","body":"{\"type\":\"a\"}"},{"path":"/v3/event","type":"b","body":"{\"type\":\"b\"}"},{"path":"/v3/event","type":"c","body":"{\"type\":\"c\"}"}]}""")]
    [InlineData("""{"next_id":2,"events":[{"id":1,"path":"/v3/event","type":"a","body":"{\"type\":\"a\"}"},{"id":1,"path":"/v3/event","type":"b","body":"{\"type\":\"b\"}"},{"id":"x","path":"/v3/event","type":"c","body":"{\"type\":\"c\"}"}]}""")]
    [InlineData("""{"next_id":"?","events":[{"path":"/v3/event","type":"a","body":"{\"type\":\"a\"}"},{"path":"/v3/event","type":{},"body":{"type":"x"}},{"id":9,"path":["/v3/event"],"body":"{\"type\":\"y\"}"},{"id":9,"path":"/v3/event","type":"b","body":"{\"type\":\"b\"}"},{"id":9,"path":"/v3/event","type":"c","body":"{\"type\":\"c\"}"}]}""")]
    public async Task Stored_events_without_unique_ids_are_each_sent_and_none_is_lost(string queueFile)
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        host.WriteData(ObrixConstants.EVENT_QUEUE, queueFile);
        ObrixCore.BatchSize = 1;
        var core = host.StartSdk();
        Assert.Equal(3, core.QueuedEventCount);
        Obrix.Event("d", 1, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));
        host.StepsFor(2f);
        var sent = server.RequestsTo(ObrixConstants.EventPath).SelectMany(Records).Select(e => (string)e["type"]!).ToList();
        Assert.Equal(new[] { "a", "b", "c", "d" }, sent);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    [InlineData(422)]
    public async Task One_refused_record_is_dropped_alone_and_its_batch_mates_still_arrive(int status)
    {
        await using var server = await FakePublisher.StartAsync();
        server.RefuseUploadsWith("poison", status);
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        foreach (var type in new[] { "a", "b", "c", "poison", "d", "e", "f" }) Obrix.Event(type, 1, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0, wallSeconds: 20));
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, AcceptedTypes(server));
        Assert.Equal(1, host.Logs.Count("the server refused 1 events", LogLevel.Error));
    }
}
