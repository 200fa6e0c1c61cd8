using System.Globalization;

namespace Knockforge.Sdk.Tests;

public sealed class ExpressionParserTests
{
    static readonly ExpressionParser Parser = new();

    static Dictionary<string, object?> Context() => new()
    {
        ["level"] = 25,
        ["newSession"] = false,
        ["t"] = true,
        ["f"] = false,
        ["ltv"] = 0.5f,
        ["timespend"] = 90L,
        ["country"] = "TR",
        ["five"] = "5",
        ["nothing"] = null,
        ["zero"] = 0,
        ["flagText"] = " TRUE ",
        ["word"] = "maybe",
    };

    [Theory]
    // Comparisons of a context number with literals.
    [InlineData("level >= 20", true)]
    [InlineData("level > 25", false)]
    [InlineData("level == 25", true)]
    [InlineData("level != 25", false)]
    [InlineData("level <= 25.0", true)]
    [InlineData("ltv >= 0.5", true)]
    [InlineData("timespend > 60 && ltv < 1", true)]
    // Any text the number reader takes is a number: thousands separators, exponents past double range.
    [InlineData("level < 1,000", true)]
    [InlineData("level < 1e400", true)]
    // Negation, and a pair of exclamation marks, which no rule knows.
    [InlineData("!newSession", true)]
    [InlineData("!!newSession", false)]
    // Precedence: && binds tighter than ||; ! tighter than &&.
    [InlineData("t && f || t", true)]
    [InlineData("f && t || f", false)]
    [InlineData("t || f && f", true)]
    [InlineData("f || t && f", false)]
    [InlineData("!f && t", true)]
    [InlineData("!t && f", false)]
    [InlineData("(t || f) && f", false)]
    // A missing name makes the condition false, whatever else holds.
    [InlineData("level > 5 && other > 1", false)]
    [InlineData("other > 1 || level > 5", false)]
    // Unmatched parentheses are ignored.
    [InlineData("(level > 5", true)]
    [InlineData("level > 5)", true)]
    [InlineData("((level > 5) && t", true)]
    // Quoted texts compare as texts; a number never equals a text.
    [InlineData("country == \"TR\"", true)]
    [InlineData("country == \"tr\"", false)]
    [InlineData("country != \"US\"", true)]
    [InlineData("\"a b\" == \"a b\"", true)]
    [InlineData("five == 5", false)]
    [InlineData("5 == \"5\"", false)]
    [InlineData("five == \"5\"", true)]
    // Single "=" and other unknown pairs make the whole condition false.
    [InlineData("level = 25", false)]
    [InlineData("level <> 3", false)]
    [InlineData("level = 25 || t", false)]
    // Bare values read as truth values.
    [InlineData("level", true)]
    [InlineData("zero", false)]
    [InlineData("flagText", true)]
    [InlineData("word", false)]
    [InlineData("nothing", false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    // Missing values are smaller than anything, and equal to each other.
    [InlineData("nothing < 0", true)]
    [InlineData("nothing == nothing", true)]
    [InlineData("nothing == 0", false)]
    // Comparisons across kinds fall back to the texts.
    [InlineData("country > \"A\"", true)]
    [InlineData("t > f", true)]
    // Nothing or more than one value left.
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("level 3", false)]
    [InlineData("&&", false)]
    [InlineData("!", false)]
    public void Conditions_evaluate_as_the_rules_say(string condition, bool expected) =>
        Assert.Equal(expected, Parser.EvaluateExpression(Context(), condition));

    [Fact]
    public void Names_are_case_sensitive() =>
        Assert.False(Parser.EvaluateExpression(Context(), "Level > 1"));

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("fr-FR")]
    public void Number_literals_read_the_same_in_every_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.True(Parser.EvaluateExpression(Context(), "ltv == 0.5"));
        Assert.True(Parser.EvaluateExpression(Context(), "level < 1000.25"));
        // With a comma culture, "0,5" must not turn into a half.
        Assert.False(Parser.EvaluateExpression(Context(), "ltv == 0,5"));
    }

    [Fact]
    public void Operator_pairs_are_read_as_one_token_and_quoted_text_keeps_its_blanks()
    {
        var tokens = ExpressionParser.Tokenize("a<=b && !(c<>\"x  y\")");
        Assert.Equal(new[] { "a", "<=", "b", "&&", "!", "(", "c", "<>", "x  y", ")" }, tokens.Select(t => t.Value));
        Assert.Equal(ExpressionParser.TokenType.String, tokens[8].Type);
        Assert.Equal(ExpressionParser.TokenType.Operator, tokens[7].Type);
    }

    [Fact]
    public void A_context_of_plain_objects_or_numbers_is_accepted()
    {
        var objects = new Dictionary<string, object> { ["level"] = 3 };
        var ints = new Dictionary<string, int> { ["level"] = 3 };
        Assert.True(Parser.EvaluateExpression(objects, "level == 3"));
        Assert.True(Parser.EvaluateExpression(ints, "level == 3"));
    }
}
