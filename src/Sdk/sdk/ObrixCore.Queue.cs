using System.Collections;
using System.Globalization;
using System.Text;
using Knockforge.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk;

/// <summary>
/// The upload queue. Events wait in memory and in the data-folder file "OBRIX_EVENT_QUEUE"
/// (written at the end of each frame in which the queue changed), and go to the publisher in
/// signed batches: a JSON array of event records, oldest first, one endpoint per batch. A batch
/// leaves the queue only once the server accepted it; a failed one stays and is retried with
/// backoff; a refused one is split until the refused event is alone, and only that is dropped.
/// Over the cap, the oldest events are dropped.
/// </summary>
public partial class ObrixCore
{
    internal static int MaxQueuedEvents = 1000;
    internal static int BatchSize = 50;
    /// <summary>Real seconds to wait before a batch leaves, so events of one moment travel together.</summary>
    internal static float UploadGatherSeconds = 0.5f;
    const int UploadTimeoutSeconds = 10;
    const float MaxBackoffSeconds = 60f;
    const int QueueFileVersion = 1;

    internal sealed class QueuedEvent
    {
        public long id;
        public string path = "";
        public string type = "";
        /// <summary>The record's JSON text, sent byte for byte as stored.</summary>
        public string body = "";
    }

    readonly List<QueuedEvent> _queue = new();
    long _nextEventId = 1;
    bool _queueDirty;
    Routine? _uploadRoutine;
    int _uploadFailures;
    int _batchLimit = int.MaxValue;

    /// <summary>Events waiting for upload, oldest first.</summary>
    internal IReadOnlyList<QueuedEvent> QueuedEvents => _queue;

    public int QueuedEventCount => _queue.Count;

    /// <summary>Adds an event record for the endpoint at path ("/v3/event" or "/v3/ad_event").</summary>
    internal void EnqueueEvent(string path, string type, JObject record)
    {
        _queue.Add(new QueuedEvent
        {
            id = _nextEventId++,
            path = path,
            type = type ?? "",
            body = record.ToString(Formatting.None),
        });
        while (_queue.Count > Math.Max(1, MaxQueuedEvents))
        {
            var dropped = _queue[0];
            _queue.RemoveAt(0);
            log.Warning($"event queue is over {MaxQueuedEvents}; dropped the oldest event '{dropped.type}'");
        }
        _queueDirty = true;
    }

