using DravikCity.Desktop.Rendering;
using Raylib_cs;

namespace DravikCity.Desktop.Tests;

public sealed unsafe class GlyphAtlasTests
{
    // The shared atlas is grey with alpha, sent to the driver as it is: it must sample exactly as the white RGBA atlas
    // the fonts were first drawn from, at every mipmap level, or labels change colour or grow dark rims when shrunk.
    [Fact]
    public void The_shared_atlas_holds_both_faces_white_with_the_blend_step_at_every_level()
    {
        if (!FontSet.RegularCandidates.Any(File.Exists) || !FontSet.BoldCandidates.Any(File.Exists))
        {
            // Without TrueType fonts the built-in font stands in and there is no shared atlas to check.
            return;
        }

        var result = GlyphAtlas.Prepare().Take();
        try
        {
            var regular = result.Regular!.Value.Atlas;
            var bold = result.Bold!.Value.Atlas;
            var shared = result.Shared!.Value;
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, shared.Format);
            Assert.Equal(Math.Max(regular.Width, bold.Width), shared.Width);
            Assert.Equal(regular.Height + bold.Height, shared.Height);

            var texels = (byte*)shared.Data;
            for (var y = 0; y < shared.Height; y++)
            {
                for (var x = 0; x < shared.Width; x++)
                {
                    var face = y < regular.Height ? regular : bold;
                    var fy = y < regular.Height ? y : y - regular.Height;
                    var alpha = x < face.Width ? ((byte*)face.Data)[(fy * face.Width + x) * 2 + 1] : 0;
                    var expected = alpha is 0 or 255 ? alpha : alpha + 1;
                    var at = (y * shared.Width + x) * GlyphAtlas.Texel;
                    if (texels[at] != 255 || texels[at + 1] != expected)
                    {
                        Assert.Fail($"texel {x},{y} is grey {texels[at]} alpha {texels[at + 1]}, expected grey 255 alpha {expected}");
                    }
                }
            }

            // Every level below: white all through (a clear texel of another grey would darken the glyphs' edges as
            // they shrink), down to one texel.
            var offset = (long)shared.Width * shared.Height * GlyphAtlas.Texel;
            int w = shared.Width, h = shared.Height;
            for (var level = 1; level < shared.Mipmaps; level++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                for (var i = 0; i < w * h; i++)
                {
                    if (texels[offset + i * GlyphAtlas.Texel] != 255)
                    {
                        Assert.Fail($"level {level} texel {i} is grey {texels[offset + i * GlyphAtlas.Texel]}");
                    }
                }

                offset += (long)w * h * GlyphAtlas.Texel;
            }

            Assert.Equal((1, 1), (w, h));
        }
        finally
        {
            result.Release();
        }
    }
}
