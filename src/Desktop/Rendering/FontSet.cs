using System.Numerics;
using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts: a TrueType font found on the system when there is one, else Raylib's built-in font.
/// Glyphs are rasterised once at a large size with mipmaps, so labels stay smooth at every size they are drawn at.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 72;

    // A solid glyph (the black square): shapes drawn from its middle share the font's texture, so rects and labels batch together.
    internal const int FullBlock = 0x25A0;

    internal static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    internal static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    /// <summary>Rasterises and packs the glyphs now, on this thread, then finishes on the window's.</summary>
    public FontSet()
        : this(GlyphAtlas.Prepare())
    {
    }

    /// <summary>
    /// Finishes fonts whose glyphs were rasterised and packed beforehand (on any thread, before the window opened):
    /// what is left needs the window's graphics context, the atlas upload and its mipmaps.
    /// </summary>
    public FontSet(GlyphAtlas prepared)
    {
        var atlas = prepared.Take();
        _ownsRegular = atlas.Regular is not null;
        _ownsBold = atlas.Bold is not null;

        // Both weights in one texture: labels that mix them, and the shapes between them, stay in one batch.
        var shared = atlas.Shared is { } image ? Raylib.LoadTextureFromImage(image) : default;
        var regular = atlas.Regular is { } r ? WithTexture(r, shared) : Raylib.GetFontDefault();
        var bold = atlas.Bold is { } b ? WithTexture(b, shared) : _ownsRegular ? regular : Raylib.GetFontDefault();
        atlas.Release();
        Regular = Finish(regular, _ownsRegular);
        Bold = _ownsBold ? Finish(bold, true) : bold;
        IsTrueType = _ownsRegular || _ownsBold;
    }

    private static Font WithTexture(in GlyphAtlas.Face face, Texture2D shared)
    {
        var font = face.Font;
        font.Texture = shared.Id != 0 ? shared : Raylib.LoadTextureFromImage(face.Atlas);
        return font;
    }

    private static Font Finish(Font font, bool owned)
    {
        if (!owned)
        {
            return font;
        }

        // The shared atlas is finished once; the second call sees mipmaps already there.
        var tex = font.Texture;
        if (tex.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public bool IsTrueType { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// Points Raylib's shape drawing at the solid block of a font's atlas (when the font has one). Rectangles, circles
    /// and text then use one texture and go out in one batch instead of one draw per change of texture.
    /// </summary>
    public void ShareTextureWithShapes(bool bold)
    {
        var font = Get(bold);
        if (!IsTrueType)
        {
            return;
        }

        // A missing glyph comes back as the fallback's index, so check that the block is really there.
        var index = Raylib.GetGlyphIndex(font, FullBlock);
        if (index < 0 || index >= font.GlyphCount || font.Glyphs[index].Value != FullBlock)
        {
            return;
        }

        var rec = Raylib.GetGlyphAtlasRec(font, FullBlock);
        if (rec.Width < 8 || rec.Height < 8)
        {
            return;
        }

        var inset = new Rectangle(rec.X + rec.Width * 0.35f, rec.Y + rec.Height * 0.35f, rec.Width * 0.3f, rec.Height * 0.3f);
        Raylib.SetShapesTexture(font.Texture, inset);
    }

    /// <summary>Back to Raylib's own white texture for shapes.</summary>
    public static void ResetShapesTexture() => Raylib.SetShapesTexture(default, default);

    /// <summary>Letter spacing for a size, proportional so measured widths scale linearly with the size.</summary>
    public static float Spacing(float size) => size * 0.01f;

    public Vector2 Measure(bool bold, byte* utf8, float size) =>
        Raylib.MeasureTextEx(Get(bold), (sbyte*)utf8, size, Spacing(size));

    public void Draw(bool bold, byte* utf8, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(Get(bold), (sbyte*)utf8, topLeft, size, Spacing(size), color);

    /// <summary>Draws with a dark rim around the glyphs, for labels over the busy 3D view.</summary>
    public void DrawOutlined(bool bold, byte* utf8, Vector2 topLeft, float size, Color color, Color outline)
    {
        var o = MathF.Max(1f, size * 0.06f);
        var font = Get(bold);
        var sp = Spacing(size);
        Raylib.DrawTextEx(font, (sbyte*)utf8, topLeft + new Vector2(-o, 0), size, sp, outline);
        Raylib.DrawTextEx(font, (sbyte*)utf8, topLeft + new Vector2(o, 0), size, sp, outline);
        Raylib.DrawTextEx(font, (sbyte*)utf8, topLeft + new Vector2(0, -o), size, sp, outline);
        Raylib.DrawTextEx(font, (sbyte*)utf8, topLeft + new Vector2(0, o * 1.4f), size, sp, outline);
        Raylib.DrawTextEx(font, (sbyte*)utf8, topLeft, size, sp, color);
    }

    public void Dispose()
    {
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id)
        {
            Raylib.UnloadFont(Bold);
        }
        else if (_ownsBold && _ownsRegular)
        {
            // The atlas went with the regular font; free only the bold one's glyph data.
            Raylib.UnloadFontData(Bold.Glyphs, Bold.GlyphCount);
            Raylib.MemFree(Bold.Recs);
        }
    }
}

/// <summary>A label's text as null-terminated UTF-8, re-encoded only when the text's version changes.</summary>
internal sealed class Utf8Label
{
    public int Version = int.MinValue;
    public byte[] Bytes = new byte[32];
    public Vector2 Measured;
    public float MeasuredSize = -1;
    public bool MeasuredBold;

    public void Set(ReadOnlySpan<char> text, int version)
    {
        Version = version;
        Encode(text, ref Bytes, 0);
        MeasuredSize = -1;
    }

    /// <summary>Encodes a slice with a terminating zero at <paramref name="at"/>; returns the index after the zero.</summary>
    public static int Encode(string text, int start, int length, ref byte[] buffer, int at) => Encode(text.AsSpan(start, length), ref buffer, at);

    public static int Encode(ReadOnlySpan<char> text, ref byte[] buffer, int at)
    {
        var need = at + System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < need)
        {
            Array.Resize(ref buffer, Math.Max(need, buffer.Length * 2));
        }

        var n = System.Text.Encoding.UTF8.GetBytes(text, buffer.AsSpan(at));
        buffer[at + n] = 0;
        return at + n + 1;
    }
}
