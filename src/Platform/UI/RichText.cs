/*
 * Splits marked-up text into a flat list of runs in source order. Runs hold positions in the input
 * rather than substrings, so a reader of the list needs the same string. Parse scans once,
 * carrying the current size, colour and boldness; TryTag changes that state when it recognises a
 * tag, and Flush emits the text gathered since the last run or tag. Tags are not stacked: a
 * closing tag returns to the base value passed in, not to that of an enclosing tag.
 */
using System.Globalization;

namespace DravikCity.Platform.UI;

/// <summary>What a run of rich text is.</summary>
public enum TextRunKind
{
    Text,
    Sprite,
    LineBreak,
}

/// <summary>One piece of parsed rich text: a span of characters in one size and colour, an inline icon, or a line break.</summary>
public readonly record struct TextRun(TextRunKind Kind, int Start, int Length, float Size, Color Color, bool Bold, int Sprite);

/// <summary>
/// Parses the few rich-text tags the game uses: &lt;size=N&gt;, &lt;sprite=N&gt;, &lt;color=#RRGGBB&gt;, &lt;b&gt; and
/// their closing tags. Unknown tags stay as text, so a stray "&lt;" never swallows a label.
/// </summary>
public static class RichText
{
    /// <summary>Fills <paramref name="runs"/> (after clearing it). Sizes in the text are absolute canvas units.</summary>
    public static void Parse(string text, float baseSize, Color baseColor, bool baseBold, List<TextRun> runs)
    {
        runs.Clear();
        var size = baseSize;
        var color = baseColor;
        var bold = baseBold;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(text, runStart, i, size, color, bold, runs);
                runs.Add(new TextRun(TextRunKind.LineBreak, i, 1, size, color, bold, -1));
                i++;
                runStart = i;
                continue;
            }

            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // TryTag overwrites the state through its ref parameters, so the old values are
                // kept for the text still waiting to be flushed.
                var (oldSize, oldColor, oldBold) = (size, color, bold);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), baseSize, baseColor, baseBold, ref size, ref color, ref bold, out var sprite))
                {
                    // The text before a tag keeps the state it was written in.
                    Flush(text, runStart, i, oldSize, oldColor, oldBold, runs);
                    if (sprite >= 0)
                    {
                        // The run spans the whole tag: "<sprite=3>" at index 0 gives Start 0,
                        // Length 10, Sprite 3.
                        runs.Add(new TextRun(TextRunKind.Sprite, i, close - i + 1, size, color, bold, sprite));
                    }

                    i = close + 1;
                    runStart = i;
                    continue;
                }
            }

            // After a rejected tag this steps past the '<' alone, so a tag further on is still
            // found: in "a<<b>c" the first '<' fails as "<b", then "b" matches and "a<" is flushed
            // as text.
            i++;
        }

        Flush(text, runStart, text.Length, size, color, bold, runs);
    }

    private static void Flush(string text, int start, int end, float size, Color color, bool bold, List<TextRun> runs)
    {
        // Adjacent tags, or a tag at either end of the text, leave an empty span, which adds no
        // run.
        if (end > start)
        {
            runs.Add(new TextRun(TextRunKind.Text, start, end - start, size, color, bold, -1));
        }
    }

    /// <summary>
    /// Returns false with size, colour and boldness untouched, which makes Parse keep the tag as
    /// literal text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, float baseSize, Color baseColor, bool baseBold, ref float size, ref Color color, ref bool bold, out int sprite)
    {
        sprite = -1;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim('"');
            if (v.EndsWith("%"))
            {
                if (float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct))
                {
                    // A percentage is taken of the base size, not the current one: with a base of
                    // 40, "150%" gives 60 even inside another size tag.
                    size = baseSize * pct / 100f;
                    return true;
                }

                return false;
            }

            if (v.EndsWith("px"))
            {
                v = v[..^2];
            }

            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                size = s;
                return true;
            }

            return false;
        }

        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            size = baseSize;
            return true;
        }

        if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[7..].Trim('"');
            // Negative numbers are refused because Parse reads -1 as "no sprite in this tag".
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0)
            {
                sprite = n;
                return true;
            }

            return false;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var c = Color.FromHex(tag[6..].Trim('"').ToString());
            if (c is { } parsed)
            {
                color = parsed;
                return true;
            }

            return false;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            color = baseColor;
            return true;
        }

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            bold = true;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // Text that was bold to begin with stays bold after the closing tag.
            bold = baseBold;
            return true;
        }

        return false;
    }
}
