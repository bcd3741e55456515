using System.Globalization;

namespace DravikCity.Game.City;

/// <summary>
/// A text with numbered integer holes ("$ {0:n0}/{1:n0}") written into a character buffer, invariant culture, the
/// same characters <see cref="string.Format(IFormatProvider, string, object[])"/> gives. The runtime's own span
/// formatting boxes its numbers until the call is optimised, and a price is written only once per payment, so its
/// call site may never be; the numbers here go straight to <see cref="int.TryFormat(Span{char}, out int, ReadOnlySpan{char}, IFormatProvider)"/>.
/// </summary>
public sealed class NumberTemplate
{
    private readonly string[] _literals;
    private readonly int[] _holes;
    private readonly string[] _formats;

    private NumberTemplate(string[] literals, int[] holes, string[] formats)
    {
        _literals = literals;
        _holes = holes;
        _formats = formats;
    }

    /// <summary>Reads holes "{i}" and "{i:format}"; "{{" and "}}" stand for the braces themselves.</summary>
    public static NumberTemplate Parse(string template)
    {
        var literals = new List<string>();
        var holes = new List<int>();
        var formats = new List<string>();
        var literal = new System.Text.StringBuilder();
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if ((c == '{' || c == '}') && i + 1 < template.Length && template[i + 1] == c)
            {
                literal.Append(c);
                i++;
                continue;
            }

            if (c != '{')
            {
                literal.Append(c);
                continue;
            }

            var close = template.IndexOf('}', i + 1);
            if (close < 0)
            {
                throw new FormatException("An unclosed hole in \"" + template + "\".");
            }

            var hole = template.AsSpan(i + 1, close - i - 1);
            var colon = hole.IndexOf(':');
            var index = int.Parse(colon < 0 ? hole : hole[..colon], NumberStyles.None, CultureInfo.InvariantCulture);
            if (index > 1)
            {
                throw new FormatException("\"" + template + "\" has a hole past the two numbers a template takes.");
            }

            holes.Add(index);
            formats.Add(colon < 0 ? "" : hole[(colon + 1)..].ToString());
            literals.Add(literal.ToString());
            literal.Clear();
            i = close;
        }

        literals.Add(literal.ToString());
        return new NumberTemplate(literals.ToArray(), holes.ToArray(), formats.ToArray());
    }

    /// <summary>Writes the text with its holes filled; false when it does not fit in <paramref name="destination"/>.</summary>
    public bool TryWrite(Span<char> destination, out int written, int arg0, int arg1 = 0)
    {
        written = 0;
        for (var i = 0; i < _holes.Length; i++)
        {
            if (!Append(destination, ref written, _literals[i]))
            {
                return false;
            }

            var value = _holes[i] == 0 ? arg0 : arg1;
            if (!value.TryFormat(destination[written..], out var n, _formats[i], CultureInfo.InvariantCulture))
            {
                return false;
            }

            written += n;
        }

        return Append(destination, ref written, _literals[^1]);
    }

    /// <summary>
    /// Writes the text into <paramref name="buffer"/>, which doubles until the text fits (a template grown past what the
    /// buffer was made for), and returns its length.
    /// </summary>
    public int Write(ref char[] buffer, int arg0, int arg1 = 0)
    {
        int written;
        while (!TryWrite(buffer, out written, arg0, arg1))
        {
            buffer = new char[Math.Max(16, buffer.Length * 2)];
        }

        return written;
    }

    private static bool Append(Span<char> destination, ref int written, string text)
    {
        if (!text.AsSpan().TryCopyTo(destination[written..]))
        {
            return false;
        }

        written += text.Length;
        return true;
    }
}
