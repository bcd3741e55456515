/*
 * Shows a modal card with five stars and a short thank-you toast after a rating. RequestReview
 * raises the card, Update reads the keyboard and mouse and lowers it again, and Draw paints
 * whichever of card or toast is due. Both build a fresh Layout from the same window size, so the
 * areas that take taps match what is on screen. Visible and the toast's remaining time are the
 * state that Update and Draw share.
 */
using System.Numerics;
using DravikCity.CoreSdk;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// The desktop's stand-in for the store's in-app review: a small card over the game asking for a star rating. It
/// reports itself shown as soon as it is up, as a store does; a tap on a star or on "Not now" puts it away.
/// </summary>
internal sealed class RatingCard : IStoreReviewProvider
{
    private const float RefWidth = 540f;
    private const float RefHeight = 960f;

    private readonly FontSet _fonts;
    private readonly CardLabel _title = new();
    private readonly CardLabel _body = new();
    private readonly CardLabel _notNow = new();
    private readonly CardLabel _thanks = new();
    /// <summary>
    /// Seconds of toast left; it is set only by a star tap, so leaving by Escape or "Not now" shows
    /// no thanks.
    /// </summary>
    private float _thanksLeft;

    public RatingCard(FontSet fonts)
    {
        _fonts = fonts;
        _title.Set("Enjoying Dravik City?");
        _body.Set("Tap a star to rate it.");
        _notNow.Set("Not now");
        _thanks.Set("Thanks for rating!");
    }

    public bool Visible { get; private set; }

    /// <summary>The stars the player gave, 0 when none yet.</summary>
    public int Stars { get; private set; }

    /// <summary>
    /// Calls back synchronously, after the state is reset, so the callback already sees the card up
    /// with 0 stars. The answer does not depend on what the player does next; the rating itself is
    /// read from Stars.
    /// </summary>
    public void RequestReview(Action<bool> onDone)
    {
        Visible = true;
        Stars = 0;
        onDone(true);
    }

    /// <summary>Handles taps on the card; true while it is up (the game under it gets no input then).</summary>
    public bool Update(int width, int height, float dt)
    {
        // Counts down before the Visible check because the toast runs while the card is down, when
        // the game has its input back.
        if (_thanksLeft > 0)
        {
            _thanksLeft -= dt;
        }

        if (!Visible)
        {
            return false;
        }

        var l = new Layout(width, height);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Visible = false;
            // Still true on the closing frame, so the key press that shut the card does not also
            // reach the game.
            return true;
        }

        if (!Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            return true;
        }

        var mouse = Raylib.GetMousePosition();
        for (var i = 0; i < 5; i++)
        {
            // The reach is 22 * 1.2 = 26.4 reference units and star centres lie 58 apart, so the
            // circles never overlap and at most one star matches.
            if (Vector2.Distance(mouse, l.Star(i)) <= l.StarRadius * 1.2f)
            {
                Stars = i + 1;
                Visible = false;
                _thanksLeft = 1.5f;
                return true;
            }
        }

        if (Raylib.CheckCollisionPointRec(mouse, l.NotNow))
        {
            Visible = false;
        }

        return true;
    }

    public void Draw(int width, int height)
    {
        var l = new Layout(width, height);
        if (!Visible)
        {
            if (_thanksLeft > 0)
            {
                var toast = new Rectangle(l.Panel.X + 40 * l.Scale, l.Panel.Y + 60 * l.Scale, l.Panel.Width - 80 * l.Scale, 56 * l.Scale);
                Raylib.DrawRectangleRounded(toast, 0.5f, 10, new RColor(30, 36, 52, 220));
                CardText.Centre(_fonts, _thanks, true, new Vector2(toast.X + toast.Width / 2, toast.Y + toast.Height / 2), 24 * l.Scale, RColor.White);
            }

            return;
        }

        var s = l.Scale;
        Raylib.DrawRectangle(0, 0, width, height, new RColor(0, 0, 0, 120));
        Raylib.DrawRectangleRounded(l.Panel, 0.12f, 12, RColor.White);
        var centre = l.Panel.X + l.Panel.Width / 2;
        CardText.Centre(_fonts, _title, true, new Vector2(centre, l.Panel.Y + 48 * s), 30 * s, new RColor(30, 36, 52, 255));
        CardText.Centre(_fonts, _body, false, new Vector2(centre, l.Panel.Y + 88 * s), 21 * s, new RColor(90, 98, 118, 255));
        // Hovering the third star gives 3, which lights stars 0 to 2; with 0 none is lit.
        var hover = 0;
        var mouse = Raylib.GetMousePosition();
        for (var i = 0; i < 5; i++)
        {
            if (Vector2.Distance(mouse, l.Star(i)) <= l.StarRadius * 1.2f)
            {
                hover = i + 1;
            }
        }

        for (var i = 0; i < 5; i++)
        {
            var lit = i < hover;
            Raylib.DrawPoly(l.Star(i), 5, l.StarRadius, -90, lit ? new RColor(255, 184, 28, 255) : new RColor(222, 226, 234, 255));
            // Turned 36 degrees from the outer pentagon, half its 72-degree step, so its corners
            // point at the middles of the outer edges.
            Raylib.DrawPoly(l.Star(i), 5, l.StarRadius * 0.55f, -54, lit ? new RColor(255, 206, 84, 255) : new RColor(238, 240, 245, 255));
        }

        CardText.Centre(_fonts, _notNow, true, new Vector2(l.NotNow.X + l.NotNow.Width / 2, l.NotNow.Y + l.NotNow.Height / 2), 22 * s,
            new RColor(70, 120, 220, 255));
    }

    private readonly struct Layout
    {
        public Layout(int width, int height)
        {
            // The smaller ratio keeps the whole reference area in view, and the origin centres it:
            // 1080 x 960 gives scale 1 and 270 pixels of margin on each side.
            Scale = MathF.Min(width / RefWidth, height / RefHeight);
            var origin = new Vector2((width - RefWidth * Scale) / 2, (height - RefHeight * Scale) / 2);
            Panel = new Rectangle(origin.X + 70 * Scale, origin.Y + 330 * Scale, (RefWidth - 140) * Scale, 250 * Scale);
            NotNow = new Rectangle(Panel.X + Panel.Width / 2 - 80 * Scale, Panel.Y + 190 * Scale, 160 * Scale, 44 * Scale);
            StarRadius = 22 * Scale;
        }

        public float Scale { get; }
        public Rectangle Panel { get; }
        public Rectangle NotNow { get; }
        public float StarRadius { get; }

        /// <summary>
        /// Index 2 sits on the panel's centre line, with 0 and 4 at 116 reference units to either
        /// side.
        /// </summary>
        public Vector2 Star(int i) => new(Panel.X + Panel.Width / 2 + (i - 2) * 58 * Scale, Panel.Y + 144 * Scale);
    }
}
