using System.Text.Json;

namespace DravikCity.Platform.Stores;

/// <summary>
/// A save-file record that writes its own JSON when the store is written, so a value that changes every frame (a
/// pile, a paid border) only marks the store dirty instead of serialising a text on every change. Its JSON must read
/// back through <see cref="SaveFile.Load{T}"/> like a record stored by <see cref="SaveFile.Save{T}"/>.
/// </summary>
public interface IStoredRecord
{
    void WriteJson(Utf8JsonWriter writer);
}
