using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// The CPU half of loading the fonts, which needs no graphics context: reading the TrueType files, rasterising the
/// glyphs and packing them into atlases, then both atlases into one image. It is most of the start-up before the first
/// frame, so the host starts it on a worker thread before it opens the window, and <see cref="FontSet"/> finishes on
/// the window's thread. The steps and their results are exactly those of Raylib's own font loading, so the glyphs
/// look the same.
/// </summary>
internal sealed unsafe class GlyphAtlas
{
    // Raylib's padding around each glyph of a TrueType atlas.
    private const int Padding = 4;

    private Thread? _worker;
    private Thread? _regularWorker;
    private Face? _regular;
    private Result? _result;
    private Exception? _failure;

    private GlyphAtlas()
    {
    }

    /// <summary>Starts the work on two worker threads, one per weight; <see cref="Take"/> waits for it.</summary>
    public static GlyphAtlas Start()
    {
        var atlas = new GlyphAtlas();
        atlas._regularWorker = new Thread(atlas.LoadRegular) { IsBackground = true, Name = "Glyph atlas (regular)" };
        atlas._worker = new Thread(atlas.Run) { IsBackground = true, Name = "Glyph atlas" };
        atlas._regularWorker.Start();
        atlas._worker.Start();
        return atlas;
    }

    /// <summary>Does the work on this thread.</summary>
    public static GlyphAtlas Prepare()
    {
        var atlas = new GlyphAtlas();
        atlas.Run();
        return atlas;
    }

    /// <summary>The fonts found (null where none was) and their shared atlas; waits for the worker when there is one.</summary>
    public Result Take()
    {
        _worker?.Join();
        _worker = null;
        if (_failure is not null)
        {
            // A font that cannot be read is no reason to stop: the built-in one stands in, with a line saying so.
            Console.Error.WriteLine("<Desktop> the fonts could not be prepared, the built-in one is used: " + _failure.Message);
            return new Result(null, null, null);
        }

        return _result!;
    }

    private void LoadRegular()
    {
        try
        {
            _regular = Load(FontSet.RegularCandidates);
        }
        catch (Exception e)
        {
            _failure = e;
        }
    }

    private void Run()
    {
        try
        {
            var bold = Load(FontSet.BoldCandidates);
            if (_regularWorker is { } other)
            {
                other.Join();
            }
            else
            {
                LoadRegular();
            }

            if (_failure is not null)
            {
                return;
            }

            var regular = _regular;
            Image? shared = regular is { } r && bold is { } b ? Combine(r, b) : null;
            _result = new Result(regular, bold, shared);
        }
        catch (Exception e)
        {
            _failure = e;
        }
    }

    private static Face? Load(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            // Latin-1 plus the few symbols the game's texts use (euro, bullets, dashes, multiplication sign, arrows).
            var codepoints = new List<int>();
            for (var c = 32; c < 256; c++)
            {
                codepoints.Add(c);
            }

            codepoints.AddRange(new[] { 0x20AC, 0x2022, 0x2013, 0x2014, 0x2026, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, FontSet.FullBlock });
            var points = codepoints.ToArray();
            var data = File.ReadAllBytes(path);
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cp = points)
            {
                glyphs = Raylib.LoadFontData(d, data.Length, FontSet.BaseSize, cp, points.Length, FontType.Default);
            }

