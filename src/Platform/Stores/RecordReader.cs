namespace DravikCity.Platform.Stores;

/// <summary>
/// Reads one record of the save file again and again (a pooled object loading its record at every start) as
/// <see cref="SaveFile.Load{T}"/> does, without parsing a text it has parsed before. A stored text is never changed in
/// place: whoever writes the key (a save, a restore, a reset, another store opened) puts another text there, or a live
/// record, or nothing, so the value parsed last holds for as long as the store still has that very text. A live record
/// of the type is its own value, since its JSON reads back as it is.
/// </summary>
/// <remarks>The value handed out is shared between reads; read it, do not change it.</remarks>
public sealed class RecordReader<T> where T : class
{
    private string? _parsedText;
    private T? _parsed;

    public T Load(string key, T defaultValue)
    {
        var store = SaveFile.Store;
        if (store.RecordOf(key) is T live)
        {
            return live;
        }

        var json = store.GetJson(key);
        if (json is null)
        {
            return defaultValue;
        }

        if (ReferenceEquals(json, _parsedText))
        {
            return _parsed!;
        }

        // A text that does not parse is read (and logged) again each time, as the plain load does.
        if (!SaveFile.Parse(key, json, out T? value))
        {
            return defaultValue;
        }

        _parsedText = json;
        _parsed = value;
        return value;
    }
}
