/*
 * Checks the small condition language used by dynamic events: comparison, logic, grouping, named
 * values and malformed text. Nearly every test goes through Eval, which gives a new
 * ExpressionParser an expression and a set of values and gets back a plain bool. Errors are part
 * of that contract: bad text or an unknown name yields false and no exception. The culture tests
 * swap the current culture and restore it, and the last test looks at the tokens directly.
 */
using System.Globalization;

namespace DravikCity.CoreSdk.Tests;

public sealed class ExpressionParserTests
{
    /// <summary>
    /// The numbers are int, long, float and double on purpose, so comparisons have to work across
    /// types. "nothing" is present with a null value, which is a different case from a name that is
    /// absent.
    /// </summary>
    private static readonly Dictionary<string, object?> Values = new(StringComparer.Ordinal)
    {
        ["level"] = 12,
        ["levelCompleteCount"] = 5L,
        ["totalRewardedCount"] = 3,
        ["ltv"] = 1.25f,
        ["timespend"] = 42.0,
        ["newSession"] = true,
        ["name"] = "berlin",
        ["flagText"] = "TRUE",
        ["nothing"] = null,
    };

    private static bool Eval(string? expression, IReadOnlyDictionary<string, object?>? context = null) =>
        new ExpressionParser().EvaluateExpression(context ?? Values, expression);

    /// <summary>
    /// Cases worth knowing: a number never equals a text with the same digits, the text "TRUE"
    /// counts as true, and null compares as less than 1.
    /// </summary>
    [Theory]
    [InlineData("level >= 10", true)]
    [InlineData("level > 12", false)]
    [InlineData("level <= 12 && level < 13", true)]
    [InlineData("levelCompleteCount >= 5 && totalRewardedCount > 2", true)]
    [InlineData("levelCompleteCount == 5", true)]
    [InlineData("level != 12", false)]
    [InlineData("ltv > 1.2", true)]
    [InlineData("ltv == 1.25", true)]
    [InlineData("timespend >= 42", true)]
    [InlineData("newSession", true)]
    [InlineData("!newSession", false)]
    [InlineData("true && !false", true)]
    [InlineData("name == \"berlin\"", true)]
    [InlineData("name != \"paris\"", true)]
    [InlineData("\"a b\" == \"a b\"", true)]
    [InlineData("5 == \"5\"", false)]
    [InlineData("5 == 5.0", true)]
    [InlineData("flagText", true)]
    [InlineData("name < \"zurich\"", true)]
    [InlineData("nothing < 1", true)]
    public void Operators_compare_and_combine_named_values(string expression, bool expected) =>
        Assert.Equal(expected, Eval(expression));

    /// <summary>
    /// Equality chains from the left: "level == 12 == true" first gives true, then compares true
    /// with true. A missing or surplus closing parenthesis is tolerated, and the rest still
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("level > 20 || totalRewardedCount > 2 && levelCompleteCount < 1", false)]
    [InlineData("(level > 20 || totalRewardedCount > 2) && levelCompleteCount < 10", true)]
    [InlineData("level > 20 || level > 10 && level < 13", true)]
    [InlineData("!(level > 20) && newSession", true)]
    [InlineData("level == 12 == true", true)]
    [InlineData("(level > 5", true)]
    [InlineData("level > 5)", true)]
    public void Precedence_and_parentheses_decide_the_grouping(string expression, bool expected) =>
        Assert.Equal(expected, Eval(expression));

    /// <summary>
    /// An absent name has no value at all, so it does not even equal itself.
    /// </summary>
    [Theory]
    [InlineData("missing >= 1")]
    [InlineData("missing == missing")]
    [InlineData("level >= 10 && missing")]
    public void A_name_missing_from_the_values_makes_the_condition_false(string expression) =>
        Assert.False(Eval(expression));

    /// <summary>
    /// "name" alone is well formed, but its text "berlin" is no truth value, so it ends up false
    /// with the malformed cases. A doubled "!" and a single "=" are not accepted either.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("!!true")]
    [InlineData("level = 12")]
    [InlineData("level >")]
    [InlineData("&& level")]
    [InlineData("5 6")]
    [InlineData("name")]
    [InlineData("\"unterminated == name")]
    [InlineData("level >= 10 &&& true")]
    [InlineData("((((((((")]
    [InlineData("System.IO.File.Delete(\"x\")")]
    public void Malformed_text_is_false_and_never_throws(string? expression) =>
        Assert.False(Eval(expression));

    [Fact]
    public void A_text_that_is_not_a_truth_value_fails_only_its_operator()
    {
        // The failed "&&" reads as false and the "||" still decides.
        Assert.True(Eval("name && true || level == 12"));
        Assert.False(Eval("name && true"));
    }

    [Fact]
    public void Numbers_read_the_same_under_a_comma_decimal_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German uses a decimal comma and groups digits with a point, so reading "1.5" by the
            // current culture would give 15 and the equality below would fail.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var context = new Dictionary<string, object?> { ["ltv"] = 1.5 };
            Assert.True(Eval("ltv == 1.5", context));
            Assert.True(Eval("ltv < 2.5", context));
            // Guards the other direction: 1.5 written as "1,5" and read back invariantly becomes
            // 15, which would be above 10.
            Assert.False(Eval("ltv > 10", context));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Texts_compare_by_character_codes_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var context = new Dictionary<string, object?> { ["a"] = "Z", ["b"] = "a" };

            // Ordinal: "Z" (90) comes before "a" (97); a culture comparison would put "a" first.
            Assert.True(Eval("a < b", context));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Tokens_follow_the_operator_and_string_rules()
    {
        // Without spaces, two-character operators must still be read whole. The text token loses
        // its quotes but keeps its inner space.
        var tokens = ExpressionParser.Tokenize("a>=1&&!(b==\"x y\")");
        Assert.Equal(
            new[] { "Identifier:a", "Operator:>=", "Number:1", "Operator:&&", "Operator:!", "LeftParen:(", "Identifier:b", "Operator:==", "String:x y", "RightParen:)" },
            tokens.Select(t => t.Type + ":" + t.Value));
    }
}
