using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>The price cards and captions over the opening view of the first world, laid out as the window lays them out.</summary>
[Collection("Statics")]
public sealed class WorldCardLayoutTests
{
    // A bold font's glyphs run a little over half the line height wide; a generous estimate keeps the boxes honest.
    private sealed class EstimatedFont : IWorldTextMeasure
    {
        public Vector2 Measure(WorldText text, float pixelHeight) => new(text.Text.Length * pixelHeight * 0.62f, pixelHeight);
    }

    [Theory]
    [InlineData(540, 885)]
    [InlineData(540, 960)]
    [InlineData(720, 1180)]
    public void On_the_opening_view_no_card_covers_another_or_a_hud_button(int width, int height)
    {
        using var f = new WorldFixture();
        f.SetRemote(K.MapActive, "true");
        f.SetRemote(K.ShopActive, "true");
        f.SetRemote(K.MissionSystem, "true");
        f.Open(0);
        f.Engine.Input.ScreenSize = new Vector2(width, height);
        f.StepSeconds(1.5f);
        f.Engine.Ui.Layout(f.Engine.Input.ScreenSize);
        var camera = f.Engine.Cameras.Current!;

        var layout = new WorldTextLayout();
        layout.Run(f.Engine, camera.Pose, camera.FarClip, width, height, new EstimatedFont());

        var buttons = HudButtons(f.Engine, height);
        Assert.True(buttons.Count >= 4, "the HUD shows its buttons");
        var window = new ScreenBox(0, 0, width, height);
        var items = layout.Items.ToArray().Where(t => !t.Hidden && t.Box.Overlaps(window)).ToArray();
        var shown = new List<string>();
        for (var i = 0; i < items.Length; i++)
        {
            shown.Add(items[i].Text.Text);
            foreach (var (name, box) in buttons)
            {
                Assert.False(items[i].Box.Overlaps(box), "\"" + items[i].Text.Text + "\" lies under " + name);
            }

            for (var j = i + 1; j < items.Length; j++)
            {
                Assert.False(items[i].Box.Overlaps(items[j].Box),
                    "\"" + items[i].Text.Text + "\" and \"" + items[j].Text.Text + "\" overlap");
            }
        }

        // The opening's three prices stay on screen: the layout moves cards rather than dropping them.
        Assert.Contains(shown, t => t.Contains("1,000", StringComparison.Ordinal));
        Assert.Contains(shown, t => t.Contains("2,000", StringComparison.Ordinal));
        Assert.Contains(shown, t => t.Contains("15,000", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    // Every button drawn on a HUD canvas, in window pixels with y down.
    private static List<(string Name, ScreenBox Box)> HudButtons(Engine engine, int height)
    {
        var result = new List<(string, ScreenBox)>();
        foreach (var canvas in engine.Ui.Canvases)
        {
            foreach (var r in canvas.DrawList)
            {
                if (r.GetComponent<UiButton>() is null || !r.gameObject.activeInHierarchy || r.EffectiveAlpha <= 0.01f
                    || r.LayoutFrame != engine.Clock.FrameCount)
                {
                    continue;
                }

                var b = r.CanvasBounds();
                var s = canvas.scaleFactor;
                result.Add((r.name, new ScreenBox(b.xMin * s, height - b.yMax * s, b.width * s, b.height * s)));
            }
        }

        return result;
    }
}
