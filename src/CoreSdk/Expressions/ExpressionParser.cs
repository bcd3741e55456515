/*
 * Decides whether a textual rule holds for a map of named values, in three stages run by
 * EvaluateExpression. Tokenize cuts the text into typed tokens, ShuntingYard reorders them into
 * postfix form using OperatorPrecedence, and EvaluateRPN runs that queue on a stack of values,
 * handing operators to ApplyOperator. Compare, EqualsWithTypeConversion and ToBool hold the rules
 * for mixing numbers, texts and booleans. The parser keeps nothing between calls, so one instance
 * can serve many conditions.
 */
using System.Globalization;

namespace DravikCity.CoreSdk;

/// <summary>The kinds of token a condition text is cut into.</summary>
public enum TokenType
{
    Number = 0,
    String = 1,
    Boolean = 2,
    /// <summary>
    /// The fallback kind: a word that is no operator, boolean or number. EvaluateRPN looks it up by
    /// its exact text.
    /// </summary>
    Identifier = 3,
    Operator = 4,
    LeftParen = 5,
    RightParen = 6,
}

/// <summary>One token of a condition text.</summary>
public readonly record struct Token(TokenType Type, string Value);

/// <summary>
/// Evaluates a boolean condition over named values, such as a server-sent rule "levelCompleteCount >= 5 &amp;&amp;
/// totalRewardedCount > 2". It only compares and combines values: names are looked up in the given map and nothing in
/// the text can call code. Conditions come from the server, so it never throws: any failure reads as false. Numbers
/// are read with the invariant culture, so a rule means the same on every device language.
/// </summary>
public sealed class ExpressionParser
{
    /// <summary>Binding strength of each operator; higher binds tighter.</summary>
    public static readonly IReadOnlyDictionary<string, int> OperatorPrecedence = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["||"] = 1,
        ["&&"] = 2,
        ["=="] = 3,
        ["!="] = 3,
        ["<"] = 4,
        [">"] = 4,
        ["<="] = 4,
        [">="] = 4,
        ["!"] = 5,
    };

    /// <summary>
    /// Shared by AddToken, which classifies, and EvaluateRPN, which parses; they must agree so that
    /// a text accepted as a number parses again. "-5", "1e3" and "1,000" each count as one number,
    /// the last two both meaning 1000.
    /// </summary>
    private const NumberStyles NumberStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>True when the condition holds for the values; false for a false condition and for any failure.</summary>
    public bool EvaluateExpression(IReadOnlyDictionary<string, object?> context, string? expression)
    {
        // The null checks sit inside the try on purpose: a missing condition then answers false
        // like a malformed one, and CheckDynamicEvents goes on to its next event.
        try
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(expression);
            return EvaluateRPN(context, ShuntingYard(Tokenize(expression)));
        }
        catch (Exception)
        {
            return false;
        }
    }

    internal static List<Token> Tokenize(string expression)
    {
        var tokens = new List<Token>();
        var buffer = new System.Text.StringBuilder();
        var inString = false;
        for (var i = 0; i < expression.Length; i++)
        {
            var c = expression[i];
            if (c == '"')
            {
                // The opening quote stays in the buffer. If the text ends before a closing quote,
                // the remainder is flushed as an identifier that still starts with the quote, not
                // as a string.
                buffer.Append(c);
                if (inString)
                {
                    tokens.Add(new Token(TokenType.String, buffer.ToString().Trim('"')));
                    buffer.Clear();
                    inString = false;
                }
                else
                {
                    inString = true;
                }
            }
            else if (inString)
            {
                // Spaces, operators and parentheses are plain characters here, so "a && b" in
                // quotes is one string. There is no escape character; the next quote ends it.
                buffer.Append(c);
            }
            else if (char.IsWhiteSpace(c))
            {
                Flush(tokens, buffer);
            }
            else if (IsOperatorChar(c))
            {
                // Ends the word before the operator, so "level>=5" splits without spaces into
                // level, >= and 5.
                Flush(tokens, buffer);
                buffer.Append(c);

                // Two operator characters always make one operator, known or not ("!!" is not two negations).
                if (i + 1 < expression.Length && IsOperatorChar(expression[i + 1]))
                {
                    // Advancing i consumes the second character. At most two are joined: "==="
                    // becomes "==" followed by "=".
                    buffer.Append(expression[++i]);
                }

                tokens.Add(new Token(TokenType.Operator, buffer.ToString()));
                buffer.Clear();
            }
            else if (c is '(' or ')')
            {
                Flush(tokens, buffer);
                tokens.Add(new Token(c == '(' ? TokenType.LeftParen : TokenType.RightParen, c.ToString()));
            }
            else
            {
                // Minus signs, dots and commas land here too: "-5" is one number, and "a-1" is one
                // identifier, not a subtraction.
                buffer.Append(c);
            }
        }

        Flush(tokens, buffer);
        return tokens;
    }

    /// <summary>
    /// The order of tests matters: true and false are recognised before names, so a map entry
    /// called "true" can never be reached. The match is case-sensitive, which makes "True" an
    /// identifier.
    /// </summary>
    internal static void AddToken(List<Token> tokens, string text)
    {
        if (OperatorPrecedence.ContainsKey(text))
        {
            tokens.Add(new Token(TokenType.Operator, text));
        }
        else if (text is "true" or "false")
        {
            tokens.Add(new Token(TokenType.Boolean, text));
        }
        else if (double.TryParse(text, NumberStyle, CultureInfo.InvariantCulture, out _))
        {
            tokens.Add(new Token(TokenType.Number, text));
        }
        else
        {
            tokens.Add(new Token(TokenType.Identifier, text));
        }
    }

    /// <summary>
    /// Operands go straight to the output while operators wait on the stack until a weaker one, a
    /// parenthesis or the end releases them. "a &gt;= 5 &amp;&amp; b &gt; 2" comes out as a 5 &gt;=
    /// b 2 &gt; &amp;&amp;.
    /// </summary>
    internal static Queue<Token> ShuntingYard(List<Token> tokens)
    {
        var output = new Queue<Token>();
        var stack = new Stack<Token>();
        foreach (var token in tokens)
        {
            switch (token.Type)
            {
                case TokenType.Number or TokenType.String or TokenType.Boolean or TokenType.Identifier:
                    output.Enqueue(token);
                    break;
                // Popping on equal strength too makes operators group from the left: "a == b != c"
                // means (a == b) != c.
                case TokenType.Operator:
                    // An unknown operator throws here when it must be compared; that makes the whole condition false.
                    while (stack.Count > 0 && stack.Peek().Type == TokenType.Operator
                           && OperatorPrecedence[stack.Peek().Value] >= OperatorPrecedence[token.Value])
                    {
                        output.Enqueue(stack.Pop());
                    }

                    stack.Push(token);
                    break;
                // The parenthesis shields the operators beneath it, since the loop above stops at
                // anything that is not an operator.
                case TokenType.LeftParen:
                    stack.Push(token);
                    break;
                case TokenType.RightParen:
                    while (stack.Count > 0 && stack.Peek().Type != TokenType.LeftParen)
                    {
                        output.Enqueue(stack.Pop());
                    }

                    // Drops the matching parenthesis. With no match the stack is empty by now, and
                    // the extra ")" has no further effect.
                    if (stack.Count > 0)
                    {
                        stack.Pop();
                    }

                    break;
            }
        }

        // A "(" that was never closed also moves to the output; EvaluateRPN has no case for it and
        // passes over it, so "(a > 1" reads as "a > 1".
        while (stack.Count > 0)
        {
            output.Enqueue(stack.Pop());
        }

        return output;
    }

    /// <summary>
    /// With a = 7 and b = 2, the queue a 5 &gt;= b 2 &gt; &amp;&amp; pushes true for 7 &gt;= 5,
    /// false for 2 &gt; 2, then false for the two combined.
    /// </summary>
    internal static bool EvaluateRPN(IReadOnlyDictionary<string, object?> context, Queue<Token> queue)
    {
        var values = new Stack<object?>();
        foreach (var token in queue)
        {
            switch (token.Type)
            {
                case TokenType.Number:
                    values.Push(double.Parse(token.Value, NumberStyle, CultureInfo.InvariantCulture));
                    break;
                case TokenType.String:
                    values.Push(token.Value);
                    break;
                case TokenType.Boolean:
                    values.Push(token.Value == "true");
                    break;
                case TokenType.Identifier:
                    // An unknown name fails the whole condition, not just its own comparison:
                    // "missing || true" and "!missing" are both false. A known name with a null
                    // value goes on as null.
                    if (!context.TryGetValue(token.Value, out var named))
                    {
                        return false;
                    }

                    values.Push(named);
                    break;
                // Negation takes one operand, so it must be matched before the general operator
                // case, which demands two.
                case TokenType.Operator when token.Value == "!":
                    if (values.Count == 0)
                    {
                        return false;
                    }

                    values.Push(ApplyOperator("!", null, values.Pop()));
                    break;
                case TokenType.Operator:
                    if (values.Count < 2)
                    {
                        return false;
                    }

                    // The right operand was pushed last and comes off first; swapping these two
                    // lines would turn "3 < 5" into "5 < 3".
                    var right = values.Pop();
                    var left = values.Pop();
                    values.Push(ApplyOperator(token.Value, left, right));
                    break;
            }
        }

        // A proper condition leaves exactly one value. Empty text leaves none and "5 6" leaves
        // two, so both are false.
        if (values.Count != 1)
        {
            return false;
        }

        return ToBool(values.Pop());
    }

    /// <summary>
    /// A failed conversion makes this one operator false and evaluation goes on. Both operands are
    /// already computed, but &amp;&amp; and || convert the right one only if needed: true || "yes"
    /// is true, while "yes" || true fails on the left and is false.
    /// </summary>
    internal static bool ApplyOperator(string op, object? left, object? right)
    {
        try
        {
            return op switch
            {
                "!" => !ToBool(right),
                "&&" => ToBool(left) && ToBool(right),
                "||" => ToBool(left) || ToBool(right),
                "==" => EqualsWithTypeConversion(left, right),
                "!=" => !EqualsWithTypeConversion(left, right),
                "<" => Compare(left, right) < 0,
                "<=" => Compare(left, right) <= 0,
                ">" => Compare(left, right) > 0,
                ">=" => Compare(left, right) >= 0,
                _ => false,
            };
        }
        catch (Exception)
        {
            return false;
        }
    }

    internal static bool EqualsWithTypeConversion(object? left, object? right)
    {
        // Number literals are doubles while map values may be int, long or float, and Equals on
        // boxed values of different types is false; widening both lets int 5 match 5. A float 0.1
        // widens to about 0.1000000015 and so does not equal the literal 0.1.
        if (IsNumeric(left) && IsNumeric(right))
        {
            return Convert.ToDouble(left, CultureInfo.InvariantCulture) == Convert.ToDouble(right, CultureInfo.InvariantCulture);
        }

        // Without two numbers there is no conversion: the text "5" does not equal 5, texts match
        // case-sensitively, and null equals only null.
        return Equals(left, right);
    }

    internal static int Compare(object? left, object? right)
    {
        try
        {
            if (left is null || right is null)
            {
                // Null sorts before any value and level with another null.
                return left is null ? (right is null ? 0 : -1) : 1;
            }

            if (IsNumeric(left) && IsNumeric(right))
            {
                // CompareTo gives NaN a place below every other number, so the result is always an
                // order.
                return Convert.ToDouble(left, CultureInfo.InvariantCulture).CompareTo(Convert.ToDouble(right, CultureInfo.InvariantCulture));
            }

            if (left is not IComparable comparable || right is not IComparable)
            {
                // 0 reads as a tie: <= and >= then hold, < and > do not. The catch below answers
                // the same way.
                return 0;
            }

            if (left.GetType() == right.GetType())
            {
                // Texts compare by character code, not by the device's language, so "10" sorts
                // before "9".
                return left is string a ? string.CompareOrdinal(a, (string)right) : comparable.CompareTo(right);
            }

            // Mixed types compare as text. "1 < 2 < 3" ends here with true against 3: "True" sorts
            // after "3", so the result is false.
            return string.CompareOrdinal(Convert.ToString(left, CultureInfo.InvariantCulture), Convert.ToString(right, CultureInfo.InvariantCulture));
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Booleans and texts are left out, so they take the non-numeric paths of Compare and
    /// EqualsWithTypeConversion.
    /// </summary>
    internal static bool IsNumeric(object? value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    internal static bool IsOperatorChar(char c) => c is '!' or '&' or '<' or '=' or '>' or '|';

    /// <summary>
    /// Does nothing on an empty buffer, so repeated spaces or adjacent parentheses create no empty
    /// tokens.
    /// </summary>
    private static void Flush(List<Token> tokens, System.Text.StringBuilder buffer)
    {
        if (buffer.Length > 0)
        {
            AddToken(tokens, buffer.ToString());
            buffer.Clear();
        }
    }

    /// <summary>A number is true when not zero; a text must read "true" or "false" in any case, anything else throws.</summary>
    private static bool ToBool(object? value) => value switch
    {
        bool b => b,
        string s when bool.TryParse(s, out var parsed) => parsed,
        string s => throw new FormatException("Not a truth value: " + s),
        null => false,
        _ when IsNumeric(value) => Convert.ToDouble(value, CultureInfo.InvariantCulture) != 0,
        _ => Convert.ToBoolean(value, CultureInfo.InvariantCulture),
    };
}
