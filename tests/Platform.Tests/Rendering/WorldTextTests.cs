using DravikCity.Platform.Rendering;

namespace DravikCity.Platform.Tests.Rendering;

public sealed class WorldTextTests
{
    [Fact]
    public void Text_written_in_place_reads_back_and_changes_the_version_only_when_its_characters_change()
    {
        var text = new GameObject("card", new Engine()).AddComponent<WorldText>();
        text.Text = "$ 0/1,000";
        var version = text.Version;

        text.SetText("$ 0/1,000");
        Assert.Equal(version, text.Version);

        text.SetText("$ 100/1,000");
        Assert.Equal(version + 1, text.Version);
        Assert.Equal("$ 100/1,000", text.Chars.ToString());
        Assert.Equal("$ 100/1,000", text.Text);

        // A longer text than the room kept still reads whole, and a string set afterwards replaces it.
        var longer = new string('9', 80);
        text.SetText(longer);
        Assert.Equal(longer, text.Text);
        text.Text = "BUY";
        Assert.Equal("BUY", text.Chars.ToString());
        text.Text = "BUY";
        Assert.Equal(version + 3, text.Version);
        text.SetText("BUY");
        Assert.Equal(version + 3, text.Version);
    }

    [Fact]
    public void Writing_new_texts_into_the_room_kept_allocates_nothing()
    {
        var text = new GameObject("card", new Engine()).AddComponent<WorldText>();
        text.Reserve(32);
        Span<char> chars = stackalloc char[16];
        "$ 0/9,000".AsSpan().CopyTo(chars);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 9; i++)
        {
            chars[2] = (char)('1' + i);
            text.SetText(chars[..9]);
            _ = text.Chars;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("$ 9/9,000", text.Text);
    }
}
