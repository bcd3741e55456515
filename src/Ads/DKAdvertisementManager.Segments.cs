/*
 * Matches the player against the segment groups in the core's open response, and forwards consent
 * changes to the mediation SDK. SetAudienceSegments parses the groups with ReadSegmentGroups,
 * tests each category's condition against a set of player values, and sends the matches in a
 * single call, as a map from segment id to category ids. SubscribeConsent attaches two handlers to
 * the compliance manager and keeps that manager in a field, so that UnsubscribeConsent detaches
 * from the same one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using DravikCity.Ads.Revenue;
using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>Audience segments from the open answer's conditions, and the consent choices passed to the mediation SDK.</summary>
public sealed partial class DKAdvertisementManager
{
    private QuorvaneComplianceManager? _complianceManager;
    private Action<bool>? _ccpaHandler;
    private Action<bool>? _gdprHandler;

    /// <summary>Whole minutes of play time the core has stored.</summary>
    public static long GetTimeSpentInMinutes()
    {
        // Gives 0 when the file does not exist. The division drops the remainder, so 179,999 ms
        // counts as 2 minutes.
        var ms = Utils.IsFileExists(RequestTexts.TimeSpendFile) ? Utils.ReadLongFromFile(RequestTexts.TimeSpendFile, 0) : 0;
        return ms / 60_000;
    }

    /// <summary>Evaluates every segment group's categories for this player and hands the matches to the mediation SDK.</summary>
    internal void SetAudienceSegments()
    {
        // With no core or no open response the config is null, so the groups are null too and the
        // method logs and stops, as it does for an empty list.
        var groups = ReadSegmentGroups(QuorvaneCore.Instance?.openResponse?.segment_config);
        if (groups is not { Count: > 0 })
        {
            QuorvaneLog.Log(Tags.Mediation, Messages.InvalidSegments);
            return;
        }

        var meta = MetaDataUtils.GetInstance();
        var ltv = LtvManager.GetInstance();
        // A condition that throws one of the caught types ends the whole pass before the SDK call,
        // so matches already found in earlier groups are not sent either.
        try
        {
            // The keys are the names given to the parser for use in conditions, and ordinal
            // comparison makes them case-sensitive. Renaming one affects the remote conditions
            // that mention it.
            var values = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["isBuyer"] = ltv.IsBuyer,
                ["level"] = meta.GetCurrentLevel(),
                ["totalInterstitialCount"] = meta.GetTotalInterstitialCount(),
                ["totalRewardedCount"] = meta.GetTotalRewardedCount(),
                ["timespend"] = GetTimeSpentInMinutes(),
                ["ltv"] = ltv.LifeTimeRevenue,
            };
            var parser = new ExpressionParser();
            var segments = new Dictionary<int, IReadOnlyList<int>>();
            foreach (var group in groups)
            {
                if (group.Categories is not { Count: > 0 })
                {
                    continue;
                }

                var matched = new List<int>();
                foreach (var category in group.Categories)
                {
                    // An empty condition matches every player, and testing for it first keeps
                    // empty text away from the parser.
                    if (string.IsNullOrEmpty(category.Condition) || parser.EvaluateExpression(values, category.Condition))
                    {
                        QuorvaneLog.Log(Tags.Mediation, F(Messages.SegmentMatched, category.Name, category.CategoryId, group.Name));
                        matched.Add(category.CategoryId);
                    }
                }

                if (matched.Count > 0)
                {
                    // Assignment by key means that a later group with the same segment id replaces
                    // the earlier one's matches instead of adding to them.
                    segments[group.SegmentId] = matched;
                    QuorvaneLog.Log(Tags.Mediation, F(Messages.SegmentAdded, group.Name, group.SegmentId, string.Join(", ", matched)));
                }
            }

            // When nothing matched, the SDK is not called at all, not even with an empty map.
            if (segments.Count > 0)
            {
                Sdk.SetSegmentCollection(segments);
                QuorvaneLog.Log(Tags.Mediation, Messages.SegmentsSet);
            }
            else
            {
                QuorvaneLog.Log(Tags.Mediation, Messages.NoSegmentMatched);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            QuorvaneLog.LogError(Tags.Mediation, Messages.SegmentError + e.Message);
        }
    }

    /// <summary>
    /// The segment groups of the open answer: a list of {name, segmentId, categories: [{name, categoryId, condition}]}.
    /// Members of the wrong kind are skipped one by one, so one bad entry does not cost the others.
    /// </summary>
    internal static List<SegmentGroup>? ReadSegmentGroups(JsonNode? config)
    {
        // Anything but an array gives null, while an empty array gives an empty list;
        // SetAudienceSegments treats both as invalid.
        if (config is not JsonArray array)
        {
            return null;
        }

        var groups = new List<SegmentGroup>();
        foreach (var node in array)
        {
            if (node is not JsonObject g)
            {
                continue;
            }

            // A group without a categories array is still returned, with an empty list, and
            // SetAudienceSegments passes over it.
            var group = new SegmentGroup(Text(g["name"]), Int(g["segmentId"]), new List<SegmentCategory>());
            if (g["categories"] is JsonArray categories)
            {
                foreach (var c in categories)
                {
                    if (c is JsonObject category)
                    {
                        group.Categories!.Add(new SegmentCategory(Text(category["name"]), Int(category["categoryId"]), Text(category["condition"])));
                    }
                }
            }

            groups.Add(group);
        }

        return groups;
    }

    /// <summary>
    /// Returns a string as it is, a missing or null node as empty text, and anything else as its
    /// JSON text, so the number 5 becomes "5". A category with no condition therefore gets an empty
    /// one and matches.
    /// </summary>
    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString() ?? string.Empty;

    /// <summary>
    /// Accepts an integer or a string holding one: 7 and "7" both give 7. A fraction, a number
    /// outside the int range, other text or a missing node gives 0.
    /// </summary>
    private static int Int(JsonNode? node)
    {
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i))
            {
                return i;
            }

            if (v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            {
                return parsed;
            }
        }

        return 0;
    }

    /// <summary>
    /// Without a core nothing is attached and the manager field stays null. Each successful call
    /// adds the handlers again, so it needs an UnsubscribeConsent before the next.
    /// </summary>
    private void SubscribeConsent()
    {
        if (QuorvaneCore.Instance is not { } core)
        {
            return;
        }

        _complianceManager = QuorvaneComplianceManager.GetInstance(core.openResponse);
        // The delegates are created once and kept, so the removal uses the same ones that were
        // added.
        _ccpaHandler ??= OnOnCCPAStateChangeEvent;
        _gdprHandler ??= OnOnGDPRStateChangeEvent;
        _complianceManager.OnCCPAStateChangeEvent += _ccpaHandler;
        _complianceManager.OnGDPRStateChangeEvent += _gdprHandler;
    }

    private void UnsubscribeConsent()
    {
        if (_complianceManager is null)
        {
            return;
        }

        _complianceManager.OnCCPAStateChangeEvent -= _ccpaHandler;
        _complianceManager.OnGDPRStateChangeEvent -= _gdprHandler;
        // Clearing the field makes a repeated call do nothing until SubscribeConsent runs again.
        _complianceManager = null;
    }

    /// <summary>The do-not-sell choice: accepted means the player allows the sale.</summary>
    public void OnOnCCPAStateChangeEvent(bool accepted) => Sdk.SetDoNotSell(!accepted);

    /// <summary>
    /// Passed on unchanged, unlike the CCPA choice, which is inverted because that SDK setting
    /// expresses a refusal.
    /// </summary>
    public void OnOnGDPRStateChangeEvent(bool accepted) => Sdk.SetHasUserConsent(accepted);
}

/// <summary>One audience segment group of the open answer.</summary>
internal sealed record SegmentGroup(string Name, int SegmentId, List<SegmentCategory>? Categories);

/// <summary>One category of a segment group: matched when its condition is empty or holds.</summary>
internal sealed record SegmentCategory(string Name, int CategoryId, string Condition);
