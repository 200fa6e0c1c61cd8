/*
 * Runs the tournament data store against a SocialHost built with no backend, and compares the
 * stored preference text, the key index and the log lines with literals. A score goes into a queue
 * under a key made of its tournament and schedule ids, and a separate index entry lists those
 * keys, so the tests look at both sides after a write, a read or a delete. xUnit builds a new
 * instance of the class for each test, so each one starts on its own host, which Dispose closes.
 * The last test leaves the store aside and checks how the request and record types are written as
 * JSON.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Tournaments;

namespace Knockforge.SocialTests;

/// <summary>The stored answers, the offline score queue and its key index, and the records' JSON.</summary>
public sealed class TournamentStoreTests : IDisposable
{
    readonly SocialHost _host = new(null);
    /// <summary>
    /// Looked up at each use, so a call after Restart reaches whatever Instance returns by then and
    /// not a reference kept from before.
    /// </summary>
    static TournamentDataStore Store => TournamentDataStore.Instance;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Queued_scores_are_stored_in_order_under_their_schedule_key_and_survive_a_restart()
    {
        SocialClock.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(1_700_000_100);
        Store.SaveOfflineScore(12, 3, 40);
        SocialClock.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(1_700_000_200);
        Store.SaveOfflineScore(12, 3, 15);

        _host.Restart();
        Assert.Equal("[{\"Score\":40,\"Timestamp\":1700000100},{\"Score\":15,\"Timestamp\":1700000200}]",
            _host.Rt.Prefs.GetString("OfflineScores_Tournament_12_3"));
        Assert.Equal(new[] { (12, 3) }, Store.GetAllOfflineScoreTournaments());
    }

    [Fact]
    public void Reading_a_queue_registers_its_key_and_deleting_it_unregisters_it()
    {
        // Reading a queue that was never written is enough to put its key in the index, so an
        // indexed key does not prove that scores are waiting.
        Assert.Empty(Store.GetOfflineScores(4, 2));
        Assert.Equal(new[] { (4, 2) }, Store.GetAllOfflineScoreTournaments());
        Store.DeleteOfflineScores(4, 2);
        Assert.Empty(Store.GetAllOfflineScoreTournaments());
        Assert.Equal("[]", _host.Rt.Prefs.GetString("OfflineScores_KeyIndex"));
    }

    [Fact]
    public void Unreadable_index_entries_are_dropped_with_their_values_and_only_bad_numbers_are_logged()
    {
        var prefs = _host.Rt.Prefs;
        Store.SaveOfflineScore(1, 1, 5);
        // The first key has one id where two are needed, the second has two parts that are not
        // numbers. Both get a value so that its removal can be seen.
        foreach (var key in new[] { "OfflineScores_Tournament_7", "OfflineScores_Tournament_a_b" }) prefs.SetString(key, "[]");
        prefs.SetString("OfflineScores_KeyIndex",
            "[\"OfflineScores_Tournament_7\",\"OfflineScores_Tournament_1_1\",\"OfflineScores_Tournament_a_b\"]");

        Assert.Equal(new[] { (1, 1) }, Store.GetAllOfflineScoreTournaments());
        Assert.False(prefs.HasKey("OfflineScores_Tournament_7"));
        Assert.False(prefs.HasKey("OfflineScores_Tournament_a_b"));
        Assert.Single(_host.Tagged("TOURNAMENT"), l => l.StartsWith("Failed to parse tournament key: OfflineScores_Tournament_a_b + "));
        Assert.Equal("[\"OfflineScores_Tournament_1_1\"]", prefs.GetString("OfflineScores_KeyIndex"));
    }

    [Fact]
    public void A_corrupted_index_hides_the_queues_but_leaves_them_stored()
    {
        Store.SaveOfflineScore(1, 1, 5);
        // The array is cut off inside its first string, so the index as a whole cannot be parsed.
        _host.Rt.Prefs.SetString("OfflineScores_KeyIndex", "[\"OfflineScores_Tourn");
        Assert.Empty(Store.GetAllOfflineScoreTournaments());
        Assert.True(_host.Rt.Prefs.HasKey("OfflineScores_Tournament_1_1"));
    }

    [Fact]
    public void A_queue_is_bounded_and_drops_its_oldest_scores_first()
    {
        // Prefs in memory: each queued score is flushed, and a thousand disk writes add nothing here.
        _host.Dispose();
        // The class's Dispose closes _host once more after the test, so SocialHost has to accept a
        // second Dispose.
        using var host = new SocialHost(null, storage: false);
        // Scores 0 to MaxQueuedScores + 2 go in, three more than fit. 0, 1 and 2 are dropped,
        // which leaves 3 at the front.
        for (int i = 0; i < TournamentDataStore.MaxQueuedScores + 3; i++) Store.SaveOfflineScore(1, 1, i);
        var queue = Store.GetOfflineScores(1, 1);
        Assert.Equal(TournamentDataStore.MaxQueuedScores, queue.Count);
        Assert.Equal(3, queue[0].Score);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void An_unreadable_stored_answer_counts_as_nothing_stored(string text)
    {
        // The first text is not JSON at all; the second is valid JSON but an array where an object
        // is expected.
        _host.Rt.Prefs.SetString("TournamentResponseStoreKey", text);
        Assert.Null(Store.GetTournaments());
        Assert.NotEmpty(_host.Tagged("TournamentDataStoreInternalJson"));
    }

    [Fact]
    public void Record_keys_are_written_as_the_backend_names_them()
    {
        // The id is read from "id" but written as "tournament_id", so the type does not round-trip
        // under one key.
        var ids = JsonConvert.DeserializeObject<TournamentAndScheduleId>("{\"id\": 7, \"schedule_id\": 2}")!;
        Assert.Equal(7, ids.tournamentId);
        var written = JObject.Parse(GenericResponseOps.PrepareBodyJson(ids));
        Assert.Equal(7, (int)written["tournament_id"]!);
        Assert.False(written.ContainsKey("id"));

        var match = JObject.Parse(GenericResponseOps.PrepareBodyJson(new TournamentAddMatchRequest(1, 2, null)));
        // A null list of updates goes out as an empty array, not as null.
        Assert.Equal("[]", match["score_updates"]!.ToString(Formatting.None));
        var score = JObject.Parse(GenericResponseOps.PrepareBodyJson(new TournamentAddScoreRequest(1, 2, 30)));
        Assert.Equal((1, 2, 30, true), ((int)score["tournament_id"]!, (int)score["schedule_id"]!, (int)score["score"]!, (bool)score["online"]!));
        Assert.Equal(2, JObject.Parse(GenericResponseOps.PrepareBodyJson(new TournamentData { tournamentState = TournamentState.Completed }))["state"]);
    }
}
