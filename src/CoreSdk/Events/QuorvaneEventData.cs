/*
 * Flattens one analytics event into plain JSON members, with eight key/value slots each for
 * strings, ints and doubles. FillParameters copies a Params bag into those slots through the three
 * private setters, and StringSlot, IntSlot and DoubleSlot read a pair back by its number. The
 * header members (type, level, level_id, level_time, ltv) and user_state are not touched by
 * FillParameters and have to be set separately. To reuse a record, call Clear before filling it
 * again, because a shorter bag overwrites just the slots it needs and leaves the others as they
 * were.
 */
using System.Text.Json.Serialization;

namespace DravikCity.CoreSdk;

/// <summary>
/// One analytics event as it goes to the publisher's event endpoint: name, level, level time, lifetime value and the
/// parameter bag spread over numbered slots in insertion order. The device base members are added when it is posted.
/// </summary>
public sealed class QuorvaneEventData
{
    /// <summary>
    /// The attribute fixes the name in the JSON whatever naming policy the serializer uses, here
    /// and on the members below. Renaming a C# member therefore leaves the payload alone, while
    /// changing the attribute text changes what the endpoint receives.
    /// </summary>
    [JsonPropertyName("type")]
    public string? type { get; set; }

    [JsonPropertyName("level")]
    public int level { get; set; }

    [JsonPropertyName("level_id")]
    public string? level_id { get; set; }

    [JsonPropertyName("level_time")]
    public long level_time { get; set; }

    [JsonPropertyName("ltv")]
    public float ltv { get; set; }

    /// <summary>
    /// Key and value are separate members, tied together by kind and number alone: key_string1
    /// belongs to value_string1. The setters write both halves together, so code that assigns a
    /// member directly must keep the pair matched itself.
    /// </summary>
    [JsonPropertyName("key_string1")]
    public string? key_string1 { get; set; }

    [JsonPropertyName("value_string1")]
    public string? value_string1 { get; set; }

    [JsonPropertyName("key_string2")]
    public string? key_string2 { get; set; }

    [JsonPropertyName("value_string2")]
    public string? value_string2 { get; set; }

    [JsonPropertyName("key_string3")]
    public string? key_string3 { get; set; }

    [JsonPropertyName("value_string3")]
    public string? value_string3 { get; set; }

    [JsonPropertyName("key_string4")]
    public string? key_string4 { get; set; }

    [JsonPropertyName("value_string4")]
    public string? value_string4 { get; set; }

    [JsonPropertyName("key_string5")]
    public string? key_string5 { get; set; }

    [JsonPropertyName("value_string5")]
    public string? value_string5 { get; set; }

    [JsonPropertyName("key_string6")]
    public string? key_string6 { get; set; }

    [JsonPropertyName("value_string6")]
    public string? value_string6 { get; set; }

    [JsonPropertyName("key_string7")]
    public string? key_string7 { get; set; }

    [JsonPropertyName("value_string7")]
    public string? value_string7 { get; set; }

    [JsonPropertyName("key_string8")]
    public string? key_string8 { get; set; }

    [JsonPropertyName("value_string8")]
    public string? value_string8 { get; set; }

    [JsonPropertyName("key_int1")]
    public string? key_int1 { get; set; }

    /// <summary>
    /// Not nullable, so an unfilled slot holds 0 just like a real zero, and the key tells them
    /// apart. A parameter ("lives", 0) gives key_int1 "lives" and value_int1 0; an unfilled slot
    /// has a null key beside the 0.
    /// </summary>
    [JsonPropertyName("value_int1")]
    public int value_int1 { get; set; }

    [JsonPropertyName("key_int2")]
    public string? key_int2 { get; set; }

    [JsonPropertyName("value_int2")]
    public int value_int2 { get; set; }

    [JsonPropertyName("key_int3")]
    public string? key_int3 { get; set; }

    [JsonPropertyName("value_int3")]
    public int value_int3 { get; set; }

    [JsonPropertyName("key_int4")]
    public string? key_int4 { get; set; }

    [JsonPropertyName("value_int4")]
    public int value_int4 { get; set; }

    [JsonPropertyName("key_int5")]
    public string? key_int5 { get; set; }

    [JsonPropertyName("value_int5")]
    public int value_int5 { get; set; }

