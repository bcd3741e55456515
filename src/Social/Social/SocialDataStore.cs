using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;

namespace DravikCity.Social;

/// <summary>JSON records in the preferences store under "SocialDataStore" followed by the record's key.</summary>
public abstract class SocialDataStore : GenericResponseOps
{
    public const string MainKey = SocialConstants.Store.MainKey;

    protected void Save<T>(string key, T record) => Preferences.SetString(MainKey + key, JsonSerializer.Serialize(record));

    /// <summary>The stored record, or no value when nothing usable is stored (an unreadable text is logged).</summary>
    protected T? Load<T>(string key) where T : class
    {
        var text = Preferences.GetString(MainKey + key, "");
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(SocialConstants.Tags.StoreJson, e.Message, false);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            QuorvaneLog.LogError(SocialConstants.Tags.Store, e.Message, false);
        }

        return null;
    }
}
