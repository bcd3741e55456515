using System.Numerics;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.World;

/// <summary>
/// Boosters dropped, left to go and taken through the pop-up, again and again: no garbage once play has settled, and
/// still the same countdown frames, saved texts and analytics events.
/// </summary>
[Collection("Statics")]
public sealed class BoosterSteadyPlayTests
{
    private const float Frame = 1f / 60f;

    private static BuiltWorld Open(WorldFixture f, Action<WorldFixture>? before = null) => BoosterTests.Open(f, before: before);

    private static void AddCore(WorldFixture f) => new GameObject(nameof(QuorvaneCore), f.Engine).AddComponent<QuorvaneCore>();

    private static void Drop(BoosterType type)
    {
        if (type == BoosterType.x2)
        {
            CollectableGenerator.instance!.GenerateX2Booster(true);
        }
        else
        {
            CollectableGenerator.instance!.GenerateUnlimitedCapacityBooster(true);
        }
    }

    // Lands, is carried off before it can be touched, and goes after its despawn time.
    private static void LeaveToGo(WorldFixture f, CollectableBooster b)
    {
        f.Step(30);
        b.transform.position += new Vector3(0f, 0f, 40f);
        for (var i = 0; i < 2000 && b.gameObject.activeSelf; i++)
        {
            f.Step();
        }
    }

    // Lands at the player, is offered once its collider is on, and the free button is pressed.
    private static void Take(WorldFixture f, CollectableBooster b, UiRect free)
    {
        f.Step(30);
        b.transform.position = f.World.Player.transform.position;
        f.StepSeconds(1.2f);
        f.Tap(free);
        f.Step(10);
    }

    [Fact]
    public void Drops_countdowns_despawns_and_pick_ups_through_the_pop_up_make_no_garbage_once_play_has_settled()
    {
        using var f = new WorldFixture(Frame);
        f.SetRemote(RemoteVariableKeys.BoosterX2FreeCount, "1000");
        f.SetRemote(RemoteVariableKeys.BoosterCapacityFreeCount, "1000");

        // The real request queue, offline and full: what is measured is the boosters' own work.
        Open(f);
        f.UseFullOfflineQueue();

        var panel = CollectablePanel.instance!;
        var free = panel.btnFree!.GetComponent<UiRect>()!;
        var boosters = new CollectableBooster[2];
        BoosterType[] kinds = { BoosterType.x2, BoosterType.unlimited_capacity };

        // Per kind: one dropped and left to go, one taken while the other kind's boost runs (a combo).
        void Round()
        {
            for (var k = 0; k < 2; k++)
            {
                Drop(kinds[k]);
                boosters[k] ??= f.Engine.FindObjectsOfType<CollectableBooster>().Single();
                LeaveToGo(f, boosters[k]);
                Drop(kinds[k]);
                Take(f, boosters[k], free);
            }
        }

        Round();
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 3; round++)
        {
            Round();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each kind was taken five times, by the one booster object made for it.
        for (var k = 0; k < 2; k++)
        {
            var b = boosters[k];
            Assert.False(b.gameObject.activeSelf);
            Assert.Equal(1, CollectableGenerator.instance!.MadeBoosters(kinds[k]));
            Assert.Equal(5, SaveFile.Load<CollectableProperties?>(CollectableBooster.KeyOf(kinds[k], b.GetName()), null)!.UsedAmount);
        }

        Assert.True(CollectableBooster.X2BoosterActive && CollectableBooster.CapacityBoosterActive);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(BoosterType.x2, "boosterX2_shown", "boosterX2_used")]
    [InlineData(BoosterType.unlimited_capacity, "boosterUnlimitedCapacity_shown", "boosterUnlimitedCapacity_used")]
    public void Each_offer_logs_its_shown_event_once_faded_in_and_a_free_use_its_used_event(BoosterType type, string shown, string used)
    {
        using var f = new WorldFixture(Frame);
        Open(f, AddCore);
        var events = ((EventQueue)QuorvaneCore.Instance!.EventSink).Items;
        var free = CollectablePanel.instance!.btnFree!.GetComponent<UiRect>()!;
        List<string> Logged() => events.Select(e => e.Record.type).Where(n => n.StartsWith("booster", StringComparison.Ordinal)).ToList();
        Assert.Equal(new string[0], Logged());

        // Stood on, then left before the fade-in ends: no shown event. Stood on again: one.
        Drop(type);
        var b = f.Engine.FindObjectsOfType<CollectableBooster>().Single();
        f.Step(30);
        b.transform.position = f.World.Player.transform.position;
        for (var i = 0; i < 120 && !CollectablePanel.instance!.IsShown; i++)
        {
            f.Step();
        }

        f.Step(5);
        Assert.True(CollectablePanel.instance!.IsShown);
        b.transform.position += new Vector3(0f, 0f, 40f);
        f.StepSeconds(0.5f);
        Assert.Empty(Logged());

        b.transform.position = f.World.Player.transform.position;
        f.StepSeconds(0.6f);
        Assert.Equal(new[] { shown }, Logged());

        f.Tap(free);
        Assert.Equal(new[] { shown, used }, Logged());

        // The booster handed out again is offered and logged as the first was.
        Drop(type);
        Assert.Same(b, f.Engine.FindObjectsOfType<CollectableBooster>().Single());
        Take(f, b, free);
        Assert.Equal(new[] { shown, used, shown, used }, Logged());
    }

