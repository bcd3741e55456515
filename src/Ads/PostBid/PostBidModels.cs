/*
 * Turns the JSON of a post-bid section into typed settings and defines the data a running chain
 * works on. TryFromAdChain checks the section, hands each slot to TryAddResolvedUnit and returns a
 * chain only if at least one unit was accepted. The resolved units describe configuration alone,
 * while PostBidAdUnitState puts limits and multipliers beside mutable counters, and PostBidConfig
 * groups such states with the chain's flags. Parsing guards the kind of a value but not its range,
 * so zero and negative numbers pass through as configured.
 */
using System.Text.Json;

namespace DravikCity.Ads.PostBid;

/// <summary>One usable slot of a post-bid chain, as the remote configuration describes it.</summary>
public sealed class PostbidResolvedUnit
{
    public bool Enabled { get; set; } = true;
    public int Order { get; set; }
    /// <summary>
    /// This initial 1, like the one on MaxRetry, holds only for units built without setting it.
    /// TryAddResolvedUnit assigns both, so a missing key there gives 0.
    /// </summary>
    public double Multiplier { get; set; } = 1;
    public int MaxRetry { get; set; } = 1;
    public int MaxConsecutiveFailCycles { get; set; }
    public string AdUnitId { get; set; } = string.Empty;
    public string PostbidAdUnitName { get; set; } = string.Empty;
    public double MinMultiplier { get; set; }
    public double MaxMultiplier { get; set; }
    public double StepUp { get; set; }
    public double StepDown { get; set; }
}

/// <summary>A format's post-bid chain as configured: its flags and usable slots.</summary>
public sealed class PostbidResolvedChain
{
    /// <summary>
    /// The order matches the ids array in TryFromAdChain index by index. Reordering one without the
    /// other would pair a slot's settings with another slot's ad unit id. The names are also the
    /// JSON keys and the tail of each unit's name.
    /// </summary>
    private static readonly string[] Slots = { "adunit_a", "adunit_b", "adunit_c" };

    public bool Enabled { get; set; }
    public bool DisableUnitAfterConsecutiveFailCycles { get; set; }
    public bool PersistDynamicMultiplier { get; set; }
    public bool FailApplyNextCycle { get; set; }
    public bool MidMultRetries { get; set; }
    public List<PostbidResolvedUnit> Units { get; } = new();

    /// <summary>The chain of one section ("postbid_interstitial" or "postbid_rewarded"), or null when it is off or has no usable slot.</summary>
    public static PostbidResolvedChain? TryFromAdChain(JsonElement? section, string idA, string idB, string idC, string sectionKey)
    {
        // The kind check must come before Bool, because looking up a property on an element that
        // is not an object throws.
        if (section is not { ValueKind: JsonValueKind.Object } s || !Bool(s, "enabled"))
        {
            return null;
        }

        var chain = new PostbidResolvedChain();
        var ids = new[] { idA, idB, idC };
        for (var i = 0; i < Slots.Length; i++)
        {
            // An absent slot does not shift the others: with only "adunit_b" present, the single
            // unit still gets idB.
            if (s.TryGetProperty(Slots[i], out var slot))
            {
                TryAddResolvedUnit(chain.Units, slot, ids[i], sectionKey + "_" + Slots[i]);
            }
        }

        // An enabled section whose slots were all rejected gives the same null as a disabled one,
        // so a returned chain has at least one unit.
        if (chain.Units.Count == 0)
        {
            return null;
        }

        chain.Enabled = true;
        chain.DisableUnitAfterConsecutiveFailCycles = Bool(s, "disable_unit_after_consecutive_fail_cycles");
        chain.PersistDynamicMultiplier = Bool(s, "persist_dynamic_multiplier");
        chain.FailApplyNextCycle = Bool(s, "fail_apply_next_cycle");
        chain.MidMultRetries = Bool(s, "mid_mult_retries");
        return chain;
    }