    [JsonPropertyName("key_int6")]
    public string? key_int6 { get; set; }

    [JsonPropertyName("value_int6")]
    public int value_int6 { get; set; }

    [JsonPropertyName("key_int7")]
    public string? key_int7 { get; set; }

    [JsonPropertyName("value_int7")]
    public int value_int7 { get; set; }

    [JsonPropertyName("key_int8")]
    public string? key_int8 { get; set; }

    [JsonPropertyName("value_int8")]
    public int value_int8 { get; set; }

    [JsonPropertyName("key_double1")]
    public string? key_double1 { get; set; }

    /// <summary>
    /// The three kinds are numbered independently: a bag with one int and one double fills key_int1
    /// and key_double1, not slots 1 and 2 of a common row.
    /// </summary>
    [JsonPropertyName("value_double1")]
    public double value_double1 { get; set; }

    [JsonPropertyName("key_double2")]
    public string? key_double2 { get; set; }

    [JsonPropertyName("value_double2")]
    public double value_double2 { get; set; }

    [JsonPropertyName("key_double3")]
    public string? key_double3 { get; set; }

    [JsonPropertyName("value_double3")]
    public double value_double3 { get; set; }

    [JsonPropertyName("key_double4")]
    public string? key_double4 { get; set; }

    [JsonPropertyName("value_double4")]
    public double value_double4 { get; set; }

    [JsonPropertyName("key_double5")]
    public string? key_double5 { get; set; }

    [JsonPropertyName("value_double5")]
    public double value_double5 { get; set; }

    [JsonPropertyName("key_double6")]
    public string? key_double6 { get; set; }

    [JsonPropertyName("value_double6")]
    public double value_double6 { get; set; }

    [JsonPropertyName("key_double7")]
    public string? key_double7 { get; set; }

    [JsonPropertyName("value_double7")]
    public double value_double7 { get; set; }

    [JsonPropertyName("key_double8")]
    public string? key_double8 { get; set; }

    [JsonPropertyName("value_double8")]
    public double value_double8 { get; set; }

    [JsonPropertyName("custom_data")]
    public string? custom_data { get; set; }

    /// <summary>
    /// FillParameters does not write this member, so a refilled record keeps the previous value
    /// until it is assigned or Clear runs.
    /// </summary>
    [JsonPropertyName("user_state")]
    public string? user_state { get; set; }

