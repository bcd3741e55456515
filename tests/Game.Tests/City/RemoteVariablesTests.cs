/*
 * Checks how the static tunables of RemoteVariables get their values from a remote configuration:
 * defaults, overrides, fallbacks for bad text, and reading again. A typical test passes key and
 * text pairs to Configure, calls Load, and then compares the static fields, either directly or by
 * name through Field. ErrorsOf wraps a call to collect the error lines it logs. The fields, the
 * configuration and the log sink are static, so they outlive a test: the constructor and Dispose
 * reset the tunables, and ErrorsOf puts the sink back.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.City;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so no other class in it can change the
/// same static state while a test here is between Load and its asserts.
/// </summary>
[Collection("Statics")]
public sealed class RemoteVariablesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each theory row starts from the initial
    /// values and not from what the row before it loaded.
    /// </summary>
    public RemoteVariablesTests()
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        Storage.UseInMemory();
        RemoteVariables.ResetToInitialValues();
    }

    /// <summary>
    /// Loaded values live in static fields and would otherwise be seen by whichever class of the
    /// collection runs next.
    /// </summary>
    public void Dispose()
    {
        CoreSdkStatics.Reset();
        RemoteVariables.ResetToInitialValues();
    }

    /// <summary>Field, remote key, default, a remote text and the value it gives.</summary>
    public static TheoryData<string, string, object?, string, object> Tunables => new()
    {
        { "ads_enabled", "ads_enabled", true, "false", false },
        { "auto_interstitial", "auto_interstitial", false, "TRUE", true },
        { "inter_after_upgrade", "inter_after_upgrade", true, "false", false },
        { "first_inter_level", "first_inter_level", 2, "4", 4 },
        { "first_inter_building", "first_inter_building", 3, "9", 9 },
        { "interstitial_freq", "interstitial_freq", 45, "60", 60 },
        { "inter_on_session_start", "inter_on_session_start", false, "true", true },
        { "inter_trigger_booster_reject", "inter_trigger_booster_reject", false, "true", true },
        { "inter_trigger_money_finished", "inter_trigger_money_finished", false, "true", true },
        { "world_complete_no_inter", "world_complete_no_inter", false, "true", true },
        { "first_inter_tutorial", "first_inter_tutorial", false, "true", true },
        { "bot_purchaseable_percentage", "bot_purchaseable_percentage", 1f, "0.8", 0.8f },
        { "max_stack_drop_duration", "max_stack_remove_time", 3f, "1.5", 1.5f },
        { "haptic_enabled", "haptic_enabled", true, "false", false },
        { "effect_cd", "effect_cd", 0.06f, "0.1", 0.1f },
        { "camera_distance", "camera_distance", 11f, "14", 14f },
        { "camera_height", "camera_height", 2.2f, "3.5", 3.5f },
        { "camera_angle", "camera_angle", 30f, "45", 45f },
        { "character_speed", "character_speed", 5f, "6.5", 6.5f },
        { "price_display_mode", "price_display_mode", 0, "1", 1 },
        { "autoGenerateLoopActive", "auto_generate_loop_active", false, "true", true },
        { "multi_world_active", "multi_world_active", false, "true", true },
        { "building_progress", "building_progress", 0, "3", 3 },
        { "white_area_limitation", "white_area_limitation", false, "true", true },
        { "invisible_wall_active", "invisible_wall_active", false, "true", true },
        { "map_active", "map_active", false, "true", true },
        { "creative_button_active", "creative_button_active", false, "true", true },
        { "newUITest", "new_UI_test", false, "true", true },
        { "fuel_duration", "fuel_duration", 25f, "40", 40f },
        { "fuel_decrease_when_scooter_stops", "fuel_decrease_when_scooter_stops", false, "true", true },
        { "fire_active", "fire_active", false, "true", true },
        { "robbery_active", "robbery_active", false, "true", true },
        { "first_crimeable_level", "first_crimeable_level", 1, "3", 3 },
        { "fire_start_time", "fire_start_time", 30f, "120", 120f },
        { "fire_frequency", "fire_frequency", 30f, "90", 90f },
        { "rob_start_time", "rob_start_time", 30f, "60", 60f },
        { "rob_frequency", "rob_frequency", 30f, "75", 75f },
        { "fire_stop_duration", "fire_stop_duration", 30f, "20", 20f },
        { "fire_stop_money", "fire_stop_money", 1000f, "2500.5", 2500.5f },
        { "robbery_duration", "robbery_duration", 30f, "25", 25f },
        { "crime_notification_camera_closeUp", "crime_notification_camera_closeUp", true, "false", false },
        { "crime_notification_map", "crime_notification_map", false, "true", true },
        { "hotdog_active", "hotdog_active", false, "true", true },
        { "hot_dog_capacity", "hot_dog_capacity", 15, "20", 20 },
        { "worker_hotdog_need", "worker_hotdog_need", 5, "8", 8 },
        { "worker_exhaust_time", "worker_exhaust_time", 45f, "30", 30f },
        { "hot_dog_per_second", "hot_dog_per_second", 1f, "2", 2f },
        { "hot_dog_stand_upper_limit", "hot_dog_stand_upper_limit", 25, "30", 30 },
        { "hotdog_stack_options", "hotdog_stack_options", 0, "1", 1 },
        { "second_world_firstworker_free_hotdogstand", "second_world_firstworker_free_hotdogstand", false, "true", true },
        { "monument_active", "monument_actsive", true, "false", false },
        { "diamond_bag_capacity", "diamond_capacity", 15, "25", 25 },
        { "diamond_cash_count", "diamond_cash_value", 5, "7", 7 },
        { "monument_build_default_capacity", "monument_build_default_capacity", 5, "6", 6 },
        { "monument_build_default_per_second", "monument_build_default_per_second", 0.5f, "0.75", 0.75f },
        { "monument_upgrade_with_rewarded", "monument_upgrade_with_rewarded", true, "false", false },
        { "diamon_value_upgrade_amount_per_level", "diamon_value_upgrade_amount_per_level", 3, "4", 4 },
        { "capacity_upgrade_amount_per_level", "capacity_upgrade_amount_per_level", 5, "2", 2 },
        { "diamon_per_seconds_upgrade_amount_per_level", "diamon_per_seconds_upgrade_amount_per_level", 0.5f, "0.25", 0.25f },
        { "shop_active", "shop_active", false, "true", true },
        { "shop_info_config", "shop_info_config", "", "{\"items\":[]}", "{\"items\":[]}" },
        { "summer_event_active", "summer_event_active", false, "true", true },
        { "summer_event_first", "summer_event_first", 1, "2", 2 },
        { "summer_event_finish_time", "summer_event_finish_time", "08/08/2022 19:31:00", "01/09/2026 10:00:00", "01/09/2026 10:00:00" },
        { "total_force_popup_count", "total_force_popup_count", 3, "5", 5 },
        { "summer_event_popup_frequency", "summer_event_popup_frequency", 240, "120", 120 },
        { "summer_event_ID", "summer_event_ID", "Event_2022", "Event_2026", "Event_2026" },
        { "mission_system", "mission_system", false, "true", true },
    };

    /// <summary>
    /// Looks a tunable up by its C# name, which can differ from its remote key:
    /// max_stack_drop_duration is filled from max_stack_remove_time. GetValue takes null because
    /// the fields are static. A name that matches no public static field makes the lookup return
    /// null and the call throw, so a renamed field fails its row.
    /// </summary>
    private static object? Field(string name) =>
        typeof(RemoteVariables).GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    // The error lines the engine log receives while the action runs.
    private static List<string> ErrorsOf(Action action)
    {
        var errors = new List<string>();
        // The sink is shared by the whole process, so the current one is kept and put back in the
        // finally block, even when the action throws.
        var sink = EngineLog.Sink;
        EngineLog.Sink = (_, message, error) =>
        {
            // Lines without the error flag are dropped, so tests that expect exactly one line are
            // not upset by ordinary logging.
            if (error)
            {
                errors.Add(message);
            }
        };
        try
        {
            action();
        }
        finally
        {
            EngineLog.Sink = sink;
        }

        return errors;
    }

    /// <summary>
    /// Builds the JSON that RemoteConfig takes: a tag and two parallel arrays in which keys[i]
    /// belongs to values[i]. The pair interstitial_freq and 60 gives one entry in each array.
    /// Values are sent as text, so turning them into a bool, an int or a float is left to the
    /// reading side. This only installs the configuration; the fields keep their old values until
    /// Load runs.
    /// </summary>
    private static void Configure(params (string Key, string Value)[] pairs)
    {
        var json = JsonSerializer.Serialize(new
        {
            tag = "test",
            data = new { keys = pairs.Select(p => p.Key).ToArray(), values = pairs.Select(p => p.Value).ToArray() },
        });
        RemoteConfig.GetInstance().Init(json);
    }

    /// <summary>
    /// Nothing is configured here, so Load finds no remote text and has to fill in the default for
    /// each row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tunables))]
    public void With_an_empty_configuration_every_tunable_takes_its_default(string field, string key, object? def, string text, object value)
    {
        // Both theories share the same rows, so the parameters this one has no use for are
        // discarded explicitly.
        _ = (key, text, value);
        RemoteVariables.Load();
        Assert.Equal(def, Field(field));
    }

    [Theory]
    [MemberData(nameof(Tunables))]
    public void A_remote_value_overrides_its_tunable_even_under_a_German_culture(string field, string key, object? def, string text, object value)
    {
        _ = def;
        // One key is set per case, so a row can pass only if its own key reaches its own field.
        // Two fields sharing a key by mistake would show up in the row whose key is no longer
        // read.
        Configure((key, text));
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the point for grouping, so a parse that
            // followed the current culture would read 0.8 as 8 and 1.5 as 15. The float rows pass
            // only if the parse ignores the culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            RemoteVariables.Load();
        }
        finally
        {
            // The culture would otherwise stay on the thread and change number formatting in later
            // tests.
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(value, Field(field));
    }

    /// <summary>
    /// A field's initial value and the default applied by Load are two separate things. Code that
    /// reads fire_start_time before the first Load sees 300, and after a Load without a remote
    /// value it sees 30, so changing one of them does not change the other.
    /// </summary>
    [Fact]
    public void Before_the_first_read_some_fields_hold_initial_values_that_differ_from_their_defaults()
    {
        Assert.Equal(300f, RemoteVariables.fire_start_time);
        Assert.False(RemoteVariables.monument_active);
        Assert.Null(RemoteVariables.shop_info_config);
        Assert.True(RemoteVariables.fuel_decrease_when_scooter_stops);

        // No configuration was installed, so the changes asserted below come from the defaults
        // alone.
        RemoteVariables.Load();

        Assert.Equal(30f, RemoteVariables.fire_start_time);
        Assert.True(RemoteVariables.monument_active);
        Assert.Equal("", RemoteVariables.shop_info_config);
        Assert.False(RemoteVariables.fuel_decrease_when_scooter_stops);
    }

    /// <summary>
    /// The remote key is spelled monument_actsive, unlike the field. The first row sends false
    /// under the field's spelling and must be ignored; the other two use the right key, but neither
    /// 1 nor an empty text is a truth value, so the default stands.
    /// </summary>
    [Theory]
    [InlineData("monument_active", "false")]
    [InlineData("monument_actsive", "1")]
    [InlineData("monument_actsive", "")]
    public void The_monument_switch_is_read_only_from_its_own_spelling_and_as_a_truth_value(string key, string text)
    {
        Configure((key, text));
        RemoteVariables.Load();
        // The field is false before Load, so true here also shows that Load assigned the default
        // and did not merely leave the field alone.
        Assert.True(RemoteVariables.monument_active);
    }

    /// <summary>
    /// An integer tunable accepts whole numbers only, so 2.5 is as unusable as a word.
    /// </summary>
    [Theory]
    [InlineData("first_inter_level", "2.5")]
    [InlineData("first_inter_level", "two")]
    [InlineData("fire_stop_money", "lots")]
    public void An_unparsable_number_falls_back_to_the_default(string key, string text)
    {
        Configure((key, text));
        RemoteVariables.Load();
        // Both fields are checked in each row: the one that was not configured takes its default
        // anyway, so a single body serves both keys.
        Assert.Equal(2, RemoteVariables.first_inter_level);
        Assert.Equal(1000f, RemoteVariables.fire_stop_money);
    }

    /// <summary>
    /// These texts can parse as floats without giving a usable number. 1e39 looks ordinary but lies
    /// beyond the largest float, about 3.4e38, and becomes infinity, so the check has to be made on
    /// the parsed result and not on the text.
    /// </summary>
    [Theory]
    [InlineData("fire_stop_money", "NaN")]
    [InlineData("fire_stop_money", "Infinity")]
    [InlineData("fire_stop_money", "-Infinity")]
    [InlineData("fire_stop_money", "1e39")]
    public void A_number_that_is_not_finite_falls_back_to_the_default_with_a_log_line(string key, string text)
    {
        Configure((key, text));
        var errors = ErrorsOf(RemoteVariables.Load);

        Assert.Equal(1000f, RemoteVariables.fire_stop_money);
        // The line must name the key, so that whoever reads the log can tell which remote value
        // was refused.
        Assert.Contains(errors, e => e.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The value used is normally the tunable's default, as when a character_speed of -2 gives 5.
    /// worker_exhaust_time differs: its default is 45, yet 0 and 0.25 both give 1, so a value that
    /// is too low ends at a floor there. The last parameter is an object because the rows mix ints
    /// and floats.
    /// </summary>
    [Theory]
    // field, remote key, value, value used
    [InlineData("character_speed", "character_speed", "0", 5f)]
    [InlineData("character_speed", "character_speed", "-2", 5f)]
    [InlineData("hot_dog_per_second", "hot_dog_per_second", "-1", 1f)]
    [InlineData("hot_dog_per_second", "hot_dog_per_second", "0", 1f)]
    [InlineData("monument_build_default_per_second", "monument_build_default_per_second", "-1", 0.5f)]
    [InlineData("diamon_per_seconds_upgrade_amount_per_level", "diamon_per_seconds_upgrade_amount_per_level", "-0.5", 0.5f)]
    [InlineData("hot_dog_capacity", "hot_dog_capacity", "0", 15)]
    [InlineData("hot_dog_capacity", "hot_dog_capacity", "-4", 15)]
    [InlineData("diamond_bag_capacity", "diamond_capacity", "0", 15)]
    [InlineData("hot_dog_stand_upper_limit", "hot_dog_stand_upper_limit", "-1", 25)]
    [InlineData("monument_build_default_capacity", "monument_build_default_capacity", "0", 5)]
    [InlineData("diamond_cash_count", "diamond_cash_value", "-5", 5)]
    [InlineData("diamon_value_upgrade_amount_per_level", "diamon_value_upgrade_amount_per_level", "-3", 3)]
    [InlineData("capacity_upgrade_amount_per_level", "capacity_upgrade_amount_per_level", "-1", 5)]
    [InlineData("fuel_duration", "fuel_duration", "0", 25f)]
    [InlineData("worker_exhaust_time", "worker_exhaust_time", "0", 1f)]
    [InlineData("worker_exhaust_time", "worker_exhaust_time", "0.25", 1f)]
    public void A_value_out_of_its_range_falls_back_with_one_line_naming_key_and_value(string field, string key, string text, object used)
    {
        Configure((key, text));

        // Every world scene reads the tunables again; the bad value is told once.
        var errors = ErrorsOf(() =>
        {
            RemoteVariables.Load();
            RemoteVariables.Load();
        });

        Assert.Equal(used, Field(field));
        Assert.Single(errors);
        // The logged value is the text as it was sent, so the last row needs worker_exhaust_time =
        // 0.25 and not the 1 that is used in its place.
        Assert.Contains(key + " = " + text, errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The scaled price is the editor price times the multiplier. 800 times 3e6 is 2.4e9, just past
    /// int.MaxValue at 2147483647, so it clamps and logs; 800 times 2 is 1600, which fits and logs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("1e30", 800f, int.MaxValue, true)]
    [InlineData("3e6", 800f, int.MaxValue, true)]
    [InlineData("2", 800f, 1600, false)]
    public void A_multiplier_that_takes_a_price_past_the_32_bit_range_clamps_with_one_line(string multiplier, float editor, int price, bool logged)
    {
        var value = float.Parse(multiplier, CultureInfo.InvariantCulture);
        var scaled = new List<int>();
        var errors = ErrorsOf(() =>
        {
            // The same call is made twice to show that the clamp applies each time while its log
            // line is written once.
            scaled.Add(RemoteVariables.ScaledAtLeastOne(editor, value, "building_price_multiplier"));
            scaled.Add(RemoteVariables.ScaledAtLeastOne(editor, value, "building_price_multiplier"));
        });

        Assert.Equal(new[] { price, price }, scaled);

        // This count carries the row that fits: its error list is empty, and the Assert.All below
        // passes on an empty list.
        Assert.Equal(logged ? 1 : 0, errors.Count);
        // The expected text is the parsed float printed again, not the text of the row: 3e6 is
        // looked for as 3000000 and 1e30 as 1E+30.
        Assert.All(errors, e => Assert.Contains("building_price_multiplier = " + value.ToString(CultureInfo.InvariantCulture), e, StringComparison.Ordinal));
    }

    [Fact]
    public void The_fixed_tunables_are_never_read_remotely()
    {
        // Both keys are spelled exactly like the fields, so a Load that did read them would change
        // the values asserted below.
        Configure(("IsOnline", "false"), ("building_progress_animatein_duration", "5"));
        RemoteVariables.Load();
        Assert.True(RemoteVariables.IsOnline);
        Assert.Equal(1f, RemoteVariables.building_progress_animatein_duration);
    }

    [Fact]
    public void Each_world_scene_reads_the_configuration_again_when_its_object_wakes()
    {
        // Components need a running engine to be woken, which the tests that call Load directly do
        // without.
        var engine = new Engine();
        Configure(("interstitial_freq", "60"));
        // Outside a build scope the component wakes inside AddComponent, so the new value can be
        // read on the next line.
        new GameObject("RemoteVariables").AddComponent<RemoteVariables>();
        Assert.Equal(60, RemoteVariables.interstitial_freq);

        Configure(("interstitial_freq", "90"));
        // Installing a configuration changes no field by itself; the old 60 stays until another
        // component wakes.
        Assert.Equal(60, RemoteVariables.interstitial_freq);

        // Within a build scope waking is held back until the scope is disposed. The value is
        // therefore still 60 inside the block, although the component has been added, and becomes
        // 90 after it.
        using (engine.BeginBuild())
        {
            new GameObject("RemoteVariables").AddComponent<RemoteVariables>();
            Assert.Equal(60, RemoteVariables.interstitial_freq);
        }

        Assert.Equal(90, RemoteVariables.interstitial_freq);
    }
}