    /// <summary>
    /// Appends one unit, or nothing when the slot is not an object, is not enabled or has no ad
    /// unit id. Order is only stored: the list keeps the sequence of the calls and is not sorted
    /// here.
    /// </summary>
    public static void TryAddResolvedUnit(List<PostbidResolvedUnit> units, JsonElement slot, string adUnitId, string slotName)
    {
        if (slot.ValueKind != JsonValueKind.Object || !Bool(slot, "enabled") || string.IsNullOrEmpty(adUnitId))
        {
            return;
        }

        units.Add(new PostbidResolvedUnit
        {
            Enabled = true,
            Order = Int(slot, "order"),
            Multiplier = Double(slot, "multiplier"),
            MaxRetry = Int(slot, "max_retry"),
            MaxConsecutiveFailCycles = Int(slot, "max_consecutive_fail_cycles"),
            MinMultiplier = Double(slot, "min_multiplier"),
            MaxMultiplier = Double(slot, "max_multiplier"),
            StepUp = Double(slot, "step_up"),
            StepDown = Double(slot, "step_down"),
            AdUnitId = adUnitId,
            PostbidAdUnitName = slotName,
        });
    }

    // The configuration comes from a server: a value of the wrong kind reads as missing (false or 0).
    internal static bool Bool(JsonElement e, string key) => e.TryGetProperty(key, out var v) && DKAdvertisementManager.IsTrue(v);

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on an element that is not a number. So 3
    /// gives 3, while "3" in quotes, 2.5 and 3000000000 (too large for an int) all give 0.
    /// </summary>
    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    /// <summary>
    /// A number too large for a double, such as 1e999, can parse as infinity. The finite check
    /// turns it into 0, so no infinite multiplier or step enters a unit.
    /// </summary>
    private static double Double(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : 0;
}

/// <summary>The runtime state of one chain unit.</summary>
public sealed class PostBidAdUnitState
{
    public int Index { get; set; }
    public string Id { get; set; } = string.Empty;
    public double LastECPM { get; set; }
    public int RetryAttempts { get; set; }
    public int MaxRetryCount { get; set; }
    public int ConsecutiveFailCycles { get; set; }
    public int MaxConsecutiveFailCycles { get; set; }
    /// <summary>
    /// The setter stores any value; the range from MinMultiplier to MaxMultiplier is not enforced
    /// by this type.
    /// </summary>
    public double FloorMultiplier { get; set; }
    public double LastLoadFloorMultiplier { get; set; }
    public string PostbidAdUnitName { get; set; } = string.Empty;
    public bool DynamicMultiplierEnabled { get; set; }
    public bool PersistDynamicMultiplier { get; set; }
    public double BaseMultiplier { get; set; }
    public double MinMultiplier { get; set; }
    public double MaxMultiplier { get; set; }
    public double StepUp { get; set; }
    public double StepDown { get; set; }
}

/// <summary>A format's chain in force: its flags and unit states in chain order.</summary>
public sealed class PostBidConfig
{
    /// <summary>
    /// Null units become an empty list, so Units is never null. A list that is passed in is kept by
    /// reference, and later changes to it show through this object.
    /// </summary>
    public PostBidConfig(bool enabled, List<PostBidAdUnitState>? units, bool disableUnitAfterConsecutiveFailCycles, bool failApplyNextCycle,
        bool midMultRetries)
    {
        PostBidEnabled = enabled;
        Units = units ?? new List<PostBidAdUnitState>();
        DisableUnitAfterConsecutiveFailCycles = disableUnitAfterConsecutiveFailCycles;
        FailApplyNextCycle = failApplyNextCycle;
        MidMultRetries = midMultRetries;
    }

    public bool PostBidEnabled { get; }
    public bool DisableUnitAfterConsecutiveFailCycles { get; }
    public bool FailApplyNextCycle { get; }
    public bool MidMultRetries { get; }
    public List<PostBidAdUnitState> Units { get; }

    /// <summary>
    /// Worked out on each read, because the list can gain or lose units after construction. An
    /// enabled chain without units counts as inactive.
    /// </summary>
    public bool IsFlowActive => PostBidEnabled && Units.Count > 0;
}
