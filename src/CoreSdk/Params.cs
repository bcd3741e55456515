using System.Globalization;
using System.Text;

namespace DravikCity.CoreSdk;

/// <summary>The parameter bag of one analytics event: up to eight string, eight integer and eight double values by key, in insertion order.</summary>
public class Params
{
    public const int MaxParameterCount = 8;

    private readonly OrderedDictionary<string, string?> _strings = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, double> _doubles = new(StringComparer.Ordinal);

    /// <summary>String parameters in insertion order; the order decides the numbered slot of the event record.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> stringVals => _strings;

    public IReadOnlyList<KeyValuePair<string, int>> intVals => _ints;

    public IReadOnlyList<KeyValuePair<string, double>> doubleVals => _doubles;

    /// <summary>Free text sent as the event's custom data.</summary>
    public string? customData { get; private set; }

    public static Params New() => new();

    public Params Set(string key, string? value) => Put(_strings, key, value, QuorvaneConstants.Messages.TooManyStrings);

    public Params Set(string key, int value) => Put(_ints, key, value, QuorvaneConstants.Messages.TooManyInts);

    public Params Set(string key, double value) => Put(_doubles, key, value, QuorvaneConstants.Messages.TooManyDoubles);

    public Params CustomString(string? data)
    {
        customData = data;
        return this;
    }

    /// <summary>The log form: key: value pairs of the strings, integers and doubles, then the custom data.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var pair in _strings)
        {
            Append(sb, pair.Key, pair.Value);
        }

        foreach (var pair in _ints)
        {
            Append(sb, pair.Key, pair.Value.ToString(CultureInfo.InvariantCulture));
        }

        foreach (var pair in _doubles)
        {
            Append(sb, pair.Key, pair.Value.ToString(CultureInfo.InvariantCulture));
        }

        if (!string.IsNullOrEmpty(customData))
        {
            if (sb.Length > 0)
            {
                sb.Append(", ");
            }

            sb.Append(QuorvaneConstants.Messages.CustomDataPrefix).Append(customData);
        }

        return sb.Length == 0 ? QuorvaneConstants.Messages.NoParameters : sb.ToString();
    }

    private static void Append(StringBuilder sb, string key, string? value)
    {
        if (sb.Length > 0)
        {
            sb.Append(", ");
        }

        sb.Append(key).Append(": ").Append(value);
    }

    private Params Put<T>(OrderedDictionary<string, T> map, string key, T value, string tooMany)
    {
        // A null key cannot become a slot of the record; it is dropped like any refused parameter.
        if (key is null)
        {
            PlatformConsole.Error(QuorvaneConstants.Messages.NullParameterKey);
            return this;
        }

        if (map.Count >= MaxParameterCount && !map.ContainsKey(key))
        {
            PlatformConsole.Error(string.Format(CultureInfo.InvariantCulture, tooMany, MaxParameterCount));
            return this;
        }

        map[key] = value;
        return this;
    }
}
