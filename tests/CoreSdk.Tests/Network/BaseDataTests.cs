using System.Globalization;
using System.Text.Json;
using DravikCity.CoreSdk.Network;

namespace DravikCity.CoreSdk.Tests.Network;

[Collection("Statics")]
public sealed class BaseDataTests : IDisposable
{
    public void Dispose() => CoreSdkStatics.Reset();

    private sealed class Extended : BaseData
    {
        public string? extra { get; set; } = "e";
    }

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
        Assert.Matches("^-?\\d\\d:\\d\\d:\\d\\d$", first.timezone_offset);
    }

    [Fact]
    public void Records_that_extend_the_base_write_the_base_members_first_at_every_level()
    {
        var json = NetworkJson.Serialize(new Further());

        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("platform", names[0]);
        Assert.Equal(["middle", "last"], names.Skip(names.Count - 2));
        Assert.Contains("\"idfa\":null", json, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_answer_is_no_value()
    {
        Assert.Null(NetworkJson.Deserialize<Extended>(""));
        Assert.Null(NetworkJson.Deserialize<Extended>("  "));
        Assert.Null(NetworkJson.Deserialize<Extended>("null"));
    }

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

public class BaseDataTestsChild : BaseData
{
    public string? middle { get; set; } = "m";
}
