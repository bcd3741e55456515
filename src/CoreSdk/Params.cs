using System.Globalization;
using System.Text;

namespace DravikCity.CoreSdk;

/// <summary>The parameter bag of one analytics event: up to eight string, eight integer and eight double values by key, in insertion order.</summary>
public class Params
{
    public const int MaxParameterCount = 8;

    // A bag is made for every event and holds a handful of keys: each kind is a short list searched in order, made
    // when its first key comes, rather than three hash maps made with every bag.
    private Slots<string?>? _strings;
    private Slots<int>? _ints;
    private Slots<double>? _doubles;

    /// <summary>String parameters in insertion order; the order decides the numbered slot of the event record.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> stringVals => (IReadOnlyList<KeyValuePair<string, string?>>?)_strings ?? [];

    public IReadOnlyList<KeyValuePair<string, int>> intVals => (IReadOnlyList<KeyValuePair<string, int>>?)_ints ?? [];

    public IReadOnlyList<KeyValuePair<string, double>> doubleVals => (IReadOnlyList<KeyValuePair<string, double>>?)_doubles ?? [];

    /// <summary>Free text sent as the event's custom data.</summary>
    public string? customData { get; private set; }

    public static Params New() => new();

    /// <summary>
    /// Empties the bag and keeps its room, so a caller that sends the same event again and again can fill one bag each
    /// time instead of making one. An event copies its bag into the record as it is sent and keeps nothing of it, so a
    /// bag may be cleared as soon as the call that sent it returns.
    /// </summary>
    public Params Clear()
    {
        _strings?.Clear();
        _ints?.Clear();
        _doubles?.Clear();
        customData = null;
        return this;
    }

    public Params Set(string key, string? value) => Put(ref _strings, key, value, QuorvaneConstants.Messages.TooManyStrings);

    public Params Set(string key, int value) => Put(ref _ints, key, value, QuorvaneConstants.Messages.TooManyInts);

    public Params Set(string key, double value) => Put(ref _doubles, key, value, QuorvaneConstants.Messages.TooManyDoubles);

    public Params CustomString(string? data)
    {
        customData = data;
        return this;
    }

    /// <summary>The log form: key: value pairs of the strings, integers and doubles, then the custom data.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var pair in stringVals)
        {
            Append(sb, pair.Key, pair.Value);
        }

        foreach (var pair in intVals)
        {
            Append(sb, pair.Key, pair.Value.ToString(CultureInfo.InvariantCulture));
        }

        foreach (var pair in doubleVals)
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

    private Params Put<T>(ref Slots<T>? slots, string key, T value, string tooMany)
    {
        // A null key cannot become a slot of the record; it is dropped like any refused parameter.
        if (key is null)
        {
            PlatformConsole.Error(QuorvaneConstants.Messages.NullParameterKey);
            return this;
        }

        slots ??= new Slots<T>();
        if (!slots.TrySet(key, value))
        {
            PlatformConsole.Error(string.Format(CultureInfo.InvariantCulture, tooMany, MaxParameterCount));
        }

        return this;
    }

    /// <summary>Up to <see cref="MaxParameterCount"/> keys of one kind in insertion order; a key set again keeps its place.</summary>
    private sealed class Slots<T> : IReadOnlyList<KeyValuePair<string, T>>
    {
        private KeyValuePair<string, T>[] _items = new KeyValuePair<string, T>[4];

        public int Count { get; private set; }

        public KeyValuePair<string, T> this[int index] =>
            (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        /// <summary>False when the key is new and the kind already holds its most keys.</summary>
        public bool TrySet(string key, T value)
        {
            for (var i = 0; i < Count; i++)
            {
                if (string.Equals(_items[i].Key, key, StringComparison.Ordinal))
                {
                    _items[i] = new KeyValuePair<string, T>(key, value);
                    return true;
                }
            }

            if (Count >= MaxParameterCount)
            {
                return false;
            }

            if (Count == _items.Length)
            {
                Array.Resize(ref _items, MaxParameterCount);
            }

            _items[Count++] = new KeyValuePair<string, T>(key, value);
            return true;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
        }

        public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return _items[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
