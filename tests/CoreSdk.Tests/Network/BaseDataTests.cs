/*
 * Checks the records sent to the server: how base data is filled from the core, the order in which
 * JSON members are written, empty answers and language codes. Tests that need a core start one
 * through TestCore, and Dispose resets the statics afterwards. The small derived records exist to
 * give the serializer several levels of inheritance. The largest test compares EventRecordJson,
 * which writes base and event as one object, with a reference merged from the serializer's own
 * output.
 */
using System.Globalization;
using System.Text.Json;
using DravikCity.CoreSdk.Network;

namespace DravikCity.CoreSdk.Tests.Network;

[Collection("Statics")]
public sealed class BaseDataTests : IDisposable
{
    /// <summary>
    /// Runs after a failed test too, so a started core does not leak into the next one.
    /// </summary>
    public void Dispose() => CoreSdkStatics.Reset();

    private sealed class Extended : BaseData
    {
        public string? extra { get; set; } = "e";
    }

    /// <summary>
    /// The third level below BaseData, so the order has to hold over more than one step of
    /// inheritance.
    /// </summary>
    private sealed class Further : BaseDataTestsChild
    {
        public int last { get; set; } = 7;
    }

    [Fact]
    public void Filling_takes_the_core_fields_the_session_and_one_number_of_the_running_order()
    {
        var core = TestCore.Start();
        core.userId = "user-1";
        core.attributionId = "adid-1";
        // Each fill takes the current number and moves the counter on: the records get 4 and 5 and
        // the core is left at 6.
        core.eventOrder = 4;

        var first = new BaseData().FillBaseData(1234);
        var second = new BaseData().FillBaseData(1234);

        Assert.Equal("android", first.platform);
        Assert.Equal(1234, first.session_id);
        Assert.Equal("user-1", first.user_id);
        Assert.Equal("user-1", first.quorvane_id);
        Assert.Equal("adid-1", first.adid);
        Assert.Equal("NOT_TAGGED", first.user_tag);
        Assert.Equal("2026.09.9", first.sdk_version);
        Assert.Equal(core.installTime, first.install_time);
        Assert.Equal(4, first.order);
        Assert.Equal(5, second.order);
        Assert.Equal(6, core.eventOrder);
        Assert.NotNull(first.mirror_data);
        // Two digits for each of hours, minutes and seconds, with a minus sign for negative
        // offsets and no plus sign for the others.
        Assert.Matches("^-?\\d\\d:\\d\\d:\\d\\d$", first.timezone_offset);
    }