    /// <summary>The string slot n (1 to 8) as a (key, value) pair.</summary>
    public (string? Key, string? Value) StringSlot(int n) => n switch
    {
        1 => (key_string1, value_string1),
        2 => (key_string2, value_string2),
        3 => (key_string3, value_string3),
        4 => (key_string4, value_string4),
        5 => (key_string5, value_string5),
        6 => (key_string6, value_string6),
        7 => (key_string7, value_string7),
        8 => (key_string8, value_string8),
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>
    /// Numbers are 1-based, as in the member names. 0 or 9 throws here, whereas the private setters
    /// ignore such a number. An unfilled slot answers (null, 0).
    /// </summary>
    public (string? Key, int Value) IntSlot(int n) => n switch
    {
        1 => (key_int1, value_int1),
        2 => (key_int2, value_int2),
        3 => (key_int3, value_int3),
        4 => (key_int4, value_int4),
        5 => (key_int5, value_int5),
        6 => (key_int6, value_int6),
        7 => (key_int7, value_int7),
        8 => (key_int8, value_int8),
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>
    /// An unfilled slot answers (null, 0), so test the key and not the value to see whether the
    /// slot is in use.
    /// </summary>
    public (string? Key, double Value) DoubleSlot(int n) => n switch
    {
        1 => (key_double1, value_double1),
        2 => (key_double2, value_double2),
        3 => (key_double3, value_double3),
        4 => (key_double4, value_double4),
        5 => (key_double5, value_double5),
        6 => (key_double6, value_double6),
        7 => (key_double7, value_double7),
        8 => (key_double8, value_double8),
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>Empties every member, as a new record has them.</summary>
    public void Clear()
    {
        type = null;
        level = 0;
        level_id = null;
        level_time = 0;
        ltv = 0f;
        // One pass empties slot n of all three kinds. It relies on Params.MaxParameterCount
        // reaching the last slot, 8: a lower limit would leave old pairs in the slots above it.
        for (var n = 1; n <= Params.MaxParameterCount; n++)
        {
            SetStringSlot(n, null, null);
            SetIntSlot(n, null, 0);
            SetDoubleSlot(n, null, 0d);
        }

        custom_data = null;
        user_state = null;
    }

    /// <summary>Spreads the bag's values over the numbered slots in insertion order; unused slots stay empty.</summary>
    public void FillParameters(Params? parameters)
    {
        // A null bag means there is nothing to copy, not that the record should be emptied: the
        // slots and custom_data keep what they held.
        if (parameters is null)
        {
            return;
        }

        // For the strings ("mode", "easy") and ("map", "forest"), slot 1 receives mode/easy and
        // slot 2 receives map/forest; slots 3 to 8 are not written.
        var strings = parameters.stringVals;
        // The loop ends at the list's end or at the limit, whichever comes first, so entries past
        // the limit are dropped without an error. The list counts from 0 and the slots from 1,
        // hence i + 1 below.
        for (var i = 0; i < strings.Count && i < Params.MaxParameterCount; i++)
        {
            SetStringSlot(i + 1, strings[i].Key, strings[i].Value);
        }

        // Ints start again at slot 1, however many strings were copied, so a full set of strings
        // takes no room from them.
        var ints = parameters.intVals;
        for (var i = 0; i < ints.Count && i < Params.MaxParameterCount; i++)
        {
            SetIntSlot(i + 1, ints[i].Key, ints[i].Value);
        }

        var doubles = parameters.doubleVals;
        for (var i = 0; i < doubles.Count && i < Params.MaxParameterCount; i++)
        {
            SetDoubleSlot(i + 1, doubles[i].Key, doubles[i].Value);
        }

        // Assigned even when the bag has no custom data, so unlike an unused slot it cannot keep
        // the text of an earlier fill.
        custom_data = parameters.customData;
    }

    /// <summary>
    /// Named members cannot be indexed, so this switch maps the number to its pair. A number
    /// outside 1 to 8 matches no case and is ignored. Adding a slot takes a new member pair, a case
    /// here, an arm in StringSlot and a Params.MaxParameterCount that reaches it.
    /// </summary>
    private void SetStringSlot(int n, string? key, string? value)
    {
        switch (n)
        {
            case 1: key_string1 = key; value_string1 = value; break;
            case 2: key_string2 = key; value_string2 = value; break;
            case 3: key_string3 = key; value_string3 = value; break;
            case 4: key_string4 = key; value_string4 = value; break;
            case 5: key_string5 = key; value_string5 = value; break;
            case 6: key_string6 = key; value_string6 = value; break;
            case 7: key_string7 = key; value_string7 = value; break;
            case 8: key_string8 = key; value_string8 = value; break;
        }
    }

    /// <summary>
    /// Clear passes a null key with 0 to empty a slot; a key with 0 stores a real zero.
    /// </summary>
    private void SetIntSlot(int n, string? key, int value)
    {
        switch (n)
        {
            case 1: key_int1 = key; value_int1 = value; break;
            case 2: key_int2 = key; value_int2 = value; break;
            case 3: key_int3 = key; value_int3 = value; break;
            case 4: key_int4 = key; value_int4 = value; break;
            case 5: key_int5 = key; value_int5 = value; break;
            case 6: key_int6 = key; value_int6 = value; break;
            case 7: key_int7 = key; value_int7 = value; break;
            case 8: key_int8 = key; value_int8 = value; break;
        }
    }

    /// <summary>
    /// Stores the value as given, without rounding or a range check, and must stay in step with
    /// DoubleSlot, which reads the same pairs by the same numbers.
    /// </summary>
    private void SetDoubleSlot(int n, string? key, double value)
    {
        switch (n)
        {
            case 1: key_double1 = key; value_double1 = value; break;
            case 2: key_double2 = key; value_double2 = value; break;
            case 3: key_double3 = key; value_double3 = value; break;
            case 4: key_double4 = key; value_double4 = value; break;
            case 5: key_double5 = key; value_double5 = value; break;
            case 6: key_double6 = key; value_double6 = value; break;
            case 7: key_double7 = key; value_double7 = value; break;
            case 8: key_double8 = key; value_double8 = value; break;
        }
    }
}