    IEnumerator PersistQueueLoop()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (_queueDirty) SaveQueueNow();
        }
    }

    internal void SaveQueueNow()
    {
        var folder = Runtime.DataFolder;
        if (folder == null) { _queueDirty = false; return; }
        var sb = new StringBuilder(256 + _queue.Count * 512);
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)))
        {
            w.WriteStartObject();
            w.WritePropertyName("version"); w.WriteValue(QueueFileVersion);
            w.WritePropertyName("next_id"); w.WriteValue(_nextEventId);
            w.WritePropertyName("events");
            w.WriteStartArray();
            foreach (var e in _queue)
            {
                w.WriteStartObject();
                w.WritePropertyName("id"); w.WriteValue(e.id);
                w.WritePropertyName("path"); w.WriteValue(e.path);
                w.WritePropertyName("type"); w.WriteValue(e.type);
                w.WritePropertyName("body"); w.WriteValue(e.body);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // A failed write stays dirty and is tried again at the end of the next frame.
        if (folder.WriteText(ObrixConstants.EVENT_QUEUE, sb.ToString())) _queueDirty = false;
    }

    void LoadQueue()
    {
        var text = Runtime.DataFolder?.ReadText(ObrixConstants.EVENT_QUEUE);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (SdkJson.Parse(text) is not JObject o || o["events"] is not JArray events)
                throw new FormatException("not a queue document");
            foreach (var item in events)
            {
                if (item is not JObject e) continue;
                var path = TextMember(e, "path");
                var body = TextMember(e, "body");
                if (path is not (ObrixConstants.EventPath or ObrixConstants.AdEventPath) || string.IsNullOrEmpty(body))
                {
                    log.Warning("skipped a stored event that has no valid endpoint or body");
                    continue;
                }
                // Ids only tell this run's batches apart; stored ones may be missing or repeated, and a
                // shared id would take an unsent event out of the queue with a sent one.
                _queue.Add(new QueuedEvent
                {
                    id = _nextEventId++,
                    path = path,
                    type = TextMember(e, "type") ?? "",
                    body = body,
                });
            }
            if (_queue.Count > 0) ObrixLog.Log(Tag, $"{_queue.Count} stored events wait for upload");
        }
        catch (Exception ex)
        {
            log.Error("the stored event queue is unreadable; starting with an empty queue", ex);
            _queue.Clear();
            _queueDirty = true;
        }
    }

    static string? TextMember(JObject o, string name) =>
        o[name] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    void StartUploads()
    {
        if (_uploadRoutine is { IsRunning: true }) return;
        if (PublisherUnavailableReason() != null) return;
        _uploadRoutine = StartRoutine(UploadLoop());
    }

    IEnumerator UploadLoop()
    {
        while (true)
        {
            if (_queue.Count == 0) yield return new WaitUntil(() => _queue.Count > 0);
            if (UploadGatherSeconds > 0) yield return new WaitRealSeconds(UploadGatherSeconds);

            var batch = NextBatch();
            if (batch.Count == 0) continue;
            var path = batch[0].path;
            var body = "[" + string.Join(",", batch.Select(static e => e.body)) + "]";
            var request = ObrixWebRequest.Create(publisherHost + path, body, false, gameID, gameSecret);
            yield return request.SendAsync(UploadTimeoutSeconds);
            var status = request.result == ObrixWebRequestResult.ConnectionError ? 0 : request.responseCode;
            var outcome = request.result == ObrixWebRequestResult.ConnectionError
                ? request.error ?? "no answer"
                : "HTTP " + status.ToString(CultureInfo.InvariantCulture);

            // Accepted, or refused for the body itself (sending it again cannot help): it leaves the queue.
            bool accepted = status is >= 200 and < 300;
            bool refused = status is 400 or 413 or 415 or 422;
            if (refused && batch.Count > 1)
            {
                // One bad or oversized record must not take its batch mates with it: halve until the refused one is alone.
                _batchLimit = Math.Max(1, batch.Count / 2);
                log.Warning($"the server refused {batch.Count} events for {path} ({outcome}); retrying them in batches of {_batchLimit}");
                continue;
            }
            if (accepted) _batchLimit = int.MaxValue;
            if (accepted || refused)
            {
                var sent = new HashSet<long>(batch.Select(static e => e.id));
                _queue.RemoveAll(e => sent.Contains(e.id));
                _queueDirty = true;
                _uploadFailures = 0;
                if (accepted) ObrixLog.Log(Tag, $"Uploaded {batch.Count} events to {path}");
                else log.Error($"the server refused {batch.Count} events for {path} ({outcome}); they are dropped");
                continue;
            }

            _uploadFailures++;
            float wait = Backoff(_uploadFailures);
            log.Warning($"uploading {batch.Count} events to {path} failed ({outcome}); kept, retrying in {wait.ToString("0.#", CultureInfo.InvariantCulture)} s");
            yield return new WaitRealSeconds(wait);
        }
    }

    /// <summary>2, 4, 8 ... seconds, at most a minute.</summary>
    internal static float Backoff(int failures) =>
        (float)Math.Min(MaxBackoffSeconds, 2.0 * Math.Pow(2, Math.Clamp(failures - 1, 0, 10)));

    /// <summary>The oldest events that share the oldest one's endpoint, up to a batch.</summary>
    List<QueuedEvent> NextBatch()
    {
        var batch = new List<QueuedEvent>();
        if (_queue.Count == 0) return batch;
        var path = _queue[0].path;
        foreach (var e in _queue)
        {
            if (e.path != path || batch.Count >= Math.Max(1, Math.Min(BatchSize, _batchLimit))) break;
            batch.Add(e);
        }
        return batch;
    }
}
