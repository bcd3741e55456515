/*
 * Shows the simulated network's full-screen ad and handles the input for it, keeping its own state
 * apart from the ad's. Update reads mouse and Escape and either opens or leaves the close-early
 * dialog or asks the network to close or click; Draw refreshes the texts and colours, then paints
 * from back to front. Both build a Layout from the window size, so what is drawn and what can be
 * pressed coincide as long as both get the same width and height. They also share _confirming and
 * _labelsFor, so Update has to run before the first Draw of a new ad.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// Draws the simulated network's full-screen ad over the paused game the way a phone shows one: the advertiser's
/// creative card, a call to action, the serving network and eCPM, a countdown and then a close button. Taps on the
/// card report a click; the close button (or Escape) closes the ad once the countdown is over.
/// </summary>
internal sealed unsafe class AdCardRenderer
{
    /// <summary>
    /// Positions and sizes are given in units of a 540 by 960 portrait frame, which Layout scales
    /// and centres in the window.
    /// </summary>
    private const float RefWidth = 540f;
    private const float RefHeight = 960f;

    private readonly FontSet _fonts;
    private readonly CardLabel _network = new();
    private readonly CardLabel _initial = new();
    private readonly CardLabel _headline = new();
    private readonly CardLabel _ecpm = new();
    private readonly CardLabel _unit = new();
    private readonly CardLabel _countdown = new();
    private readonly CardLabel _adBadge = new();
    private readonly CardLabel _cta = new();
    private readonly CardLabel _tap = new();
    private readonly CardLabel _reward = new();
    private readonly CardLabel _confirmTitle = new();
    private readonly CardLabel _confirmBody = new();
    private readonly CardLabel _confirmClose = new();
    private readonly CardLabel _confirmResume = new();
    /// <summary>
    /// True while the close-early dialog is up. Update changes it; Draw reads it to paint the
    /// dialog.
    /// </summary>
    private bool _confirming;
    private bool _rewardEarnedShown;
    /// <summary>
    /// The ad the texts and colours were last built for, compared by reference. Refresh writes it,
    /// and Update uses it to notice a new ad.
    /// </summary>
    private FullScreenAd? _labelsFor;
    /// <summary>
    /// The whole second now in the countdown label; -1 forces a rebuild.
    /// </summary>
    private int _secondsShown = -1;
    private RColor _top;
    private RColor _bottom;
    private RColor _accent;

    /// <summary>
    /// Sets the texts that are the same for every ad; the remaining labels stay unset until Refresh
    /// sees an ad.
    /// </summary>
    public AdCardRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _adBadge.Set("Ad");
        _cta.Set("PLAY NOW");
        _tap.Set("Tap the card to visit the advertiser");
        _confirmTitle.Set("Close video?");
        _confirmBody.Set("You will lose your reward.");
        _confirmClose.Set("CLOSE");
        _confirmResume.Set("RESUME");
    }

    /// <summary>Handles the player's taps on the ad; true while an ad covers the game (the game gets no input then).</summary>
    public bool Update(int width, int height)
    {
        var network = DKAdvertisementManager.SimulatedNetwork;
        if (network?.Showing is not { } ad)
        {
            return false;
        }

        var layout = new Layout(width, height);
        if (!ReferenceEquals(ad, _labelsFor))
        {
            // A dialog left open when its ad went away must not appear over the next one. This
            // works only before Draw has seen the new ad, because Refresh then makes _labelsFor
            // equal to it and the test no longer fires.
            _confirming = false;
        }

        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        var escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        if (_confirming)
        {
            // Closing early forfeits the reward; the player confirms it, as on a phone.
            if (ad.CanClose)
            {
                // The countdown ran out while the dialog was up, so there is nothing left to
                // confirm. A press in this same frame is used up, and closing takes another one.
                _confirming = false;
            }
            else if (escape || (pressed && Raylib.CheckCollisionPointRec(mouse, layout.ResumeButton)))
            {
                // Escape means resume here, whereas outside the dialog it asks to close.
                _confirming = false;
            }
            else if (pressed && Raylib.CheckCollisionPointRec(mouse, layout.ConfirmCloseButton))
            {
                _confirming = false;
                network.CloseFullScreen();
            }

            // The dialog swallows all other input, so a press beside its buttons cannot reach the
            // card underneath and count as a click.
            return true;
        }

        // The touch area is 1.3 times the drawn circle: 28 units become 36.4. It reaches down to
        // 44 + 36.4 = 80.4, still clear of the card, which starts at 130.
        var onClose = pressed && Raylib.CheckCollisionPointCircle(mouse, layout.CloseCentre, layout.CloseRadius * 1.3f);
        if ((onClose || escape) && ad.CanClose)
        {
            // CanClose is tested before CanSkip, so an ad that allows both closes without the
            // dialog.
            network.CloseFullScreen();
        }
        else if ((onClose || escape) && ad.CanSkip)
        {
            _confirming = true;
        }
        else if (pressed && Raylib.CheckCollisionPointRec(mouse, layout.Card))
        {
            // The whole card counts, artwork and button included. Presses elsewhere, or on the
            // close circle while neither closing nor skipping is allowed, do nothing.
            network.ClickFullScreen();
        }

        // Still true in the frame that closes the ad, so the press that closed it does not also
        // act on the game.
        return true;
    }

    public void Draw(int width, int height)
    {
        if (DKAdvertisementManager.SimulatedNetwork?.Showing is not { } ad)
        {
            return;
        }

        // Must come before any drawing, since the gradient and accent colours below are set there.
        Refresh(ad);
        var l = new Layout(width, height);
        var s = l.Scale;

        // The creative covers the whole screen, game included.
        Raylib.DrawRectangleGradientV(0, 0, width, height, _top, _bottom);
        for (var i = 0; i < 7; i++)
        {
            // Each circle runs 0.9 radians ahead of the one before, so they bob as a wave.
            // Movement follows the ad's own elapsed time and stands still when that does.
            var phase = i * 0.9f + (float)ad.Elapsed * 0.35f;
            var c = new Vector2(width * (0.1f + 0.14f * i), height * (0.18f + 0.1f * MathF.Sin(phase)));
            Raylib.DrawCircleV(c, (26 + 9 * (i % 3)) * s, new RColor((byte)255, (byte)255, (byte)255, (byte)28));
        }

        // Card with its artwork, headline and call to action.
        Raylib.DrawRectangleRounded(Offset(l.Card, 0, 8 * s), 0.08f, 12, new RColor(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(l.Card, 0.08f, 12, RColor.White);
        var art = new Rectangle(l.Card.X + 18 * s, l.Card.Y + 18 * s, l.Card.Width - 36 * s, l.Card.Height * 0.5f);
        Raylib.DrawRectangleRounded(art, 0.1f, 12, _accent);
        Raylib.DrawRectangleGradientV((int)art.X, (int)(art.Y + art.Height * 0.45f), (int)art.Width, (int)(art.Height * 0.55f),
            new RColor(255, 255, 255, 0), new RColor(255, 255, 255, 70));
        var logo = new Vector2(art.X + art.Width / 2, art.Y + art.Height / 2);
        Raylib.DrawCircleV(logo + new Vector2(0, 6 * s), 78 * s, new RColor(0, 0, 0, 50));
        Raylib.DrawCircleV(logo, 78 * s, RColor.White);
        Raylib.DrawCircleV(logo, 64 * s, _top);
        Centre(_initial, true, logo, 84 * s, RColor.White);

        var y = art.Y + art.Height + 26 * s;
        Centre(_network, true, new Vector2(l.Card.X + l.Card.Width / 2, y + 22 * s), 40 * s, new RColor(30, 36, 52, 255));
        Centre(_headline, false, new Vector2(l.Card.X + l.Card.Width / 2, y + 70 * s), 24 * s, new RColor(90, 98, 118, 255));

        var cta = new Rectangle(l.Card.X + 60 * s, l.Card.Y + l.Card.Height - 104 * s, l.Card.Width - 120 * s, 72 * s);
        Raylib.DrawRectangleRounded(Offset(cta, 0, 5 * s), 0.5f, 12, Darker(_accent));
        Raylib.DrawRectangleRounded(cta, 0.5f, 12, _accent);
        Centre(_cta, true, new Vector2(cta.X + cta.Width / 2, cta.Y + cta.Height / 2), 32 * s, RColor.White);

        // The network's frame: ad badge, countdown or close button, the serving details and the progress bar.
        var badge = new Rectangle(l.Origin.X + 22 * s, l.Origin.Y + 26 * s, 58 * s, 34 * s);
        Raylib.DrawRectangleRounded(badge, 0.4f, 8, new RColor(0, 0, 0, 110));
        Centre(_adBadge, true, new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), 22 * s, RColor.White);

        Raylib.DrawCircleV(l.CloseCentre, l.CloseRadius, new RColor(0, 0, 0, 140));
        // A countdown of zero counts as finished, which avoids dividing by zero. The value can
        // pass 1 once the time is over, hence the clamps where the ring is drawn.
        var done = ad.CountdownSeconds > 0 ? (float)(ad.Elapsed / ad.CountdownSeconds) : 1f;
        if (ad.CanClose || ad.CanSkip)
        {
            // A rewarded ad offers its early close before the end: a dimmer cross around the running ring.
            var r = l.CloseRadius * 0.42f;
            var t = MathF.Max(2f, 5 * s);
            var cross = ad.CanClose ? RColor.White : new RColor(255, 255, 255, 150);
            Raylib.DrawLineEx(l.CloseCentre - new Vector2(r, r), l.CloseCentre + new Vector2(r, r), t, cross);
            Raylib.DrawLineEx(l.CloseCentre + new Vector2(-r, r), l.CloseCentre + new Vector2(r, -r), t, cross);
            if (!ad.CanClose)
            {
                // The ring starts at the top (-90 degrees) and runs clockwise: 5 of 20 seconds
                // gives 0.25, an arc from -90 to 0, which is a quarter turn.
                Raylib.DrawRing(l.CloseCentre, l.CloseRadius * 0.82f, l.CloseRadius * 0.96f, -90, -90 + 360 * Math.Clamp(done, 0, 1), 40, RColor.White);
            }
        }
        else
        {
            Raylib.DrawRing(l.CloseCentre, l.CloseRadius * 0.82f, l.CloseRadius * 0.96f, -90, -90 + 360 * Math.Clamp(done, 0, 1), 40, RColor.White);
            Centre(_countdown, true, l.CloseCentre, 28 * s, RColor.White);
        }

        if (ad.IsRewarded)
        {
            // The reward pill: what is left to watch, then that the reward is earned.
            var pill = new Rectangle(l.Origin.X + (RefWidth / 2 - 130) * s, l.Origin.Y + 24 * s, 260 * s, 40 * s);
            Raylib.DrawRectangleRounded(pill, 0.5f, 12, ad.CanClose ? new RColor(46, 180, 90, 235) : new RColor(0, 0, 0, 120));
            var gift = new Vector2(pill.X + 26 * s, pill.Y + pill.Height / 2);
            Raylib.DrawRectangleRec(new Rectangle(gift.X - 11 * s, gift.Y - 6 * s, 22 * s, 16 * s), new RColor(255, 206, 84, 255));
            Raylib.DrawRectangleRec(new Rectangle(gift.X - 13 * s, gift.Y - 11 * s, 26 * s, 7 * s), new RColor(255, 170, 60, 255));
            Raylib.DrawRectangleRec(new Rectangle(gift.X - 2 * s, gift.Y - 11 * s, 4 * s, 21 * s), new RColor(220, 60, 70, 255));
            // Shifted 14 units right of the middle to leave room for the gift on the left.
            Centre(_reward, true, new Vector2(pill.X + pill.Width / 2 + 14 * s, pill.Y + pill.Height / 2), 22 * s, RColor.White);
        }

        var info = new Vector2(l.Origin.X + RefWidth * s / 2, l.Card.Y + l.Card.Height + 44 * s);
        Centre(_ecpm, true, info, 26 * s, RColor.White);
        Centre(_unit, false, info + new Vector2(0, 34 * s), 19 * s, new RColor(255, 255, 255, 210));
        Centre(_tap, false, info + new Vector2(0, 66 * s), 19 * s, new RColor(255, 255, 255, 170));

        // Spans the full window width, unlike the frame's contents, which stay inside the centred
        // 540-unit area.
        var bar = new Rectangle(0, height - 10 * s, width, 10 * s);
        Raylib.DrawRectangleRec(bar, new RColor(0, 0, 0, 90));
        var progress = ad.CountdownSeconds > 0 ? Math.Clamp((float)(ad.Elapsed / ad.CountdownSeconds), 0, 1) : 1f;
        Raylib.DrawRectangleRec(new Rectangle(0, bar.Y, width * progress, bar.Height), RColor.White);

        if (_confirming)
        {
            // Painted last, so the shade also dims the close button and the progress bar.
            Raylib.DrawRectangle(0, 0, width, height, new RColor(0, 0, 0, 150));
            var panel = l.ConfirmPanel;
            Raylib.DrawRectangleRounded(panel, 0.12f, 12, RColor.White);
            Centre(_confirmTitle, true, new Vector2(panel.X + panel.Width / 2, panel.Y + 52 * s), 32 * s, new RColor(30, 36, 52, 255));
            Centre(_confirmBody, false, new Vector2(panel.X + panel.Width / 2, panel.Y + 98 * s), 22 * s, new RColor(90, 98, 118, 255));
            Raylib.DrawRectangleRounded(l.ConfirmCloseButton, 0.5f, 12, new RColor(230, 233, 240, 255));
            Centre(_confirmClose, true, Mid(l.ConfirmCloseButton), 24 * s, new RColor(90, 98, 118, 255));
            Raylib.DrawRectangleRounded(l.ResumeButton, 0.5f, 12, _accent);
            Centre(_confirmResume, true, Mid(l.ResumeButton), 24 * s, RColor.White);
        }
    }

    private static Vector2 Mid(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // Labels change with the ad and once a second with the countdown, never per frame.
    private void Refresh(FullScreenAd ad)
    {
        if (!ReferenceEquals(ad, _labelsFor))
        {
            _labelsFor = ad;
            var name = string.IsNullOrEmpty(ad.NetworkName) ? "Sponsored" : ad.NetworkName;
            _network.Set(name);
            // The fallback above guarantees at least one character, so the slice cannot fail.
            _initial.Set(name[..1].ToUpperInvariant());
            _headline.Set(ad.IsRewarded ? "Watch to the end for your reward" : "Build, race and explore today");
            _ecpm.Set("eCPM $" + ad.Ecpm.ToString("0.00", CultureInfo.InvariantCulture) + "  ·  " + name);
            _unit.Set("ad unit " + ad.AdUnitId);
            // The cast to uint comes before the remainder, so a negative hash still gives a hue
            // from 0 to 359: -1 becomes 4294967295, and that gives 255. The colours depend on the
            // name alone.
            var hue = (uint)StableHash(name) % 360;
            _top = FromHsv(hue, 0.62f, 0.82f);
            _bottom = FromHsv((hue + 40) % 360, 0.7f, 0.45f);
            _accent = FromHsv((hue + 180) % 360, 0.65f, 0.9f);
            // Resetting both markers makes the checks below run afresh, even if the new ad starts
            // on the second the last one ended on.
            _secondsShown = -1;
            _rewardEarnedShown = false;
        }

        if (ad.SecondsLeft != _secondsShown)
        {
            _secondsShown = ad.SecondsLeft;
            _countdown.Set(_secondsShown.ToString(CultureInfo.InvariantCulture));
            // At zero the old text stays, so the pill does not read "Reward in 0 s" before the ad
            // can be closed.
            if (ad.IsRewarded && _secondsShown > 0)
            {
                _reward.Set("Reward in " + _secondsShown.ToString(CultureInfo.InvariantCulture) + " s");
            }
        }

        // Runs after the countdown step, so when both change in one frame the earned text wins.
        if (ad.IsRewarded && ad.CanClose != _rewardEarnedShown)
        {
            _rewardEarnedShown = ad.CanClose;
            if (ad.CanClose)
            {
                _reward.Set("Reward earned!");
            }
        }
    }

    private void Centre(CardLabel label, bool bold, Vector2 centre, float size, RColor color) => CardText.Centre(_fonts, label, bold, centre, size, color);

    private static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    private static RColor Darker(RColor c) => CardText.Darker(c);

    private static int StableHash(string text) => CardText.StableHash(text);

    private static RColor FromHsv(float hue, float saturation, float value) => CardText.FromHsv(hue, saturation, value);

    private readonly struct Layout
    {
        public Layout(int width, int height)
        {
            // The smaller ratio keeps the whole frame visible. A 1920 by 1080 window gives
            // min(3.56, 1.125) = 1.125, a frame 607.5 pixels wide, and an Origin of (656.25, 0).
            // Everything below builds on Scale and Origin, so they come first.
            Scale = MathF.Min(width / RefWidth, height / RefHeight);
            Origin = new Vector2((width - RefWidth * Scale) / 2, (height - RefHeight * Scale) / 2);
            Card = new Rectangle(Origin.X + 40 * Scale, Origin.Y + 130 * Scale, (RefWidth - 80) * Scale, 600 * Scale);
            CloseCentre = new Vector2(Origin.X + (RefWidth - 50) * Scale, Origin.Y + 44 * Scale);
            CloseRadius = 28 * Scale;
            ConfirmPanel = new Rectangle(Origin.X + 60 * Scale, Origin.Y + 350 * Scale, (RefWidth - 120) * Scale, 230 * Scale);
            ConfirmCloseButton = new Rectangle(ConfirmPanel.X + 24 * Scale, ConfirmPanel.Y + 146 * Scale, 180 * Scale, 58 * Scale);
            // Measured from the panel's right edge: 204 is the button's 180 plus a margin of 24,
            // matching the close button's left margin and leaving 12 units between the two.
            ResumeButton = new Rectangle(ConfirmPanel.X + ConfirmPanel.Width - 204 * Scale, ConfirmPanel.Y + 146 * Scale, 180 * Scale, 58 * Scale);
        }

        public Rectangle ConfirmPanel { get; }
        public Rectangle ConfirmCloseButton { get; }
        public Rectangle ResumeButton { get; }

        public float Scale { get; }
        public Vector2 Origin { get; }
        public Rectangle Card { get; }
        public Vector2 CloseCentre { get; }
        public float CloseRadius { get; }
    }
}
