/*
 * Pins how amounts are turned into short texts such as 1.5K, for float, int and long, and how
 * those texts are cached. ToUnitString gives the bare text, UnitText puts a prefix before it, and
 * WholeText gives a rounded whole number. The decimal mark depends on the current culture, so the
 * tests run their calls inside a CultureScope to keep the machine's own settings out of the
 * result.
 */
using System.Globalization;
using Zemka.Helpers;

namespace Knockforge.Game.Tests;

public class NumberExtensionsTests
{
    /// <summary>
    /// The unit is chosen before rounding: 999999 is below a million, so it becomes 999.999K and
    /// then rounds to 1000K, not 1M. Below 1000 the number is rounded whole (12.6 gives 13), and
    /// negative amounts get no unit at any size shown here. A trailing zero decimal is dropped, so
    /// 2000 reads 2K.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(12.6f, "13")]
    [InlineData(-5000f, "-5000")]
    [InlineData(1000f, "1K")]
    [InlineData(1234.5f, "1.2K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(2000f, "2K")]
    [InlineData(10000f, "10K")]
    [InlineData(100000f, "100K")]
    [InlineData(999999f, "1000K")]
    [InlineData(2500000f, "2.5M")]
    [InlineData(1e9f, "1B")]
    public void Float_amounts_read_in_unit_form(float value, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, value.ToUnitString("0.00"));
    }

    /// <summary>
    /// The top of the range must not overflow: int.MaxValue is 2147483647, which reads 2.1B.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(-1500, "-1500")]
    [InlineData(2000, "2K")]
    [InlineData(2500, "2.5K")]
    [InlineData(1000000, "1M")]
    [InlineData(int.MaxValue, "2.1B")]
    public void Int_amounts_read_in_unit_form(int value, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, value.ToUnitString());
    }

    /// <summary>
    /// Long amounts go on past B with T, Q and S, at 1e12, 1e15 and 1e18. long.MaxValue, about
    /// 9.22e18, is therefore 9.2S.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(-2000000L, "-2000000")]
    [InlineData(1500000000000L, "1.5T")]
    [InlineData(3000000000000000L, "3Q")]
    [InlineData(1000000000000000000L, "1S")]
    [InlineData(long.MaxValue, "9.2S")]
    public void Long_amounts_read_in_unit_form(long value, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, value.ToUnitString());
    }

    [Theory]
    [InlineData("de-DE", 1500f, "1,5K")]
    [InlineData("de-DE", 2000f, "2K")]
    [InlineData("de-DE", 10000f, "10K")]
    [InlineData("de-DE", 999999f, "1000K")]
    [InlineData("tr-TR", 2500000f, "2,5M")]
    [InlineData("tr-TR", 12.6f, "13")]
    [InlineData("", 1500f, "1.5K")]
    public void The_decimal_mark_follows_the_device_culture(string culture, float value, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, value.ToUnitString(""));
    }

    [Theory]
    [InlineData("de-DE", "2,5K", "1,5T")]
    [InlineData("tr-TR", "2,5K", "1,5T")]
    [InlineData("", "2.5K", "1.5T")]
    public void Whole_amounts_follow_the_device_culture_too(string culture, string int2500, string long15T)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(int2500, 2500.ToUnitString());
        Assert.Equal(long15T, 1500000000000L.ToUnitString());
    }

    /// <summary>
    /// The prefix is plain text put in front and does not depend on the value's sign: 2.5e6 with
    /// "-" reads -2,5M. NaN reads as 0 behind its prefix.
    /// </summary>
    [Theory]
    [InlineData("", 1500f, "+", "+1.5K")]
    [InlineData("de-DE", 1500f, "+", "+1,5K")]
    [InlineData("de-DE", 2.5e6f, "-", "-2,5M")]
    [InlineData("", 10000f, "+", "+10K")]
    [InlineData("", -3f, "", "-3")]
    [InlineData("tr-TR", 12.6f, "+", "+13")]
    [InlineData("", float.NaN, "+", "+0")]
    public void Prefixed_unit_texts_read_as_the_prefix_and_the_unit_text(string culture, float value, string prefix, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, value.UnitText(prefix));
        // Ties both methods together, so a change to the unit rules in one of them alone fails
        // here.
        Assert.Equal(prefix + value.ToUnitString(), value.UnitText(prefix));
    }

    /// <summary>
    /// Assert.Same compares references, so equal text in a new string would fail. 12.6 and 13.2
    /// both round to 13 and must share one string.
    /// </summary>
    [Fact]
    public void A_number_shown_again_is_the_text_kept_for_it_in_its_own_culture()
    {
        using (new CultureScope(""))
        {
            Assert.Same(1234.5f.UnitText("+"), 1234.5f.UnitText("+"));
            Assert.Same(12.6f.WholeText(), 13.2f.WholeText());
            Assert.Equal("13", 12.6f.WholeText());
        }
        // The same number and prefix were just cached with a point; this culture must get its own
        // text with a comma.
        using (new CultureScope("de-DE")) Assert.Equal("+1,2K", 1234.5f.UnitText("+"));
        // Full, it starts over and still reads right.
        using (new CultureScope(""))
            for (int i = 0; i < 5000; i++) Assert.Equal(i.ToString(CultureInfo.InvariantCulture), ((float)i).WholeText());
        // 5000 different numbers went in, more than the 4096 allowed, so the cache must have
        // dropped entries on the way.
        Assert.InRange(NumberTexts.Count, 1, 4096);
    }
}
