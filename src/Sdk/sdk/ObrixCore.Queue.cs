using System.Collections;
using System.Globalization;
using Knockforge.Engine;

namespace Knockforge.Sdk;

/// <summary>
/// The upload queue. Events wait in memory and on disk (the snapshot "OBRIX_EVENT_QUEUE" and its
/// journals, see <see cref="EventJournal"/>: each frame's changes are appended at its end), and
/// go to the publisher in signed batches: a JSON array of event records, oldest first, one
/// endpoint per batch. A batch leaves the queue only once the server accepted it; a failed one
/// stays and is retried with backoff; a refused one is split until the refused event is alone,
/// and only that is dropped. Over the cap, the oldest events are dropped, and the drops are
/// summed up in one log line.
/// </summary>
public partial class ObrixCore
{
    internal static int MaxQueuedEvents = 1000;
    internal static int BatchSize = 50;
    /// <summary>Real seconds to wait before a batch leaves, so events of one moment travel together.</summary>
    internal static float UploadGatherSeconds = 0.5f;
    const int UploadTimeoutSeconds = 10;
    const float MaxBackoffSeconds = 60f;
    /// <summary>Real seconds between two lines about events dropped over the cap.</summary>
    const double DropReportSeconds = 60;
    /// <summary>What an event adds to the stored queue beside its body.</summary>
    const int StoredEventOverhead = 64;

    internal sealed class QueuedEvent
    {
        public long id { get; init; }
        public string path { get; init; } = "";
        public string type { get; init; } = "";
        /// <summary>The record's JSON text, sent byte for byte as stored.</summary>
        public string body { get; init; } = "";

        internal long StoredBytes => body.Length + type.Length + StoredEventOverhead;
    }

    readonly List<QueuedEvent> _queue = new();
    long _nextEventId = 1;
    long _queuedBytes;
    EventJournal? _journal;
    // Changes since the journal was last written.
    readonly List<QueuedEvent> _unsavedEvents = new();
    readonly List<long> _unsavedRemovals = new();
    int _droppedUnreported;
    double _lastDropReport = double.NegativeInfinity;
    Routine? _uploadRoutine;
    int _uploadFailures;
    int _batchLimit = int.MaxValue;

    /// <summary>Events waiting for upload, oldest first.</summary>
    internal IReadOnlyList<QueuedEvent> QueuedEvents => _queue;

    public int QueuedEventCount => _queue.Count;

    /// <summary>Adds an event record (its JSON text) for the endpoint at path ("/v3/event" or "/v3/ad_event").</summary>
    internal void EnqueueEvent(string path, string type, string record)
    {
        var e = new QueuedEvent
        {
            id = _nextEventId++,
            path = path,
            type = type ?? "",
            body = record,
        };
        _queue.Add(e);
        _queuedBytes += e.StoredBytes;
        if (_journal != null) _unsavedEvents.Add(e);
        _droppedUnreported += DropOverCap();
    }

    /// <summary>Drops the oldest events over the cap; returns how many.</summary>
    int DropOverCap()
    {
        int over = _queue.Count - Math.Max(1, MaxQueuedEvents);
        if (over <= 0) return 0;
        for (int i = 0; i < over; i++)
        {
            _queuedBytes -= _queue[i].StoredBytes;
            if (_journal != null) _unsavedRemovals.Add(_queue[i].id);
        }
        _queue.RemoveRange(0, over);
        return over;
    }

    IEnumerator PersistQueueLoop()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            SaveQueueChanges();
            ReportDrops(force: false);
        }
    }

    /// <summary>Writes this frame's queue changes to the journal, compacting it when it has grown.</summary>
    void SaveQueueChanges()
    {
        var journal = _journal;
        if (journal == null) return;
        if (journal.Append(_unsavedEvents, _unsavedRemovals))
        {
            _unsavedEvents.Clear();
            _unsavedRemovals.Clear();
        }
        if (journal.WantsCompaction(_queuedBytes))
        {
            // The snapshot holds every change so far, appended or not.
            _unsavedEvents.Clear();
            _unsavedRemovals.Clear();
            journal.Compact(_queue.ToArray(), _nextEventId);
        }
        journal.SyncIfDue();
    }

    /// <summary>Writes the queue's changes and waits until they are on disk (the quit, tests).</summary>
    internal void SaveQueueNow()
    {
        SaveQueueChanges();
        _journal?.Flush();
    }

    void ReportDrops(bool force)
    {
        if (_droppedUnreported == 0) return;
        double now = Runtime.Time.RealtimeSinceStartup;
        if (!force && now - _lastDropReport < DropReportSeconds) return;
        _lastDropReport = now;
        log.Warning($"the event queue is over its cap of {MaxQueuedEvents}: dropped {_droppedUnreported} of its oldest events");
        _droppedUnreported = 0;
    }

    void LoadQueue()
    {
        var folder = Runtime.DataFolder;
        if (folder == null) return;
        var journal = new EventJournal(folder, ObrixConstants.EVENT_QUEUE);
        var stored = journal.Load(out _nextEventId, out bool untidy);
        foreach (var s in stored)
        {
            var e = new QueuedEvent { id = s.Id, path = s.Path, type = s.Type, body = s.Body };
            _queue.Add(e);
            _queuedBytes += e.StoredBytes;
        }
        int dropped = DropOverCap();
        if (dropped > 0)
            log.Warning($"{stored.Count} stored events are over the cap of {MaxQueuedEvents}: dropped {dropped} of the oldest");
        if (_queue.Count > 0) ObrixLog.Log(Tag, $"{_queue.Count} stored events wait for upload");
        if (untidy || dropped > 0) journal.Rewrite(_queue, _nextEventId);
        _journal = journal;
    }

    void CloseQueue()
    {
        SaveQueueChanges();
        ReportDrops(force: true);
        _journal?.Close();
        _journal = null;
    }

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
                RemoveFromQueue(batch);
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

    /// <summary>
    /// The oldest event and the next ones for its endpoint, up to a batch: events of the other
    /// endpoint in between wait for their own batch, each endpoint's order kept.
    /// </summary>
    internal List<QueuedEvent> NextBatch()
    {
        var batch = new List<QueuedEvent>();
        if (_queue.Count == 0) return batch;
        var path = _queue[0].path;
        int limit = Math.Max(1, Math.Min(BatchSize, _batchLimit));
        foreach (var e in _queue)
        {
            if (batch.Count >= limit) break;
            if (e.path == path) batch.Add(e);
        }
        return batch;
    }

    internal void RemoveFromQueue(List<QueuedEvent> batch)
    {
        var sent = new HashSet<long>(batch.Select(static e => e.id));
        _queue.RemoveAll(e =>
        {
            if (!sent.Contains(e.id)) return false;
            _queuedBytes -= e.StoredBytes;
            if (_journal != null) _unsavedRemovals.Add(e.id);
            return true;
        });
    }
}