    [Fact]
    public void Records_that_extend_the_base_write_the_base_members_first_at_every_level()
    {
        var json = NetworkJson.Serialize(new Further());

        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("platform", names[0]);
        // The middle class's member comes before that of the most derived class.
        Assert.Equal(["middle", "last"], names.Skip(names.Count - 2));
        // Members without a value are written as null and not left out.
        Assert.Contains("\"idfa\":null", json, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_record_is_the_base_members_then_the_events_exactly_as_the_serializer_writes_them(bool mirrored)
    {
        TestCore.Start();
        var baseData = new BaseData().FillBaseData(99);
        // Quotes, angle brackets, an accent and a symbol show any difference in escaping; the
        // fractions below do the same for number formatting.
        baseData.os_version = "Ubuntu \"Noble\" <24.04> café ✓";
        baseData.real_time_since_start_up = 4.166667f;
        baseData.ua_cost = 0.1;
        if (mirrored)
        {
            // The null element checks that a gap in the list is written just as the serializer
            // writes it.
            baseData.mirror_data = [new MirrorData { key = "k", value = "v\u00e9" }, null!];
        }

        var record = new QuorvaneEventData { type = "shop_open", level = 3, ltv = 1.25f, user_state = "{\"a\":1}" };
        record.FillParameters(Params.New().Set("where", "hub \"north\"").Set("n", 7).Set("x", 2.5));

        // The record as one object with the event's members after the base's, written by the serializer.
        var merged = System.Text.Json.Nodes.JsonNode.Parse(NetworkJson.Serialize(baseData))!.AsObject();
        foreach (var member in System.Text.Json.Nodes.JsonNode.Parse(NetworkJson.Serialize(record))!.AsObject().ToList())
        {
            // A key already present keeps its place and takes the event's value, while a new key
            // goes to the end. The clone is needed because a JsonNode can have only one parent.
            merged[member.Key] = member.Value?.DeepClone();
        }

        var writer = new EventRecordJson();
        Assert.Equal(merged.ToJsonString(NetworkJson.Options), System.Text.Encoding.UTF8.GetString(writer.Write(baseData, record)));

        // The builder's buffer is reused: a second, shorter record is not followed by the first one's tail.
        record.Clear();
        // Only the type is set after clearing, so the expected tail shows every other event member
        // back at null or 0.
        record.type = "t";
        var again = System.Text.Encoding.UTF8.GetString(writer.Write(baseData, record));
        Assert.EndsWith("\"type\":\"t\",\"level\":0,\"level_id\":null,\"level_time\":0,\"ltv\":0,\"key_string1\":null,\"value_string1\":null,"
                        + "\"key_string2\":null,\"value_string2\":null,\"key_string3\":null,\"value_string3\":null,\"key_string4\":null,"
                        + "\"value_string4\":null,\"key_string5\":null,\"value_string5\":null,\"key_string6\":null,\"value_string6\":null,"
                        + "\"key_string7\":null,\"value_string7\":null,\"key_string8\":null,\"value_string8\":null,\"key_int1\":null,"
                        + "\"value_int1\":0,\"key_int2\":null,\"value_int2\":0,\"key_int3\":null,\"value_int3\":0,\"key_int4\":null,"
                        + "\"value_int4\":0,\"key_int5\":null,\"value_int5\":0,\"key_int6\":null,\"value_int6\":0,\"key_int7\":null,"
                        + "\"value_int7\":0,\"key_int8\":null,\"value_int8\":0,\"key_double1\":null,\"value_double1\":0,\"key_double2\":null,"
                        + "\"value_double2\":0,\"key_double3\":null,\"value_double3\":0,\"key_double4\":null,\"value_double4\":0,"
                        + "\"key_double5\":null,\"value_double5\":0,\"key_double6\":null,\"value_double6\":0,\"key_double7\":null,"
                        + "\"value_double7\":0,\"key_double8\":null,\"value_double8\":0,\"custom_data\":null,\"user_state\":null}", again);
        // Parsing throws on text after the closing brace or on a broken start, which the EndsWith
        // check alone would not notice.
        JsonDocument.Parse(again).Dispose();
    }

    [Fact]
    public void An_empty_answer_is_no_value()
    {
        // Blank text is not valid JSON and would make the serializer throw, so it needs handling
        // of its own; the literal "null" gives the same result.
        Assert.Null(NetworkJson.Deserialize<Extended>(""));
        Assert.Null(NetworkJson.Deserialize<Extended>("  "));
        Assert.Null(NetworkJson.Deserialize<Extended>("null"));
    }

    /// <summary>
    /// Hebrew and Indonesian use the older codes IW and IN, and Norwegian Bokmål becomes NO. The
    /// region can matter: "zh" gives ZH while "zh-CN" gives EN. Swahili shows the fallback to EN.
    /// </summary>
    [Theory]
    [InlineData("en-US", "EN")]
    [InlineData("de-DE", "DE")]
    [InlineData("he-IL", "IW")]
    [InlineData("id-ID", "IN")]
    [InlineData("nb-NO", "NO")]
    [InlineData("zh", "ZH")]
    [InlineData("zh-CN", "EN")]
    [InlineData("sw-KE", "EN")]
    public void The_language_code_follows_the_servers_table(string culture, string code)
    {
        Assert.Equal(code, BaseData.LanguageCode(CultureInfo.GetCultureInfo(culture)));
    }
}

/// <summary>
/// Sits between BaseData and Further and adds one member, so the order test can tell the middle
/// level from the last.
/// </summary>
public class BaseDataTestsChild : BaseData
{
    public string? middle { get; set; } = "m";
}