            if (glyphs == null)
            {
                continue;
            }

            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, FontSet.BaseSize, Padding, 0);

            // As Raylib's loader does: each glyph keeps its image cut from the atlas.
            for (var i = 0; i < points.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            var font = new Font
            {
                BaseSize = FontSet.BaseSize,
                GlyphCount = points.Length,
                GlyphPadding = Padding,
                Glyphs = glyphs,
                Recs = recs,
            };
            return new Face(font, atlas);
        }

        return null;
    }

    // Both atlases in one image, the bold one below the regular one, as drawing one onto a clear image would give
    // (Raylib's blend adds one step of alpha to every partly covered texel); the bold glyphs' rectangles follow.
    // The image is grey with alpha, as the atlases are: the driver reads a grey texel as that grey in red, green and
    // blue, so it samples as the white RGBA image would, from half the bytes to send to the graphics driver.
    private static Image Combine(Face regular, Face bold)
    {
        var a = regular.Atlas;
        var b = bold.Atlas;
        var width = Math.Max(a.Width, b.Width);
        var height = a.Height + b.Height;
        var levels = 1;
        var total = (long)width * height * Texel;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * Texel;
        }

        var pixels = (byte*)Raylib.MemAlloc((uint)total);
        var clear = new Span<byte>(pixels, width * height * Texel);
        for (var i = 0; i < clear.Length; i += Texel)
        {
            clear[i] = 255;
            clear[i + 1] = 0;
        }

        Copy(a, pixels, width, 0);
        Copy(b, pixels, width, a.Height);
        for (var i = 0; i < bold.Font.GlyphCount; i++)
        {
            bold.Font.Recs[i].Y += a.Height;
        }

        // The mipmaps too, here rather than on the graphics thread, where a software driver spent a fifth of a
        // second on them; each texel is the mean of each row's pair, then of the two rows, rounded at each step as the
        // driver's half-way filter rounds (the screens compare equal with the driver's own mipmaps).
        var source = pixels;
        for (int w = width, h = height, level = 1; level < levels; level++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var target = source + (long)w * h * Texel;
            HalfSize(source, w, h, target, nw, nh);
            source = target;
            w = nw;
            h = nh;
        }

        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        return image;
    }

    // Bytes per texel of the shared atlas: grey and alpha.
    internal const int Texel = 2;

    internal static void HalfSize(byte* source, int width, int height, byte* target, int newWidth, int newHeight)
    {
        var stepX = width > newWidth ? 1 : 0;
        var stepY = height > newHeight ? 1 : 0;
        for (var y = 0; y < newHeight; y++)
        {
            for (var x = 0; x < newWidth; x++)
            {
                var x0 = x * (1 + stepX);
                var y0 = y * (1 + stepY);
                for (var c = 0; c < Texel; c++)
                {
                    var top = (source[(y0 * width + x0) * Texel + c] + source[(y0 * width + x0 + stepX) * Texel + c] + 1) / 2;
                    var bottom = (source[((y0 + stepY) * width + x0) * Texel + c] + source[((y0 + stepY) * width + x0 + stepX) * Texel + c] + 1) / 2;
                    target[(y * newWidth + x) * Texel + c] = (byte)((top + bottom + 1) / 2);
                }
            }
        }
    }

    // The atlases are grey with alpha (grey 255): copied texel for texel, plus the blend's extra step of alpha.
    private static void Copy(Image source, byte* target, int targetWidth, int top)
    {
        if (source.Format != PixelFormat.UncompressedGrayAlpha)
        {
            throw new InvalidDataException("A glyph atlas came in pixel format " + source.Format + ".");
        }

        var src = (byte*)source.Data;
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var grey = src[(y * source.Width + x) * 2];
                var alpha = src[(y * source.Width + x) * 2 + 1];
                var o = ((top + y) * targetWidth + x) * Texel;
                if (alpha == 0)
                {
                    continue;
                }

                target[o] = grey;
                target[o + 1] = alpha == 255 ? (byte)255 : (byte)(alpha + 1);
            }
        }
    }

    /// <summary>One font: its glyphs and rectangles (owned by the font from here) and its own atlas image.</summary>
    public readonly record struct Face(Font Font, Image Atlas);

    /// <summary>What the worker made; <see cref="Release"/> frees the images once they are uploaded.</summary>
    public sealed record Result(Face? Regular, Face? Bold, Image? Shared)
    {
        public void Release()
        {
            if (Regular is { } r)
            {
                Raylib.UnloadImage(r.Atlas);
            }

            if (Bold is { } b)
            {
                Raylib.UnloadImage(b.Atlas);
            }

            if (Shared is { } s)
            {
                Raylib.UnloadImage(s);
            }
        }
    }
}
