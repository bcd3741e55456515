using System.Text.Json;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>The saved record of a generator: items on its pad, and whether it runs.</summary>
public sealed class GeneratorData : IStoredRecord
{
    public int moneyCount;
    public bool Active;

    public GeneratorData()
    {
    }

    public GeneratorData(int moneyCount, bool active)
    {
        this.moneyCount = moneyCount;
        Active = active;
    }

    /// <summary>The same JSON the record serialiser writes, without a text per change.</summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(nameof(moneyCount), moneyCount);
        writer.WriteBoolean(nameof(Active), Active);
        writer.WriteEndObject();
    }
}
