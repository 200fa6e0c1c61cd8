using System.Globalization;
using Knockforge.Engine;

namespace Knockforge.Sdk.Tests;

public sealed class ParamsTests : IDisposable
{
    readonly SdkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("string", "You cannot set more than 8 string values for event parameters")]
    [InlineData("int", "You cannot set more than 8 int values for event parameters.")]
    [InlineData("double", "You cannot set more than 8 double values for event parameters")]
    public void A_ninth_key_of_a_kind_is_dropped_with_its_message_once(string kind, string message)
    {
        var p = Params.New();
        for (int i = 1; i <= 9; i++) Set(p, kind, "k" + i, i);
        Set(p, kind, "k3", 33); // overwriting a kept key is fine
        var keys = kind switch
        {
            "string" => p.stringVals.Keys.ToList(),
            "int" => p.intVals.Keys.ToList(),
            _ => p.doubleVals.Keys.ToList(),
        };
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "k" + i), keys);
        Assert.Single(_host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == message);
        Assert.Contains("k3: 33", p.ToString());
        Assert.Equal(8, Params.MaxParameterCount);
    }

    static void Set(Params p, string kind, string key, int v)
    {
        switch (kind)
        {
            case "string": p.Set(key, v.ToString(CultureInfo.InvariantCulture)); break;
            case "int": p.Set(key, v); break;
            default: p.Set(key, (double)v); break;
        }
    }

    [Fact]
    public void ToString_lists_texts_then_integers_then_doubles_then_custom_data()
    {
        Assert.Equal("no parameters", Params.New().ToString());
        var p = Params.New().Set("d", 1.5).Set("name", "gate").Set("n", 3).CustomString("{\"a\":1}");
        Assert.Equal("name: gate, n: 3, d: 1.5, customData: {\"a\":1}", p.ToString());
        Assert.Same(p, p.Set("x", 1));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_non_finite_double_parameter_goes_out_as_a_number_and_is_logged(double bad)
    {
        var core = _host.StartSdk();
        Obrix.Event("avg", 1, Params.New().Set("ratio", bad).Set("ok", 2.5));
        var body = Assert.Single(core.QueuedEvents).body;
        // A strict reader (the server's) must accept the record, and the value must stay a number.
        using var strict = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(System.Text.Json.JsonValueKind.Number, strict.RootElement.GetProperty("value_double1").ValueKind);
        Assert.Equal(0.0, strict.RootElement.GetProperty("value_double1").GetDouble());
        Assert.Equal(2.5, strict.RootElement.GetProperty("value_double2").GetDouble());
        Assert.Equal(1, _host.Logs.Count("'ratio'", LogLevel.Warning));
    }
}