    public static TheoryData<string, string, string?, float, int> Records => new()
    {
        { "Magnet", "Double pick-ups", null, 12f, 0 },
        { "Quote \" and back\\slash", "line\nbreak <tag> & 'it'", "sprites/x2.png", 0.1f, 2 },
        { "Café Дравик \U0001F3D9", "", "", 1e-7f, 41 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_use_is_stored_as_the_text_the_record_serialiser_writes_and_keeps_it_when_the_booster_is_handed_out_again(
        string name, string attributes, string? sprite, float despawnTime, int usedBefore)
    {
        using var f = new WorldFixture(Frame);
        Open(f);
        var key = CollectableBooster.KeyOf(BoosterType.x2, name);
        SaveFile.Save(key, new CollectableProperties { Name = name, UsedAmount = usedBefore });
        var b = BoosterPrefabs.Booster(BoosterType.x2, new BoosterLayout { Name = name, Attributes = attributes, DespawnTime = despawnTime });
        b.collectableProperties.sprite = sprite;
        f.Step();
        Assert.Equal(usedBefore, b.collectableProperties.UsedAmount);

        b.Activate();
        var expected = JsonSerializer.Serialize(b.collectableProperties, new JsonSerializerOptions { IncludeFields = true });
        Assert.Equal(expected, SaveFile.LoadString(key));

        // Handed out again its values are cleared until its start; the save still holds the use as it was made.
        b.ReadyForReuse();
        b.gameObject.SetActive(true);
        Storage.FlushAll();
        Assert.Equal(expected, SaveFile.LoadString(key));
        f.Step();
        Assert.Equal(usedBefore + 1, b.collectableProperties.UsedAmount);
        Assert.Equal(expected, SaveFile.LoadString(key));
    }

    [Fact]
    public void Each_drop_reads_the_use_count_as_the_save_holds_it_then_whoever_wrote_it()
    {
        using var f = new WorldFixture(Frame);
        f.SetRemote(RemoteVariableKeys.BoosterX2FreeCount, "5");
        Open(f);
        var panel = CollectablePanel.instance!;
        var free = panel.btnFree!.GetComponent<UiRect>()!;
        Drop(BoosterType.x2);
        var b = f.Engine.FindObjectsOfType<CollectableBooster>().Single();
        var key = CollectableBooster.KeyOf(BoosterType.x2, b.GetName());

        // One left lying goes first, so the drop hands the same booster out again.
        int DropAgain()
        {
            if (b.gameObject.activeSelf)
            {
                b.Despawn();
            }

            Drop(BoosterType.x2);
            Assert.Same(b, f.Engine.FindObjectsOfType<CollectableBooster>().Single());
            f.Step();
            return b.collectableProperties.UsedAmount;
        }

        Assert.Equal(0, b.collectableProperties.UsedAmount);
        Take(f, b, free);
        Assert.Equal(1, DropAgain());
        Take(f, b, free);
        Assert.Equal(2, DropAgain());

        // Restored from elsewhere (a text, as an older build or another device wrote it): the next drop has that count,
        // and with it no free use left.
        SaveFile.Save(key, new CollectableProperties { type = CollectableType.boosterX2, Name = b.GetName(), UsedAmount = 5 });
        Assert.Equal(5, DropAgain());
        Assert.False(b.FreeAvailable());

        // A text that does not parse leaves the count as the booster was made (nothing), with a line; removed, the same.
        SaveFile.SaveString(key, "{\"UsedAmount\":\"many\"}");
        Assert.Equal(0, DropAgain());
        Assert.Contains(f.Errors, e => e.Contains(key, StringComparison.Ordinal));
        SaveFile.Save(key, new CollectableProperties { UsedAmount = 3 });
        Assert.Equal(3, DropAgain());
        SaveFile.DeleteKey(key);
        Assert.Equal(0, DropAgain());
    }

    // Frames counted by the countdown as it always ran: its first step in the booster's start, then once a frame.
    [Theory]
    [InlineData(12f, -1, -1, 61, 722)]
    [InlineData(2f, -1, -1, 61, 122)]
    [InlineData(0.5f, -1, -1, -1, 31)]
    [InlineData(0f, -1, -1, -1, 1)]
    [InlineData(2f, 10, 200, 61, 201)]
    [InlineData(2f, 119, 121, 61, 122)]
    [InlineData(2f, 121, 125, 61, 126)]
    public void A_booster_becomes_touchable_and_goes_in_the_same_frames_as_ever(
        float despawnTime, int holdFrom, int holdUntil, int touchableAt, int goneAt)
    {
        using var f = new WorldFixture(Frame);
        Open(f);
        var b = BoosterPrefabs.Booster(BoosterType.x2, new BoosterLayout { Name = "Timed", DespawnTime = despawnTime });
        b.transform.position += new Vector3(0f, 0f, 40f);
        int collider = -1, frame = 0;
        while (b.gameObject.activeSelf && frame < 5000)
        {
            if (frame == holdFrom)
            {
                b.PauseDespawn(true);
            }

            if (frame == holdUntil)
            {
                b.PauseDespawn(false);
            }

            f.Step();
            frame++;
            if (collider < 0 && b.collider!.enabled)
            {
                collider = frame;
            }
        }

        Assert.Equal((touchableAt, goneAt), (collider, frame));
    }
}
