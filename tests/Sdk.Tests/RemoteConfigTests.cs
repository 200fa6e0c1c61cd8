using System.Globalization;
using Knockforge.Engine;

namespace Knockforge.Sdk.Tests;

public sealed class RemoteConfigTests : IDisposable
{
    readonly SdkHost _host = new();

    static RemoteConfig Rc => RemoteConfig.GetInstance();

    public void Dispose() => _host.Dispose();

    // Every typed getter against stored texts, under a culture that writes decimals with a comma.
    [Theory]
    [InlineData("float", "0.5", "1", "0.5")]
    [InlineData("float", "abc", "1", "1")]
    [InlineData("float", " -2.5e1 ", "0", "-25")]
    [InlineData("float", "1,000.5", "0", "1000.5")]
    [InlineData("float", "0,5", "1", "5")] // a comma is a thousands separator in the invariant culture
    [InlineData("double", "0.1", "0", "0.1")]
    [InlineData("double", "", "7", "7")]
    [InlineData("int", "2.0", "3", "3")]
    [InlineData("int", " 7 ", "3", "7")]
    [InlineData("int", "-12", "0", "-12")]
    [InlineData("int", "1e3", "5", "5")]
    [InlineData("int", "99999999999", "1", "1")]
    [InlineData("long", "99999999999", "1", "99999999999")]
    [InlineData("long", "12abc", "4", "4")]
    [InlineData("bool", "True", "false", "true")]
    [InlineData("bool", " false ", "true", "false")]
    [InlineData("bool", "1", "false", "false")]
    [InlineData("bool", "yes", "true", "true")]
    [InlineData("text", "", "d", "")]
    [InlineData("text", null, "d", "d")]
    public void Typed_getters_parse_stored_text_or_give_the_default(string kind, string? stored, string def, string expected)
    {
        using var _ = new CultureScope("de-DE");
        Rc.variables["k"] = stored;
        string got = kind switch
        {
            "float" => Rc.GetFloat("k", float.Parse(def, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            "double" => Rc.GetDouble("k", double.Parse(def, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            "int" => Rc.GetInt("k", int.Parse(def, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            "long" => Rc.GetLong("k", long.Parse(def, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            "bool" => Rc.GetBool("k", bool.Parse(def)) ? "true" : "false",
            _ => Rc.Get("k", def),
        };
        Assert.Equal(expected, got);
        Assert.Equal(stored, Rc.variables["k"]); // a getter never changes the store
    }

    [Fact]
    public void Missing_keys_give_the_defaults_and_the_instance_starts_untagged()
    {
        Assert.Equal("NOT_TAGGED", Rc.GetTag());
        Assert.Equal("d", Rc.Get("absent", "d"));
        Assert.Equal(9, Rc.GetInt("absent", 9));
        Assert.True(Rc.GetBool("absent", true));
        Assert.Equal(2.5f, Rc.GetFloat("absent", 2.5f));
    }

    [Fact]
    public void Init_fills_in_order_keeps_unnamed_keys_and_takes_the_tag()
    {
        Rc.variables["kept"] = "old";
        Rc.Init(RemoteDoc.Of("seg_b", ("a", "1"), ("a", "2"), ("n", null), ("b", "x")));
        Assert.Equal("2", Rc.Get("a", ""));
        Assert.Equal("x", Rc.Get("b", ""));
        Assert.Equal("dflt", Rc.Get("n", "dflt"));
        Assert.Equal("old", Rc.Get("kept", ""));
        Assert.Equal("seg_b", Rc.GetTag());
    }

    [Fact]
    public void Init_with_fewer_values_than_keys_keeps_the_pairs_before_and_logs()
    {
        Rc.Init("""{"tag":"t","data":{"keys":["a","b","c"],"values":["1","2"]}}""");
        Assert.Equal("1", Rc.Get("a", ""));
        Assert.Equal("2", Rc.Get("b", ""));
        Assert.Equal("none", Rc.Get("c", "none"));
        var line = _host.Logs.Find("[RemoteConfig] the remote configuration could not be read", LogLevel.Error);
        Assert.NotNull(line);
        // The reason stays on the entry as its exception, not folded into the text.
        Assert.Contains("3 keys but only 2 values", line.Value.Exception?.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"tag":"t"}""")]
    [InlineData("""{"tag":"t","data":{"keys":"a","values":[]}}""")]
    [InlineData("""{"tag":"t","data":{"keys":["a"],"values":["1"]}} trailing""")]
    public void Init_with_a_broken_document_logs_and_leaves_the_values(string text)
    {
        Rc.variables["a"] = "before";
        Rc.Init(text);
        Assert.Equal("before", Rc.Get("a", ""));
        Assert.Equal(1, _host.Logs.Count("could not be read", LogLevel.Error));
    }

    [Fact]
    public void Init_keeps_non_text_values_readable()
    {
        Rc.Init("""{"tag":"t","data":{"keys":["n","b","o","d"],"values":[0.25, true, {"x":1}, "2024-01-02T03:04:05"]}}""");
        Assert.Equal(0.25f, Rc.GetFloat("n", 0));
        Assert.True(Rc.GetBool("b", false));
        Assert.Equal("""{"x":1}""", Rc.Get("o", ""));
        Assert.Equal("2024-01-02T03:04:05", Rc.Get("d", ""));
    }

    [Fact]
    public void Numeric_remote_values_beyond_the_decimal_range_still_apply_the_document()
    {
        Assert.True(Rc.TryInit("""{"tag":"t","data":{"keys":["big","small"],"values":[1e30,0.1]}}"""));
        Assert.Equal(1e30, Rc.GetDouble("big", 0));
        Assert.Equal("0.1", Rc.Get("small", ""));
    }

    [Theory]
    [InlineData("retry_periods", new[] { "3", "", "9", "x" })]
    [InlineData("four", new[] { "a", "b", "", "d" })]
    [InlineData("empty", new[] { "" })]
    [InlineData("Retry_Periods", new[] { "def" })] // keys match exactly
    [InlineData("missing", new[] { "def" })]
    public void AdConfig_GetList_splits_the_first_matching_parameter(string key, string[] expected)
    {
        var ad = new AdConfig
        {
            parameters =
            {
                new AdConfig.AdConfigParameter { key = "retry_periods", value = "3,,9,x" },
                new AdConfig.AdConfigParameter { key = "retry_periods", value = "second" },
                new AdConfig.AdConfigParameter { key = "empty", value = "" },
                new AdConfig.AdConfigParameter { key = "four", value = "a,b,,d" },
            },
        };
        Assert.Equal(expected, ad.GetList(key, new List<string> { "def" }));
    }
}
