using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using static DravikCity.Social.TournamentConstants;
using static DravikCity.Social.TournamentConstants.Store;

namespace DravikCity.Social;

/// <summary>One queued score: the score as the player made it and the Unix second it was queued.</summary>
public class OfflineScore
{
    [JsonPropertyName("Score")] public int Score { get; set; }
    [JsonPropertyName("Timestamp")] public long Timestamp { get; set; }
}

/// <summary>
/// The tournament answers last received and the offline score queues, as JSON texts in the preferences store. It
/// keeps nothing in memory: every call reads or writes the store. Queue keys are listed in an index so that the
/// queues can be found again after a restart.
/// </summary>
public sealed partial class TournamentDataStore
{
    private static readonly Lazy<TournamentDataStore> LazyInstance = new(() => new TournamentDataStore(), LazyThreadSafetyMode.ExecutionAndPublication);

    private TournamentDataStore()
    {
    }

    public static TournamentDataStore Instance => LazyInstance.Value;

    public void SetTournaments(TournamentsResponse record) => Save(TournamentResponseDataStoreKey, record);

    public TournamentsResponse? GetTournaments() => Load<TournamentsResponse>(TournamentResponseDataStoreKey);

    public void SetMyTournamentsResponse(MyTournamentsResponse record) => Save(MyTournamentsResponseDataStoreKey, record);

    public MyTournamentsResponse? GetMyTournamentsResponse() => Load<MyTournamentsResponse>(MyTournamentsResponseDataStoreKey);

    public void SetMyTournamentResults(MyTournamentResultsResponse record) => Save(MyTournamentResultsDataStoreKey, record);

    public MyTournamentResultsResponse? GetMyTournamentResults() => Load<MyTournamentResultsResponse>(MyTournamentResultsDataStoreKey);

    public void SetTournamentBoardResponse(int tournamentId, int scheduleId, TournamentBoardResponse board) =>
        Save(PrepareBoardPrefKey(tournamentId, scheduleId), board);

    public TournamentBoardResponse? GetTournamentBoardResponse(int tournamentId, int scheduleId) =>
        Load<TournamentBoardResponse>(PrepareBoardPrefKey(tournamentId, scheduleId));

    /// <summary>
    /// Appends the score, stamped with the current UTC second, to the run's queue. An unreadable queue reads as empty
    /// and the new score would overwrite it for good, so its text is kept under a backup key first.
    /// </summary>
    public void SaveOfflineScore(int tournamentId, int scheduleId, int score)
    {
        var queue = GetOfflineScores(tournamentId, scheduleId);
        var key = GetOfflineScoresKey(tournamentId, scheduleId);
        if (queue.Count == 0 && Preferences.GetString(key, "") is { Length: > 0 } text && Load<List<OfflineScore>>(key) is null)
        {
            Preferences.SetString(key + UnreadableQueueSuffix, text);
        }

        queue.Add(new OfflineScore { Score = score, Timestamp = Clock.UtcNowMilliseconds / 1000 });
        Save(GetOfflineScoresKey(tournamentId, scheduleId), queue);
    }

    /// <summary>The run's queue in the order the scores were made; an empty list when none is stored.</summary>
    public List<OfflineScore> GetOfflineScores(int tournamentId, int scheduleId) =>
        Load<List<OfflineScore>>(GetOfflineScoresKey(tournamentId, scheduleId)) ?? [];

    public void DeleteOfflineScores(int tournamentId, int scheduleId)
    {
        var key = GetOfflineScoresKey(tournamentId, scheduleId);
        Preferences.DeleteKey(key);
        RemoveKeyFromIndex(key);
        Preferences.Save();
    }

    /// <summary>
    /// Takes the scores a bulk post delivered out of the run's queue, each once, and keeps every score queued while
    /// the post was under way; the queue goes when nothing is left.
    /// </summary>
    public void RemoveOfflineScores(int tournamentId, int scheduleId, IReadOnlyList<OfflineScore> delivered)
    {
        var queue = GetOfflineScores(tournamentId, scheduleId);
        foreach (var sent in delivered)
        {
            var at = queue.FindIndex(s => s.Score == sent.Score && s.Timestamp == sent.Timestamp);
            if (at >= 0)
            {
                queue.RemoveAt(at);
            }
        }

        if (queue.Count == 0)
        {
            DeleteOfflineScores(tournamentId, scheduleId);
            return;
        }

        Save(GetOfflineScoresKey(tournamentId, scheduleId), queue);
        Preferences.Save();
    }

