/*
 * Runs an ordered chain of ad units in which a fill's eCPM, times the next unit's multiplier,
 * becomes that next unit's price floor. Create filters and sorts the resolved units, gives each an
 * Index and restores saved multipliers; the manager then works on those mutable states. A load
 * goes through LoadWithEcpmFloor, a fill is recorded with UpdateLastEcpm, and a failure goes to
 * HasRetryAttemptsLeft, which decides on a retry. Fills raise a dynamic multiplier and failures
 * can lower it, with each step saved when persistence is on. A unit's fill must be recorded before
 * the following unit loads, or that load gets no fresh floor.
 */
using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Ads.PostBid;

/// <summary>
/// One format's post-bid waterfall: which unit to load next, the price floor each unit gets from the fill before it,
/// the retry and failed-cycle bookkeeping, the cycle start and the dynamic floor multipliers with their small files.
/// It reaches the mediation SDK only through the callbacks the ad manager gives it.
/// </summary>
public sealed class PostBidAdUnitManager
{
    /// <summary>
    /// HasMaxRetryAttemptsLeft compares with exactly this value, so Create maps every negative
    /// configured count to it.
    /// </summary>
    public const int UnlimitedRetries = -1;
    /// <summary>
    /// Fail-cycle checks treat any negative limit as unlimited, not just this one.
    /// </summary>
    public const int UnlimitedConsecutiveFailCycles = -1;
    public const int FloorMultiplierDecimalPlaces = 4;
    public const string Tag = AdsConstants.Tags.PostBid;
    public const string DynamicFloorMultiplierFilePrefix = AdsConstants.Files.DynamicMultiplierPrefix;

    /// <summary>
    /// Index into Config.Units at which GetFirstUnit begins. SetCycleStartUnit moves it, while
    /// ResetCycle leaves it as it is.
    /// </summary>
    private int _cycleStartIndex;

    public PostBidAdUnitManager(PostBidConfig config) => Config = config;

    public PostBidConfig Config { get; }

    /// <summary>Sets a floor on a unit: (ad unit id, parameter key, floor text).</summary>
    public Action<string, string, string>? OnApplyFloorPrice { get; set; }

    public int CycleStartIndex => _cycleStartIndex;

    /// <summary>Builds the unit states and the manager of a resolved chain; no manager for a missing, disabled or empty chain.</summary>
    public static (PostBidConfig Config, PostBidAdUnitManager? Manager) Create(PostbidResolvedChain? chain)
    {
        if (chain is not { Enabled: true })
        {
            // A config still comes back when there is no chain to run, but the manager is null, so
            // callers must test the manager before using it.
            return (new PostBidConfig(false, null, false, false, false), null);
        }

        var kept = new List<PostbidResolvedUnit>();
        foreach (var u in chain.Units)
        {
            if (u is { Enabled: true } && !string.IsNullOrEmpty(u.AdUnitId))
            {
                kept.Add(u);
            }
        }

        // List.Sort is not stable; equal orders must keep the a, b, c order.
        var sorted = new List<PostbidResolvedUnit>(kept.Count);
        foreach (var u in kept.Select((u, i) => (u, i)).OrderBy(p => p.u.Order).ThenBy(p => p.i))
        {
            sorted.Add(u.u);
        }

        if (sorted.Count == 0)
        {
            return (new PostBidConfig(false, null, false, false, false), null);
        }

        var states = new List<PostBidAdUnitState>(sorted.Count);
        for (var i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i];
            // Index is the position after filtering and sorting, not the configured order, because
            // neighbour lookups rely on consecutive indexes. A configured retry count of 0 becomes
            // 1 and any negative count becomes unlimited. The first unit gets an unlimited
            // fail-cycle limit, so the chain keeps its starting point. A negative multiplier
            // becomes 0, which yields no floor.
            var state = new PostBidAdUnitState
            {
                Id = r.AdUnitId,
                Index = i,
                PostbidAdUnitName = r.PostbidAdUnitName,
                MaxRetryCount = r.MaxRetry < 0 ? UnlimitedRetries : Math.Max(1, r.MaxRetry),
                MaxConsecutiveFailCycles = !chain.DisableUnitAfterConsecutiveFailCycles ? 0
                    : i == 0 ? UnlimitedConsecutiveFailCycles : r.MaxConsecutiveFailCycles,
                FloorMultiplier = r.Multiplier < 0 ? 0 : r.Multiplier,
            };
            // The first unit has no predecessor to take a floor from, so a dynamic multiplier
            // would have nothing to scale. A unit whose bounds or steps are invalid keeps its
            // fixed multiplier.
            if (i > 0 && IsDynamicMultiplierConfigValid(r.MinMultiplier, r.MaxMultiplier, r.StepUp, r.StepDown))
            {
                state.DynamicMultiplierEnabled = true;
                // Taken before a saved value or the clamp changes FloorMultiplier, so it keeps the
                // configured starting point.
                state.BaseMultiplier = state.FloorMultiplier;
                state.MinMultiplier = r.MinMultiplier;
                state.MaxMultiplier = r.MaxMultiplier;
                state.StepUp = r.StepUp;
                state.StepDown = r.StepDown;
                state.PersistDynamicMultiplier = chain.PersistDynamicMultiplier;
                var start = state.BaseMultiplier;
                if (state.PersistDynamicMultiplier
                    && TryLoadPersistedFloorMultiplier(state.PostbidAdUnitName, state.MinMultiplier, state.MaxMultiplier) is { } saved)
                {
                    start = saved;
                }

                // The configured multiplier may lie outside its own bounds: a base of 2.0 with a
                // maximum of 1.8 starts at 1.8.
                state.FloorMultiplier = ClampFloorMultiplier(start, state.MinMultiplier, state.MaxMultiplier);
            }

            states.Add(state);
        }

