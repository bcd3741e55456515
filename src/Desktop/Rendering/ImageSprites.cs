using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// UI images whose sprite is the path of a PNG file (the studio logo): each file is loaded into a texture once, the
/// first time it is drawn, and kept for the run. A file that does not load is remembered and drawn as a plain panel.
/// </summary>
internal static class ImageSprites
{
    private static readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);

    public static bool IsFile(string sprite) => sprite.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>Draws the file stretched over the rectangle; false when it could not be loaded.</summary>
    public static bool TryDraw(string path, Rectangle rect, float alpha)
    {
        if (!Textures.TryGetValue(path, out var texture))
        {
            texture = File.Exists(path) ? Raylib.LoadTexture(path) : null;
            if (texture is { Id: 0 })
            {
                texture = null;
            }

            if (texture is { } loaded)
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            }

            Textures[path] = texture;
        }

        if (texture is not { } t)
        {
            return false;
        }

        var tint = new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, System.Numerics.Vector2.Zero, 0f, tint);
        return true;
    }
}
