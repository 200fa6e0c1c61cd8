/*
 * Tests the event queue from Obrix.Event to the server and across restarts. Events join an
 * in-memory queue, a frame step stores the changes in a snapshot file plus journals, and batches
 * go to a FakePublisher that records requests and can be told to fail. SdkHost.Restart ends the
 * game and starts it again on the same data, so StartSdk has to rebuild the queue from disk.
 * Limits such as MaxQueuedEvents and BatchSize are static and are set by the tests that need them.
 * A second class kills real processes to check that stored events survive.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Knockforge.Engine;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

public sealed class EventQueueTests
{
    /// <summary>
    /// An upload body is a JSON array with one object per event.
    /// </summary>
    static IEnumerable<JObject> Records(FakePublisher.Request r) => JArray.Parse(r.BodyText).Cast<JObject>();

    /// <summary>The queue's files in the data folder (snapshot and journals), by name.</summary>
    static Dictionary<string, string> QueueFiles(SdkHost host)
    {
        ObrixCore.Instance?.SaveQueueNow(); // no write in flight
        // The wildcard also matches other files that share the prefix, so the filter keeps just
        // the snapshot, by its exact name, and names containing ".journal".
        return Directory.EnumerateFiles(host.DataDir!, ObrixConstants.EVENT_QUEUE + "*")
            .Where(f => Path.GetFileName(f) == ObrixConstants.EVENT_QUEUE || f.Contains(".journal", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f));
    }

    /// <summary>
    /// The files are joined in no promised order, so use this for "contains" checks and not to
    /// judge the order of events.
    /// </summary>
    static string StoredQueue(SdkHost host) => string.Concat(QueueFiles(host).Values);

    /// <summary>
    /// Counts requests answered with 200, so failed attempts of the same event do not show up as
    /// duplicates, whereas an event accepted twice does.
    /// </summary>
    static List<string> AcceptedTypes(FakePublisher server, string path = ObrixConstants.EventPath) =>
        server.RequestsTo(path).Where(r => r.Status == 200).SelectMany(Records).Select(e => (string)e["type"]!).ToList();

    [Fact]
    public async Task Events_reach_the_server_signed_batched_and_in_order()
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();

        // No frame runs between these calls, so all five are waiting when the first upload is made
        // up.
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
        // The first order value is not fixed, since the start of the SDK may use some; what must
        // hold is that the five are consecutive.
        Assert.Equal(Enumerable.Range(orders[0], 5), orders);
        Assert.All(records, e => Assert.Equal(core.userId, (string)e["user_id"]!));
    }

    [Fact]
    public async Task A_failed_upload_is_kept_and_retried_until_it_succeeds_without_duplicates()
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        // Set after StartSdk, so the start itself meets a working server and only the uploads that
        // follow fail.
        server.SetMode(ObrixConstants.EventPath, FakePublisher.Mode.Fail);

        Obrix.Event("a", 1, null);
        Obrix.Event("b", 1, null);
        // Half-second frames let the retry delays pass quickly. Two warnings mean two failed
        // attempts, and the waits double from 2 s to 4 s.
        Assert.True(host.RunUntil(() => host.Logs.Count("kept, retrying in", LogLevel.Warning) >= 2, dt: 0.5f));
        Assert.Equal(2, core.QueuedEventCount);
        Assert.Equal(1, host.Logs.Count("events to /v3/event failed (HTTP 500); kept, retrying in 2 s"));
        Assert.Equal(1, host.Logs.Count("events to /v3/event failed (HTTP 500); kept, retrying in 4 s"));

        Obrix.Event("c", 1, null); // arrives while failing
        server.SetMode(ObrixConstants.EventPath, FakePublisher.Mode.Normal);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0, dt: 0.5f));
        host.StepsFor(30f); // well past any retry: nothing more goes out
        // Exact equality checks three things at once: nothing lost, nothing accepted twice, and
        // "c" still behind the two older events that were being retried.
        Assert.Equal(new[] { "a", "b", "c" }, AcceptedTypes(server));
        Assert.True(server.RequestsTo(ObrixConstants.EventPath).Count(r => r.Status == 500) >= 2);
    }

    /// <summary>
    /// 400 and 422 reject the content, so sending it again cannot help and the event goes. 404 and
    /// 503 say nothing about the content, so the event stays and is retried.
    /// </summary>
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
        // The log line shows that the answer has been handled; checking the count earlier could
        // see the event still queued merely because no reply had come.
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
        Assert.Contains("x2", StoredQueue(host));

        await using var server = await FakePublisher.StartAsync();
        host.Restart(SdkHost.Online(server.Url));
        core = host.StartSdk();
        Assert.Equal(2, core.QueuedEventCount);
        Obrix.Event("x3", 3, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));
        // Gives the removal of the sent events a frame to reach disk; otherwise the next start
        // could find them in the stored queue again.
        host.Step();
        Assert.Equal(new[] { "x1", "x2", "x3" }, AcceptedTypes(server));

        host.Restart(SdkHost.Online(server.Url)); // nothing is sent twice after a success
        core = host.StartSdk();
        Assert.Equal(0, core.QueuedEventCount);
        host.StepsFor(3f);
        Assert.Equal(3, AcceptedTypes(server).Count);
    }

    /// <summary>
    /// With a cap of 3, e1 to e5 lose e1 and e2, and e6 then pushes out e3. The first two are
    /// reported at once; the third is held back and reported when the run ends, so a queue that
    /// keeps overflowing does not fill the log.
    /// </summary>
    [Fact]
    public void Over_the_cap_the_oldest_events_are_dropped_and_summed_up_in_one_line()
    {
        using var host = new SdkHost();
        var core = host.StartSdk();
        ObrixCore.MaxQueuedEvents = 3;
        for (int i = 1; i <= 5; i++) Obrix.Event("e" + i, i, null);
        host.Step();
        Obrix.Event("e6", 6, null); // dropping goes on: the next line waits a while
        host.Steps(10);
        Assert.Equal(new[] { "e4", "e5", "e6" }, core.QueuedEvents.Select(e => e.type));
        Assert.Equal(1, host.Logs.Count("the event queue is over its cap of 3: dropped 2 of its oldest events", LogLevel.Warning));
        Assert.Equal(1, host.Logs.Count("dropped", LogLevel.Warning));

        host.Restart(); // the rest is said when the game ends
        Assert.Equal(1, host.Logs.Count("the event queue is over its cap of 3: dropped 1 of its oldest events", LogLevel.Warning));
    }

    [Fact]
    public void The_cap_applies_to_a_stored_queue_too()
    {
        using var host = new SdkHost();
        host.StartSdk();
        for (int i = 1; i <= 30; i++) Obrix.Event("e" + i, i, null);
        host.Step();

        host.Restart();
        // The cap has to be set before StartSdk, because the stored queue is read and trimmed
        // there: 30 events with a cap of 10 leave e21 to e30.
        ObrixCore.MaxQueuedEvents = 10;
        var core = host.StartSdk();
        Assert.Equal(Enumerable.Range(21, 10).Select(i => "e" + i), core.QueuedEvents.Select(e => e.type));
        Assert.Equal(1, host.Logs.Count("30 stored events are over the cap of 10: dropped 20 of the oldest", LogLevel.Warning));
        Assert.Equal(1, host.Logs.Count("dropped", LogLevel.Warning));

        host.Restart(); // what was dropped stays dropped
        core = host.StartSdk();
        Assert.Equal(10, core.QueuedEventCount);
    }

    [Fact]
    public void A_frame_stores_only_what_it_changed_however_long_the_queue()
    {
        using var host = new SdkHost();
        var core = host.StartSdk();
        // A thousand events with 200 filler characters each make over 200,000 characters, so
        // rewriting the queue for one new event would far exceed the 4096 allowed below.
        for (int i = 0; i < 1000; i++) Obrix.Event("old" + i, 1, Params.New().Set("filler", new string('x', 200)));
        host.Step();
        core.SaveQueueNow();
        var before = QueueFiles(host);

        Obrix.Event("new", 1, null);
        host.Step();
        core.SaveQueueNow();
        var after = QueueFiles(host);

        // Files that were there keep their bytes and at most grow by the one event.
        long grown = 0;
        // The lookup throws if an earlier file has vanished, and StartsWith demands that old text
        // is untouched, so this passes only when files are appended to.
        foreach (var (name, text) in before)
        {
            Assert.StartsWith(text, after[name]);
            grown += after[name].Length - text.Length;
        }
        // A journal begun in the meantime counts with its whole length.
        grown += after.Where(f => !before.ContainsKey(f.Key)).Sum(f => (long)f.Value.Length);
        Assert.InRange(grown, 1, 4096);
        Assert.Contains("new", string.Concat(after.Values));
    }

    /// <summary>
    /// A cap of 0 keeps the default cap. The rows are plain growth, growth with the oldest dropped,
    /// and dropping combined with uploads; in the last, each frame adds 4 events and removes a
    /// batch of up to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(40, 0)]
    [InlineData(40, 1)]
    public void The_stored_queue_reads_back_the_same_through_every_compaction(int cap, int batchesSent)
    {
        using var host = new SdkHost();
        var core = host.StartSdk();
        // A low threshold, so that the 400 events of this test pass it many times over instead of
        // staying in one journal.
        EventJournal.CompactMinBytes = 2048;
        ObrixCore.BatchSize = 3;
        if (cap > 0) ObrixCore.MaxQueuedEvents = cap;
        for (int frame = 0; frame < 100; frame++)
        {
            // Tabs, line breaks and quotes are what could break a journal that keeps one entry per
            // line with the body after a tab.
            for (int i = 0; i < 4; i++) Obrix.Event("f" + frame + "-" + i, frame, Params.New().Set("text", "tab\tline\nquote\"" + i));
            for (int b = 0; b < batchesSent; b++) core.RemoveFromQueue(core.NextBatch()); // as if uploaded
            host.Step();
        }
        var expected = core.QueuedEvents.Select(e => (e.path, e.type, e.body)).ToList();
        // Compaction has to delete the journals it has folded in, or the folder would grow with
        // each one.
        Assert.True(QueueFiles(host).Count <= 3, "old journals are left behind");

        host.Restart();
        // Set again for the new run and before StartSdk, so the stored queue is read under the
        // same cap.
        if (cap > 0) ObrixCore.MaxQueuedEvents = cap;
        core = host.StartSdk();
        Assert.Equal(expected, core.QueuedEvents.Select(e => (e.path, e.type, e.body)));
        Assert.Equal(0, host.Logs.CountAtLeast("[EventJournal]", LogLevel.Warning));
    }

    /// <summary>
    /// The "journal" number names the first journal that is not yet part of the snapshot: here
    /// journal 3 is replayed and journal 2 is skipped. Ids 1 and 2 are taken, so the entries below
    /// go on from 3.
    /// </summary>
    const string Snapshot2 = """{"version":2,"journal":3,"next_id":3,"events":[{"id":1,"path":"/v3/event","type":"a","body":"{}"},{"id":2,"path":"/v3/event","type":"b","body":"{}"}]}""";
    const string AddC = """{"add":3,"path":"/v3/event","type":"c","body":"{}"}""";
    const string AddD = """{"add":4,"path":"/v3/ad_event","type":"d","body":"{}"}""";

    /// <summary>
    /// Entries are replayed in order, and a removal may name events from an earlier file: remove
    /// [1,3] takes "a" from the snapshot and "c" from the journal, leaving "b". A torn last line is
    /// dropped silently, while a bad line in the middle costs one warning and the lines after it
    /// still count. An unreadable or missing snapshot does not stop the journals from being read.
    /// </summary>
    [Theory]
    [InlineData(Snapshot2, "", "", "a,b", 0)]
    [InlineData(Snapshot2, "", AddC + "\n" + AddD + "\n", "a,b,c,d", 0)]
    [InlineData(Snapshot2, "", "{\"add\":3,\"path\":\"/v3/event\",\"type\":\"c\"}\t{\"k\":\"\\t\"}\n", "a,b,c", 0)] // the body after a tab
    [InlineData(Snapshot2, "", AddC + "\n{\"remove\":[1,3]}\n", "b", 0)]
    [InlineData(Snapshot2, "", AddC + "\n{\"add\":4,\"path\":\"/v3/ev", "a,b,c", 0)] // torn by a kill
    [InlineData(Snapshot2, "", AddC + "\nnot json\n" + AddD + "\n", "a,b,c,d", 1)]
    [InlineData(Snapshot2, AddC + "\n", AddD + "\n", "a,b,d", 0)] // journal 2 is inside the snapshot
    [InlineData("{oops", "", AddC + "\n", "c", 0)]
    [InlineData("", AddC + "\n", "{\"remove\":[3]}\n" + AddD + "\n", "d", 0)]
    public void A_stored_queue_is_the_snapshot_then_the_newer_journals_in_order(
        string snapshot, string journal2, string journal3, string expected, int badLines)
    {
        using var host = new SdkHost();
        if (snapshot.Length > 0) host.WriteData(ObrixConstants.EVENT_QUEUE, snapshot);
        if (journal2.Length > 0) host.WriteData(ObrixConstants.EVENT_QUEUE + ".journal2", journal2);
        if (journal3.Length > 0) host.WriteData(ObrixConstants.EVENT_QUEUE + ".journal3", journal3);
        var core = host.StartSdk();
        Assert.Equal(expected, string.Join(",", core.QueuedEvents.Select(e => e.type)));
        Assert.Equal(badLines, host.Logs.Count("unreadable lines", LogLevel.Warning));

        // Folded into one snapshot: the next start reads the same, and new events come after.
        Obrix.Event("e", 1, null);
        // No frame step comes before this, so the new event depends on the end of the run to store
        // it.
        host.Restart();
        core = host.StartSdk();
        Assert.Equal(expected + ",e", string.Join(",", core.QueuedEvents.Select(e => e.type)));
    }

    [Fact]
    public async Task Each_endpoint_is_batched_on_its_own_in_its_order()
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
        // A batch takes the endpoint of the oldest event and collects up to two events for it,
        // passing over others: e2 joins e1 although the ad event lies between them. The ad event
        // is then the oldest and goes next, followed by e3 and e4.
        Assert.Equal(
            new[] { "/v3/event:e1,e2", "/v3/ad_event:AdEvent_loaded", "/v3/event:e3,e4" },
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
        // The unreadable file must not block storing: a new event has to reach disk again.
        Obrix.Event("after", 1, null);
        host.Step();
        Assert.Contains("after", StoredQueue(host));
    }

    /// <summary>
    /// The rows have no ids, then repeated and non-numeric ids with a next_id that is already
    /// behind, then two entries whose type or path is not text. Those two are skipped, which is why
    /// each row yields three events.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[{"path":"/v3/event","type":"a","body":"{\"type\":\"a\"}"},{"path":"/v3/event","type":"b","body":"{\"type\":\"b\"}"},{"path":"/v3/event","type":"c","body":"{\"type\":\"c\"}"}]}""")]
    [InlineData("""{"next_id":2,"events":[{"id":1,"path":"/v3/event","type":"a","body":"{\"type\":\"a\"}"},{"id":1,"path":"/v3/event","type":"b","body":"{\"type\":\"b\"}"},{"id":"x","path":"/v3/event","type":"c","body":"{\"type\":\"c\"}"}]}""")]
    [InlineData("""{"next_id":"?","events":[{"path":"/v3/event","type":"a","body":"{\"type\":\"a\"}"},{"path":"/v3/event","type":{},"body":{"type":"x"}},{"id":9,"path":["/v3/event"],"body":"{\"type\":\"y\"}"},{"id":9,"path":"/v3/event","type":"b","body":"{\"type\":\"b\"}"},{"id":9,"path":"/v3/event","type":"c","body":"{\"type\":\"c\"}"}]}""")]
    public async Task Stored_events_without_unique_ids_are_each_sent_and_none_is_lost(string queueFile)
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        host.WriteData(ObrixConstants.EVENT_QUEUE, queueFile);
        // One event per upload, so if "a" and "b" still shared an id, removing "a" after its
        // upload would take "b" along unsent.
        ObrixCore.BatchSize = 1;
        var core = host.StartSdk();
        Assert.Equal(3, core.QueuedEventCount);
        // A new event must get an id that none of the stored ones holds.
        Obrix.Event("d", 1, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));
        // Time for a wrongly kept event to be sent again, which the exact list below would show.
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
        // Refuses the whole upload as soon as it contains "poison", so the other six can only
        // arrive if the SDK sends the batch again in smaller pieces until the bad record stands
        // alone.
        server.RefuseUploadsWith("poison", status);
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        foreach (var type in new[] { "a", "b", "c", "poison", "d", "e", "f" }) Obrix.Event(type, 1, null);
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0, wallSeconds: 20));
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, AcceptedTypes(server));
        Assert.Equal(1, host.Logs.Count("the server refused 1 events", LogLevel.Error));
    }
}

/// <summary>Real game processes killed with SIGKILL in the middle of queueing, uploading and compacting.</summary>
public sealed class EventQueueKillTests
{
    /// <summary>
    /// Runs this test assembly again as a separate process in its "queue-writer" mode, because a
    /// SIGKILL in the test's own process would end the test run. Output is redirected so that the
    /// test can follow the writer's progress; the caller owns and disposes the process.
    /// </summary>
    static Process StartWriter(string dir, string url, int round)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(Program).Assembly.Location, "queue-writer", dir, url, round.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    [Fact]
    public async Task Every_event_stored_before_a_kill_is_sent_on_the_next_start()
    {
        await using var server = await FakePublisher.StartAsync();
        using var folder = new TempDataFolder("kf-kill");
        // The fixed seed repeats the same frame counts and pauses in each run; where in a frame
        // the kill lands still varies.
        var random = new Random(20260917);
        var stored = new List<string>();
        for (int round = 1; round <= 5; round++)
        {
            using var writer = StartWriter(folder.Path, server.Url, round);
            // Errors are read and thrown away, since a full error pipe would block the writer.
            writer.ErrorDataReceived += (_, _) => { };
            writer.BeginErrorReadLine();
            int frames = random.Next(30, 150), seen = 0, last = 0;
            while (seen < frames && writer.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("F ", StringComparison.Ordinal)) continue;
                // A line such as "F 12" is taken as the writer's word that events 1 to 12 are
                // stored. Other output is skipped.
                last = int.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
                seen++;
            }
            Thread.Sleep(random.Next(0, 4)); // land anywhere in a frame
            writer.Kill(); // SIGKILL: no end-of-run code runs
            writer.WaitForExit();
            // Fewer frames than asked for means the output ended early, so the writer stopped by
            // itself and the round proves nothing about kills.
            Assert.True(seen == frames, $"round {round}: the writer stopped after {seen} frames");
            // Counts only what was reported before the kill, as r1-1, r1-2 and so on. Later events
            // may have been stored too, but nothing is demanded of them.
            stored.AddRange(Enumerable.Range(1, last).Select(n => "r" + round + "-" + n));
        }

        // Opens the folder that all five rounds wrote to, so whatever the killed writers left
        // unsent has to go out from here.
        using var host = new SdkHost(SdkHost.Online(server.Url), folder.Path);
        var core = host.StartSdk();
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0, wallSeconds: 30));
        // Uploads made by the writers themselves count as well. A set is used because a kill
        // between an upload and the storing of its removal can send an event twice; this test
        // looks for losses, not repeats.
        var sent = server.RequestsTo(ObrixConstants.EventPath).Where(r => r.Status == 200)
            .SelectMany(r => JArray.Parse(r.BodyText)).Select(e => (string)e["type"]!).ToHashSet();
        var lost = stored.Where(t => !sent.Contains(t)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {stored.Count} events were lost, first {string.Join(", ", lost.Take(5))}");
    }
}