    /// <summary>The runs with a queue key, in index order; a key that names no run is dropped with its value.</summary>
    public List<TournamentAndScheduleId> GetAllOfflineScoreTournaments()
    {
        var result = new List<TournamentAndScheduleId>();
        foreach (var key in GetAllKeysFromIndex())
        {
            if (ParseTournamentKey(key, out var tournamentId, out var scheduleId))
            {
                result.Add(new TournamentAndScheduleId { tournamentId = tournamentId, scheduleId = scheduleId });
            }
            else
            {
                Preferences.DeleteKey(key);
                RemoveKeyFromIndex(key);
            }
        }

        return result;
    }

    public void CleanupAllOfflineScores()
    {
        foreach (var key in GetAllKeysFromIndex())
        {
            if (key.StartsWith(OfflineScoresKeyPrefix, StringComparison.Ordinal))
            {
                Preferences.DeleteKey(key);
                RemoveKeyFromIndex(key);
            }
        }

        Preferences.Save();
        QuorvaneLog.Log(Tag, Messages.CleanedUp);
    }

    /// <summary>The run's queue key; building it puts it into the index.</summary>
    public string GetOfflineScoresKey(int tournamentId, int scheduleId)
    {
        var key = OfflineScoresKeyPrefix + Decimal(tournamentId) + OfflineScoresKeySeparator + Decimal(scheduleId);
        AddKeyToIndex(key);
        return key;
    }

    public string GetStorageKey(int tournamentId, int scheduleId) => GetOfflineScoresKey(tournamentId, scheduleId);

    internal static string PrepareBoardPrefKey(int tournamentId, int scheduleId) =>
        BoardKeyPrefix + Decimal(tournamentId) + BoardKeySeparator + Decimal(scheduleId);

    internal void AddKeyToIndex(string key)
    {
        var index = GetAllKeysFromIndex();
        if (index.Contains(key))
        {
            return;
        }

        index.Add(key);
        SaveKeyIndex(index);
    }

    internal void RemoveKeyFromIndex(string key)
    {
        var index = GetAllKeysFromIndex();
        if (index.Remove(key))
        {
            SaveKeyIndex(index);
        }
    }

    /// <summary>
    /// The index of queue keys. An unreadable index would read as empty and the next save would lose every earlier
    /// queue, so its text is kept under a backup key, the queue keys still legible in it are taken over, and the
    /// loss is logged.
    /// </summary>
    internal List<string> GetAllKeysFromIndex()
    {
        if (!Preferences.HasKey(OfflineScoresKeyIndex))
        {
            return [];
        }

        var text = Preferences.GetString(OfflineScoresKeyIndex, "");
        try
        {
            var keys = JsonSerializer.Deserialize<List<string?>>(text);
            if (keys is not null)
            {
                keys.RemoveAll(k => k is null);
                return keys!;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return RecoverIndex(text);
        }

        return [];
    }

    internal void SaveKeyIndex(List<string> index)
    {
        Preferences.SetString(OfflineScoresKeyIndex, JsonSerializer.Serialize(index));
        Preferences.Save();
    }

    /// <summary>Reads the two ids of a queue key; a key of another shape does not parse.</summary>
    internal static bool ParseTournamentKey(string key, out int tournamentId, out int scheduleId)
    {
        tournamentId = 0;
        scheduleId = 0;
        var parts = key.Replace(OfflineScoresKeyPrefix, "", StringComparison.Ordinal).Split(OfflineScoresKeySeparator);
        if (parts.Length != 2)
        {
            return false;
        }

        try
        {
            tournamentId = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            scheduleId = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            QuorvaneLog.LogError(Tag, Messages.ParseKeyFailed + key + " + " + e.Message, false);
            tournamentId = 0;
            scheduleId = 0;
            return false;
        }
    }

    private List<string> RecoverIndex(string text)
    {
        if (!Preferences.HasKey(OfflineScoresKeyIndexBackup))
        {
            Preferences.SetString(OfflineScoresKeyIndexBackup, text);
        }

        var keys = new List<string>();
        foreach (Match m in QueueKeyPattern().Matches(text))
        {
            if (!keys.Contains(m.Value))
            {
                keys.Add(m.Value);
            }
        }

        QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, Messages.UnreadableIndex, keys.Count) + text, false);
        SaveKeyIndex(keys);
        return keys;
    }

    private static T? Load<T>(string key) where T : class
    {
        var text = Preferences.GetString(key, "");
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, NetworkJson.Options);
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

    private static void Save<T>(string key, T value) => Preferences.SetString(key, JsonSerializer.Serialize(value, NetworkJson.Options));

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("OfflineScores_Tournament_-?[0-9]+_-?[0-9]+")]
    private static partial Regex QueueKeyPattern();
}