        var config = new PostBidConfig(true, states, chain.DisableUnitAfterConsecutiveFailCycles, chain.FailApplyNextCycle, chain.MidMultRetries);
        var manager = new PostBidAdUnitManager(config);
        var parts = new List<string>(states.Count);
        foreach (var s in states)
        {
            parts.Add(s.DynamicMultiplierEnabled
                ? F("[{0}]{1}(dynamic base={2},min={3},max={4},stepUp={5},stepDown={6},maxRetry={7},maxConsecFail={8})", s.Index, s.Id,
                    s.BaseMultiplier, s.MinMultiplier, s.MaxMultiplier, s.StepUp, s.StepDown, s.MaxRetryCount, s.MaxConsecutiveFailCycles)
                : F("[{0}]{1}(mult={2},maxRetry={3},maxConsecFail={4})", s.Index, s.Id, s.FloorMultiplier, s.MaxRetryCount,
                    s.MaxConsecutiveFailCycles));
        }

        QuorvaneLog.Log(Tag, F("Floor units (persist_dynamic_multiplier={0}, fail_apply_next_cycle={1}, mid_mult_retries={2}): ",
            chain.PersistDynamicMultiplier ? "True" : "False", chain.FailApplyNextCycle ? "True" : "False",
            chain.MidMultRetries ? "True" : "False") + string.Join(", ", parts));
        return (config, manager);
    }

    public PostBidAdUnitState? GetUnit(string? adUnitId)
    {
        if (adUnitId is null)
        {
            return null;
        }

        foreach (var u in Config.Units)
        {
            if (string.Equals(u.Id, adUnitId, StringComparison.Ordinal))
            {
                return u;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns null past the end of the chain, which is how a caller learns that no unit is left.
    /// </summary>
    public PostBidAdUnitState? GetNextUnit(PostBidAdUnitState? unit) => unit is null ? null : At(unit.Index + 1);

    public PostBidAdUnitState? GetPreviousUnit(PostBidAdUnitState? unit) => unit is null ? null : At(unit.Index - 1);

    public PostBidAdUnitState? GetFirstUnit() => At(_cycleStartIndex);

    public PostBidAdUnitState? GetChainFirstUnit() => At(0);

    public bool IsFirstUnit(string? adUnitId) => At(0) is { } first && string.Equals(first.Id, adUnitId, StringComparison.Ordinal);

    /// <summary>
    /// Searches from the last unit back to the cycle start, so the ready unit furthest along the
    /// chain wins and units before the start are ignored.
    /// </summary>
    public PostBidAdUnitState? GetHighestPriorityReadyUnit(Func<string, bool>? isReady) => ReadyDownTo(isReady, _cycleStartIndex);

    /// <summary>
    /// Same search, but it goes down to unit 0 and so also finds ads in units before the cycle
    /// start.
    /// </summary>
    public PostBidAdUnitState? GetAnyReadyUnit(Func<string, bool>? isReady) => ReadyDownTo(isReady, 0);

    public string? TryGetFloorPrice(PostBidAdUnitState? unit)
    {
        // A floor needs a predecessor with a recorded eCPM; without one the unit loads with no
        // floor.
        if (unit is null || !Config.PostBidEnabled || unit.Index == 0 || GetPreviousUnit(unit) is not { LastECPM: > 0 } previous)
        {
            return null;
        }

        var multiplier = unit.FloorMultiplier > 0 ? NormalizeFloorMultiplier(unit.FloorMultiplier) : 0;
        // With a previous eCPM of 2.50 and a multiplier of 1.2 the floor is sent as "3.00". The
        // invariant culture keeps the decimal point whatever the device's language.
        var floor = multiplier * previous.LastECPM;
        return floor > 0 ? floor.ToString("0.00", CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Sends the unit's floor (when it has one), then loads it.</summary>
    public void LoadWithEcpmFloor(string adUnitId, Action<string> load)
    {
        if (Config.PostBidEnabled)
        {
            var key = RemoteConfig.GetInstance().Get(AdsConstants.Remote.PriceFloorKey, AdsConstants.Remote.PriceFloorKeyDefault)
                ?? AdsConstants.Remote.PriceFloorKeyDefault;
            var unit = GetUnit(adUnitId);
            if (TryGetFloorPrice(unit) is { } floor)
            {
                // Recorded at load time because a later step may change FloorMultiplier before the
                // result arrives. A load without a floor leaves the earlier value in place.
                unit!.LastLoadFloorMultiplier = GetFloorMultiplier(unit);
                OnApplyFloorPrice?.Invoke(adUnitId, key, floor);
            }
        }

        // Runs after the floor callback so that the request can carry the floor, and runs even
        // when post-bid is off or the id is unknown.
        load(adUnitId);
    }

    /// <summary>
    /// The first unit accepts any eCPM. A later one must strictly beat its predecessor: after 2.50,
    /// a fill at 2.50 is rejected and 2.51 passes.
    /// </summary>
    public bool IsEcpmValid(PostBidAdUnitState? unit, double ecpm)
    {
        if (unit is null)
        {
            return false;
        }

        if (unit.Index == 0)
        {
            return true;
        }

        return GetPreviousUnit(unit) is { LastECPM: > 0 } previous && previous.LastECPM < ecpm;
    }

    public void UpdateLastEcpm(PostBidAdUnitState? unit, double ecpm)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // values; a bad number would otherwise spread into the next unit's floor.
        if (unit is null || !(ecpm > 0) || !double.IsFinite(ecpm))
        {
            return;
        }

        unit.LastECPM = ecpm;
        unit.RetryAttempts = 0;
        unit.ConsecutiveFailCycles = 0;
        // A fill suggests the floor was reachable, so the next one is raised. This unit's
        // multiplier is applied to the previous unit's eCPM, not to the value just stored.
        StepFloorMultiplierUp(unit);
        QuorvaneLog.Log(Tag, F("Updated eCPM: unit[{0}] {1}: {2:F4}", unit.Index, unit.Id, ecpm));
    }

    /// <summary>
    /// With a limit of 3 the unit is disabled once its third failed cycle in a row is counted;
    /// UpdateLastEcpm sets the count back to 0 on a fill. The first unit is exempt.
    /// </summary>
    public bool IsUnitDisabledDueToConsecutiveFails(PostBidAdUnitState? unit) =>
        unit is not null && Config.DisableUnitAfterConsecutiveFailCycles && unit.Index != 0 && unit.MaxConsecutiveFailCycles >= 0
        && unit.ConsecutiveFailCycles >= unit.MaxConsecutiveFailCycles;

    public void AddConsecutiveFailCycle(PostBidAdUnitState? unit)
    {
        if (unit is null || unit.Index == 0 || !Config.DisableUnitAfterConsecutiveFailCycles || unit.MaxConsecutiveFailCycles < 0)
        {
            return;
        }

        unit.ConsecutiveFailCycles++;
        QuorvaneLog.Log(Tag, F("Unit[{0}] {1} consecutive fail cycles: {2}/{3}", unit.Index, unit.Id, unit.ConsecutiveFailCycles,
            unit.MaxConsecutiveFailCycles));
    }

    /// <summary>
    /// Clears just the retry count. LastECPM stays, so the following unit's floor can still be
    /// computed from it.
    /// </summary>
    public void ResetEcpm(PostBidAdUnitState? unit)
    {
        if (unit is not null)
        {
            unit.RetryAttempts = 0;
        }
    }

    /// <summary>Whether a failed load of the unit is retried; for a dynamic unit it may lower the multiplier.</summary>
    public bool HasRetryAttemptsLeft(PostBidAdUnitState? unit)
    {
        if (unit is null)
        {
            return false;
        }

        // The first unit is retried without limit, whatever its MaxRetryCount; the counter still
        // records how many attempts were made.
        if (unit.Index == 0)
        {
            unit.RetryAttempts++;
            return true;
        }

        if (!IsDynamicMultiplierEnabled(unit))
        {
            return HasMaxRetryAttemptsLeft(unit);
        }

        // Read before either handler steps the multiplier, so the decision rests on the value in
        // force when the failure was reported.
        var above = IsAboveMinMultiplier(unit);
        return Config.FailApplyNextCycle
            ? HandleNextCycleFail(unit, above, Config.MidMultRetries)
            : HandleSameCycleFail(unit, above, Config.MidMultRetries);
    }

    public void ResetCycle()
    {
        foreach (var u in Config.Units)
        {
            u.RetryAttempts = 0;
        }

        QuorvaneLog.Log(Tag, F("Cycle reset. Start index = {0}", _cycleStartIndex));
    }

    public void SetCycleStartUnit(string? adUnitId)
    {
        // An unknown or null id leaves the current start unchanged.
        if (GetUnit(adUnitId) is not { } unit)
        {
            return;
        }

        _cycleStartIndex = unit.Index;
        QuorvaneLog.Log(Tag, F("Next cycle will start from unit[{0}] {1}", unit.Index, unit.Id));
    }

    /// <summary>
    /// Rounding to four places stops repeated steps from piling up binary error: 1.1 + 0.1 gives
    /// 1.2000000000000002 and is stored as 1.2. Zero and negative values pass through untouched.
    /// </summary>
    public static double NormalizeFloorMultiplier(double value) =>
        value > 0 ? Math.Round(value, FloorMultiplierDecimalPlaces, MidpointRounding.AwayFromZero) : value;

    public static double ClampFloorMultiplier(double value, double min, double max)
    {
        value = NormalizeFloorMultiplier(value);
        min = NormalizeFloorMultiplier(min);
        max = NormalizeFloorMultiplier(max);
        return value < min ? min : value > max ? max : value;
    }

    public static double GetFloorMultiplier(PostBidAdUnitState? unit)
    {
        if (unit is null)
        {
            return 0;
        }

        var m = NormalizeFloorMultiplier(unit.FloorMultiplier);
        return m > 0 ? m : 0;
    }

    public static bool IsDynamicMultiplierConfigValid(double min, double max, double stepUp, double stepDown) =>
        min > 0 && max > 0 && min < max && stepUp > 0 && stepDown > 0;

    public static bool IsDynamicMultiplierEnabled(PostBidAdUnitState? unit) =>
        unit is { DynamicMultiplierEnabled: true } && IsDynamicMultiplierConfigValid(unit.MinMultiplier, unit.MaxMultiplier, unit.StepUp, unit.StepDown);

    /// <summary>
    /// Both sides are rounded first, so a tiny binary difference does not count as room to step
    /// down.
    /// </summary>
    public static bool IsAboveMinMultiplier(PostBidAdUnitState? unit) =>
        unit is not null && NormalizeFloorMultiplier(unit.FloorMultiplier) > NormalizeFloorMultiplier(unit.MinMultiplier);

    public static void StepFloorMultiplierUp(PostBidAdUnitState? unit)
    {
        if (!IsDynamicMultiplierEnabled(unit))
        {
            return;
        }

        // The clamp makes further steps at the maximum harmless: 1.75 plus 0.1 with a maximum of
        // 1.8 gives 1.8 and stays there.
        unit!.FloorMultiplier = ClampFloorMultiplier(unit.FloorMultiplier + unit.StepUp, unit.MinMultiplier, unit.MaxMultiplier);
        PersistFloorMultiplier(unit);
    }

    public static void StepFloorMultiplierDown(PostBidAdUnitState? unit)
    {
        if (!IsDynamicMultiplierEnabled(unit))
        {
            return;
        }

        unit!.FloorMultiplier = ClampFloorMultiplier(unit.FloorMultiplier - unit.StepDown, unit.MinMultiplier, unit.MaxMultiplier);
        PersistFloorMultiplier(unit);
    }

    /// <summary>
    /// With a limit of 2, two failures return true and the third returns false. That third call
    /// also resets the counter, so the next round starts with its full allowance.
    /// </summary>
    public static bool HasMaxRetryAttemptsLeft(PostBidAdUnitState unit)
    {
        if (unit.MaxRetryCount == UnlimitedRetries || unit.RetryAttempts < unit.MaxRetryCount)
        {
            unit.RetryAttempts++;
            return true;
        }

        unit.RetryAttempts = 0;
        return false;
    }

    /// <summary>
    /// Lowering the multiplier here ends the unit's retries, leaving the lower value for a later
    /// load. With midMultRetries the ordinary retries are used up first, and only the failure that
    /// exhausts them steps down. At the minimum only the retry limit applies.
    /// </summary>
    public static bool HandleNextCycleFail(PostBidAdUnitState unit, bool aboveMin, bool midMultRetries)
    {
        if (aboveMin && !midMultRetries)
        {
            StepFloorMultiplierDown(unit);
            return false;
        }

        var left = HasMaxRetryAttemptsLeft(unit);
        if (!left && aboveMin)
        {
            StepFloorMultiplierDown(unit);
        }

        return left;
    }

    /// <summary>
    /// Above the minimum the answer is always true, because a lower floor is worth trying at once.
    /// Without midMultRetries, 1.5 with a step of 0.2 and a minimum of 1.2 goes to 1.3, then 1.2,
    /// and after that the ordinary retry limit decides. With it, each multiplier first gets its own
    /// retries.
    /// </summary>
    public static bool HandleSameCycleFail(PostBidAdUnitState unit, bool aboveMin, bool midMultRetries)
    {
        if (!aboveMin)
        {
            return HasMaxRetryAttemptsLeft(unit);
        }

        if (!midMultRetries)
        {
            StepFloorMultiplierDown(unit);
            unit.RetryAttempts = 0;
            return true;
        }

        if (!HasMaxRetryAttemptsLeft(unit))
        {
            StepFloorMultiplierDown(unit);
            unit.RetryAttempts = 0;
        }

        return true;
    }

    /// <summary>"postbid_interstitial_adunit_a" is saved as "postbid_dynamic_multiplier_interstitial_a".</summary>
    public static string GetDynamicFloorMultiplierFileName(string slotName)
    {
        // Only a leading "postbid_" is dropped; a name without it is used whole. Changing this
        // mapping would orphan multipliers already saved.
        var name = slotName.StartsWith("postbid_", StringComparison.Ordinal) ? slotName["postbid_".Length..] : slotName;
        return DynamicFloorMultiplierFilePrefix + name.Replace("_adunit_", "_", StringComparison.Ordinal);
    }

    public static double? TryLoadPersistedFloorMultiplier(string? slotName, double min, double max)
    {
        if (string.IsNullOrEmpty(slotName))
        {
            return null;
        }

        var file = GetDynamicFloorMultiplierFileName(slotName);
        if (!Utils.IsFileExists(file))
        {
            return null;
        }

        var text = Utils.ReadFromFile(file);
        // Saved text is accepted only as a finite number within the current bounds, so a value
        // kept from a configuration with other bounds is dropped and the configured base is used.
        if (!string.IsNullOrWhiteSpace(text)
            && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && value > 0 && value >= min && value <= max)
        {
            return NormalizeFloorMultiplier(value);
        }

        ClearPersistedFloorMultiplier(slotName);
        return null;
    }

    public static void PersistFloorMultiplier(PostBidAdUnitState unit)
    {
        // Fixed multipliers are not written, since they come from the configuration on each start.
        if (!unit.PersistDynamicMultiplier || !IsDynamicMultiplierEnabled(unit) || !(unit.FloorMultiplier > 0))
        {
            return;
        }

        // Uses the same invariant format that the loader parses, so a change of device language
        // does not spoil the saved value.
        Utils.SaveToFile(GetDynamicFloorMultiplierFileName(unit.PostbidAdUnitName),
            NormalizeFloorMultiplier(unit.FloorMultiplier).ToString("G", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Overwrites the file with empty text instead of deleting it; the loader treats blank text as
    /// no saved value.
    /// </summary>
    public static void ClearPersistedFloorMultiplier(string slotName) =>
        Utils.SaveToFile(GetDynamicFloorMultiplierFileName(slotName), string.Empty);

    /// <summary>
    /// Out-of-range indexes give null, which lets the neighbour lookups step off either end without
    /// checks of their own.
    /// </summary>
    private PostBidAdUnitState? At(int index) => index >= 0 && index < Config.Units.Count ? Config.Units[index] : null;

    private PostBidAdUnitState? ReadyDownTo(Func<string, bool>? isReady, int lowest)
    {
        if (!Config.IsFlowActive || isReady is null)
        {
            return null;
        }

        for (var i = Config.Units.Count - 1; i >= Math.Max(0, lowest); i--)
        {
            if (isReady(Config.Units[i].Id))
            {
                return Config.Units[i];
            }
        }

        return null;
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
