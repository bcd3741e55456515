using System.Numerics;
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// Draws the simulated network's banner as a phone shows one: a strip across the bottom of the window, 50 dp high,
/// with the advertised app's icon, name and rating, an install button and the ad marks. The game's view sits above
/// it. A tap on the strip reports the click.
/// </summary>
internal sealed class BannerRenderer
{
    /// <summary>A phone is about 360 dp wide; the window's width stands for that.</summary>
    private const float DpPerWindowWidth = 360f;
    private const float SubtitleSize = 11f;
    private const string SubtitleEnding = " · Free";

    private static readonly string[] Titles =
    {
        "Harbor Tiles", "Sky Racer", "Word Garden", "Block Kingdom", "Merge Bakery", "Tiny Farm", "Pocket Golf", "Star Drift",
    };

    private readonly FontSet _fonts;
    private readonly CardLabel _title = new();
    private readonly CardLabel _subtitle = new();
    private readonly CardLabel _initial = new();
    private readonly CardLabel _install = new();
    private readonly CardLabel _adBadge = new();
    private readonly CardLabel _measured = new();
    private readonly Func<string, float> _subtitleWidth;
    private MediationAdInfo? _labelsFor;
    private string _network = "";
    private float _fittedScale = -1;
    private float _subtitleSize;
    private RColor _accent;
    private RColor _icon;

    public BannerRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _install.Set("INSTALL");
        _adBadge.Set("Ad");
        _subtitleWidth = SubtitleWidth;
    }

    /// <summary>The strip's height in pixels for this window, 0 while no banner is showing.</summary>
    public static int Height(int width, int height)
    {
        if (Visible() is null)
        {
            return 0;
        }

        var dp = width / DpPerWindowWidth;
        return (int)MathF.Min(50f * dp, height * 0.15f);
    }

    /// <summary>Handles a tap on the strip; true when the press landed on it (the game under it gets none).</summary>
    public bool Update(int width, int height)
    {
        var strip = Height(width, height);
        if (strip == 0 || !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            return false;
        }

        var mouse = Raylib.GetMousePosition();
        if (mouse.Y < height - strip)
        {
            return false;
        }

        if (DKAdvertisementManager.SimulatedNetwork is { } network && network.VisibleBanner is { } unit)
        {
            network.ClickBanner(unit);
        }

        return true;
    }

    public void Draw(int width, int height)
    {
        if (Visible() is not { } ad)
        {
            return;
        }

        Refresh(ad);
        var h = Height(width, height);
        var top = height - h;
        var s = h / 50f;

        Raylib.DrawRectangle(0, top, width, h, new RColor(250, 250, 252, 255));
        Raylib.DrawRectangle(0, top, width, Math.Max(1, (int)s), new RColor(206, 210, 220, 255));

        // The advertised app: icon, name, rating line.
        var icon = new Rectangle(8 * s, top + 6 * s, 38 * s, 38 * s);
        Raylib.DrawRectangleRounded(icon, 0.3f, 8, _icon);
        CardText.Centre(_fonts, _initial, true, new Vector2(icon.X + icon.Width / 2, icon.Y + icon.Height / 2), 24 * s, RColor.White);
        var textX = icon.X + icon.Width + 8 * s;
        var starX = textX + 118 * s;
        FitSubtitle(starX - 7 * s - textX, s);
        CardText.Left(_fonts, _title, true, new Vector2(icon.X + icon.Width + 8 * s, top + 17 * s), 15 * s, new RColor(30, 36, 52, 255));
        CardText.Left(_fonts, _subtitle, false, new Vector2(icon.X + icon.Width + 8 * s, top + 35 * s), SubtitleSize * s, new RColor(110, 116, 130, 255));
        var starY = top + 35 * s;
        for (var i = 0; i < 5; i++)
        {
            DrawStar(new Vector2(starX + i * 11 * s, starY), 4.5f * s, i < 4 ? new RColor(255, 184, 28, 255) : new RColor(210, 214, 222, 255));
        }

        // Install button and the ad marks.
        var button = new Rectangle(width - 96 * s, top + 11 * s, 84 * s, 28 * s);
        Raylib.DrawRectangleRounded(button, 0.5f, 10, _accent);
        CardText.Centre(_fonts, _install, true, new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2), 13 * s, RColor.White);
        var badge = new Rectangle(0, top, 20 * s, 11 * s);
        Raylib.DrawRectangleRec(badge, new RColor(255, 196, 0, 255));
        CardText.Centre(_fonts, _adBadge, true, new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), 9 * s, new RColor(40, 40, 40, 255));
        var info = new Vector2(width - 6 * s, top + 6 * s);
        Raylib.DrawCircleLinesV(info, 4 * s, new RColor(80, 160, 220, 255));
        Raylib.DrawRectangleRec(new Rectangle(info.X - 0.6f * s, info.Y - 1.5f * s, 1.2f * s, 3.5f * s), new RColor(80, 160, 220, 255));
    }

    private static MediationAdInfo? Visible()
    {
        var network = DKAdvertisementManager.SimulatedNetwork;
        return network?.VisibleBanner is { } unit ? network.BannerAd(unit) : null;
    }

    // Labels change with the ad, never per frame.
    private void Refresh(MediationAdInfo ad)
    {
        if (ReferenceEquals(ad, _labelsFor))
        {
            return;
        }

        _labelsFor = ad;
        var hash = CardText.StableHash(ad.CreativeIdentifier + ad.NetworkName);
        var title = Titles[hash % Titles.Length];
        _title.Set(title);
        _initial.Set(title[..1]);
        _network = string.IsNullOrEmpty(ad.NetworkName) ? "Sponsored" : ad.NetworkName;
        _fittedScale = -1;
        var hue = (uint)hash % 360;
        _icon = CardText.FromHsv(hue, 0.6f, 0.85f);
        _accent = CardText.FromHsv((hue + 150) % 360, 0.7f, 0.8f);
    }

    // The rating stars stand at a fixed place: a long network name is shortened to end before them. Measured again
    // only when the ad or the window's size changes.
    private void FitSubtitle(float room, float scale)
    {
        if (scale == _fittedScale)
        {
            return;
        }

        _fittedScale = scale;
        _subtitleSize = SubtitleSize * scale;
        _subtitle.Set(TextFit.Shorten(_network, SubtitleEnding, room, _subtitleWidth));
    }

    private unsafe float SubtitleWidth(string text)
    {
        _measured.Set(text);
        fixed (byte* p = _measured.Bytes)
        {
            return _fonts.Measure(false, p, _subtitleSize).X;
        }
    }

    private static void DrawStar(Vector2 c, float r, RColor color)
    {
        for (var i = 0; i < 5; i++)
        {
            var a0 = (-90 + i * 72) * MathF.PI / 180f;
            var a1 = a0 + 36 * MathF.PI / 180f;
            var a2 = a0 - 36 * MathF.PI / 180f;
            var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            var left = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r * 0.42f;
            var right = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r * 0.42f;
            // Both windings: only one of each pair faces the screen, whichever way the points run.
            Raylib.DrawTriangle(tip, left, right, color);
            Raylib.DrawTriangle(tip, right, left, color);
            Raylib.DrawTriangle(c, right, left, color);
            Raylib.DrawTriangle(c, left, right, color);
        }
    }
}
