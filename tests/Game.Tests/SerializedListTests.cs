/*
 * Pins how SerializedList stores its items under a preferences key as compact JSON and reads them
 * back, and how SerializedArray guards its fixed length. Each test builds a FoundationHost first,
 * because Save and Load take only a key while the text ends up in that host's rig.Rt.Prefs. A test
 * then saves a list or plants raw text with SetString, loads it, and compares the stored string,
 * the items and the warnings captured by rig.Logs.
 */
using Knockforge.Engine;
using Zemka.Helpers;

namespace Knockforge.Game.Tests;

/// <summary>The shape of the card collection's saved card records.</summary>
public sealed class SavedCard
{
    /// <summary>
    /// The field names are the member names in the stored JSON, so renaming one changes the saved
    /// form and breaks the literal strings compared below.
    /// </summary>
    public int id;
    public int count;
    public int level;
}

public class SerializedListTests
{
    const string Key = "DeckCardLevels";

    [Fact]
    public void An_absent_key_loads_an_empty_list_that_saves_as_an_empty_array()
    {
        using var rig = new FoundationHost();
        // The list starts with one item so that a Count of 0 after Load proves the old content was
        // dropped, not merely left alone.
        var cards = new SerializedList<int>(new List<int> { 1 });

        cards.Load(Key);
        Assert.NotNull(cards.list);
        Assert.Equal(0, cards.Count);

        cards.Save(Key);
        Assert.Equal("{\"list\":[]}", rig.Rt.Prefs.GetString(Key));
        // A key that was never saved is a normal state and stays silent, unlike stored text that
        // cannot be read, which must warn.
        Assert.Empty(rig.Logs.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Integers_round_trip_in_order_as_compact_JSON()
    {
        using var rig = new FoundationHost();
        var slots = new SerializedList<int>();
        slots.Add(5);
        slots.Add(-1);
        slots.Add(2);

        slots.Save(Key);
        Assert.Equal("{\"list\":[5,-1,2]}", rig.Rt.Prefs.GetString(Key));

        var loaded = new SerializedList<int>();
        loaded.Load(Key);
        Assert.Equal(new[] { 5, -1, 2 }, (List<int>)loaded);
    }

    [Fact]
    public void Records_keep_every_field_and_a_missing_member_reads_as_zero()
    {
        using var rig = new FoundationHost();
        var levels = new SerializedList<SavedCard>();
        levels.Add(new SavedCard { id = 4, count = 2, level = 1 });
        levels.Add(new SavedCard { id = 9, count = 0, level = 3 });
        SerializedList<SavedCard>.SaveStatic(levels, Key);
        Assert.Equal("{\"list\":[{\"id\":4,\"count\":2,\"level\":1},{\"id\":9,\"count\":0,\"level\":3}]}", rig.Rt.Prefs.GetString(Key));

        var loaded = new SerializedList<SavedCard>();
        SerializedList<SavedCard>.LoadStatic(ref loaded, Key);
        Assert.Equal(new[] { (4, 2, 1), (9, 0, 3) }, loaded.Select(c => (c.id, c.count, c.level)));

        // Only id is stored here, while loaded still holds two full records from the previous
        // read. Getting (7, 0, 0) shows that count and level come from a new record and not from
        // the old first one (4, 2, 1).
        rig.Rt.Prefs.SetString(Key, "{\"list\":[{\"id\":7}]}");
        SerializedList<SavedCard>.LoadStatic(ref loaded, Key);
        Assert.Equal((7, 0, 0), (loaded[0].id, loaded[0].count, loaded[0].level));
    }

    [Fact]
    public void Numbers_are_written_the_same_whatever_the_device_culture()
    {
        using var rig = new FoundationHost();
        // German formatting writes 1.5 with a comma, and "[1,5]" would read back as two numbers
        // instead of one.
        using var _ = new CultureScope("de-DE");
        new SerializedList<float>(new List<float> { 1.5f }).Save(Key);
        Assert.Equal("{\"list\":[1.5]}", rig.Rt.Prefs.GetString(Key));
        var loaded = new SerializedList<float>();
        loaded.Load(Key);
        Assert.Equal(1.5f, loaded[0]);
    }

    /// <summary>
    /// The cases are a list cut short, text that is no JSON, a bare array without the "list"
    /// wrapper, an item of the wrong type, valid JSON with text after it, and a key that exists but
    /// holds an empty string.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[1,2")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"list\":[\"seven\"]}")]
    [InlineData("{\"list\":[1]} trailing")]
    [InlineData("")]
    public void A_damaged_saved_list_gives_an_empty_list_and_is_logged(string stored)
    {
        using var rig = new FoundationHost();
        rig.Rt.Prefs.SetString(Key, stored);

        var list = new SerializedList<int>(new List<int> { 3 });
        list.Load(Key);
        SerializedList<int> viaRef = new(new List<int> { 3 });
        SerializedList<int>.LoadStatic(ref viaRef, Key);

        Assert.Equal(0, list.Count);
        Assert.Equal(0, viaRef.Count);
        // Load and LoadStatic each log one warning that names the key, which makes two for the two
        // reads above.
        Assert.Equal(2, rig.Logs.At(LogLevel.Warning).Count(w => w.Tag == "SerializedList" && w.Message.Contains(Key)));
        // Reading never rewrites what was saved.
        Assert.Equal(stored, rig.Rt.Prefs.GetString(Key));
    }

    [Fact]
    public void A_value_of_another_kind_under_the_key_counts_as_damaged()
    {
        using var rig = new FoundationHost();
        // The key exists but holds an integer, so reading it as text must end in a warning, not
        // pass for an absent key.
        rig.Rt.Prefs.SetInt(Key, 12);
        var list = new SerializedList<int>();
        list.Load(Key);
        Assert.Equal(0, list.Count);
        Assert.Contains(rig.Logs.Lines(LogLevel.Warning), w => w.Contains(Key));
    }

    [Fact]
    public void A_SerializedArray_has_a_fixed_length_and_refuses_indices_outside_it()
    {
        using var rig = new FoundationHost();
        var needed = new SerializedArray<int>(3);
        Assert.Equal(3, needed.Length);
        Assert.Equal(new[] { 0, 0, 0 }, (int[])needed);

        needed[2] = 8;
        // Index 3 is one past the end of a length of 3: the write is dropped with a warning and
        // the array keeps its values. Reading index -1 below gives the default 0 with a second
        // warning, hence the count of 2.
        needed[3] = 9;
        Assert.Equal(new[] { 0, 0, 8 }, (int[])needed);
        Assert.Equal(0, needed[-1]);
        Assert.Equal(2, rig.Logs.At(LogLevel.Warning).Count(w => w.Tag == "SerializedArray"));
        Assert.Equal("System.Int32[]", needed.ToString());

        var rows = new[] { new SerializedArray<int>(2), new SerializedArray<int>(4) };
        Assert.Equal(new[] { 2, 4 }, rows.Select(r => r.Length));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void Saved_lists_of_texts_and_numbers_round_trip_in_any_culture(string culture)
    {
        using var rig = new FoundationHost();
        using var _ = new CultureScope(culture);
        // Each text is a trap: a reader that converts date-like strings would alter the first,
        // Turkish casing rules affect the second, and the third looks like a decimal number in
        // German.
        var texts = new SerializedList<string>(new List<string> { "2024-03-01T10:20:30Z", "Iı", "1,5" });
        texts.Save("texts");
        var floats = new SerializedList<float>(new List<float> { 1.5f, -0.25f });
        floats.Save("floats");

        var readTexts = new SerializedList<string>();
        readTexts.Load("texts");
        var readFloats = new SerializedList<float>();
        readFloats.Load("floats");

        Assert.Equal(texts.list, readTexts.list);
        Assert.Equal(floats.list, readFloats.list);
    }

    public sealed class DeckRecord
    {
        public int id;
        /// <summary>
        /// The two default entries are there to be replaced. A reader that filled the existing list
        /// would return -1, -1, 4, 5 instead of 4, 5.
        /// </summary>
        public List<int> slots = new() { -1, -1 };
    }

    [Fact]
    public void Loading_records_replaces_their_default_lists_instead_of_appending()
    {
        using var rig = new FoundationHost();
        var deck = new SerializedList<DeckRecord>(new List<DeckRecord> { new() { id = 3, slots = new() { 4, 5 } } });
        deck.Save("deck");

        var read = new SerializedList<DeckRecord>();
        read.Load("deck");

        Assert.Equal(new[] { 4, 5 }, read[0].slots);
    }
}
