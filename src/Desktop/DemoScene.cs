/*
 * Builds a fixed city block from simple shapes, then an avatar, a follow camera and a HUD, all
 * inside one build scope. Shapes go through Make, which the helpers for roads, buildings, trees
 * and lamps call with positions worked out from a point on the ground, while HUD parts go through
 * Element. One seeded generator is shared by the trees and the money pile, so the order of calls
 * decides how they look. At run time DemoMover turns the joystick into movement relative to the
 * main camera, which in turn follows the avatar.
 */
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;
using Color = DravikCity.Platform.Color;

namespace DravikCity.Desktop;

/// <summary>
/// A small city block to look at and walk through until the world scenes exist: a crossroads, lots, bought and
/// unbought buildings with a price sign, trees, lamps, a pile of money, an avatar steered by the joystick under a
/// follow camera, and a HUD.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Shared by the plain middle and the four arms, so the crossroads reads as one surface.
    /// </summary>
    private static readonly Color RoadColor = new(0.43f, 0.45f, 0.5f);
    private static readonly Color CurbColor = new(0.78f, 0.79f, 0.8f);

    public static void Build(Engine engine, int seed = 1)
    {
        var random = new Random(seed);
        using (engine.BeginBuild())
        {
            new GameObject("Environment", engine).AddComponent<RenderSettings>();

            // A crossroads: four arms with lane marks, a plain middle, sidewalks and zebra crossings.
            Make(engine, "Crossing", new Vector3(0, 0.02f, 0), Shape.Plane, new Vector3(5.5f, 1, 5.5f), RoadColor);
            // Each direction is a unit vector, so multiplying it by a distance places a piece
            // along that arm. An arm is 67 long and centred at 36, so it runs from 2.5 to 69.5 and
            // slips just under the edge of the middle, which ends at 2.75.
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // Picks which axis gets the length and which the width. Negating UnitZ gives an X
                // of minus zero, which still compares equal to 0, so that arm is rightly treated
                // as running along Z.
                var alongX = dir.X != 0;
                var centre = dir * 36f + new Vector3(0, 0.02f, 0);
                Road(engine, centre, alongX ? new Vector3(67, 1, 5.5f) : new Vector3(5.5f, 1, 67));
                foreach (var side in new[] { -1f, 1f })
                {
                    // The road is 5.5 wide, so its edge is at 2.75. A 1.5 wide sidewalk centred at
                    // 3.5 covers 2.75 to 4.25, and with the centre at 37.75 it starts at 4.25
                    // along the arm, where the neighbouring arm's sidewalk has its outer edge, so
                    // the two do not overlap.
                    var offset = alongX ? new Vector3(0, 0.08f, side * 3.5f) : new Vector3(side * 3.5f, 0.08f, 0);
                    var walk = dir * 37.75f + offset;
                    Box(engine, "Sidewalk", walk, alongX ? new Vector3(67, 0.16f, 1.5f) : new Vector3(1.5f, 0.16f, 67), CurbColor);
                }

                for (var i = -1; i <= 1; i++)
                {
                    // Three bars at -1.5, 0 and 1.5 across the road, each covering 3.5 to 4.9
                    // along the arm. They lie at height 0.03, just above the road's 0.02, so the
                    // road does not hide them.
                    var bar = dir * 4.2f + (alongX ? new Vector3(0, 0.03f, i * 1.5f) : new Vector3(i * 1.5f, 0.03f, 0));
                    Make(engine, "Zebra", bar, Shape.Plane, alongX ? new Vector3(1.4f, 1, 0.8f) : new Vector3(0.8f, 1, 1.4f), new Color(0.95f, 0.95f, 0.93f));
                }
            }

            // Four lots, each in its district's colour.
            var lots = new[]
            {
                (new Vector3(-12.5f, 0, 12.5f), new Color(1f, 0.8f, 0.78f), new Color(0.98f, 0.55f, 0.5f)),
                (new Vector3(12.5f, 0, 12.5f), new Color(0.78f, 0.88f, 1f), new Color(0.45f, 0.65f, 0.95f)),
                (new Vector3(-12.5f, 0, -12.5f), new Color(1f, 0.93f, 0.7f), new Color(0.98f, 0.8f, 0.35f)),
                (new Vector3(12.5f, 0, -12.5f), new Color(0.85f, 0.8f, 0.98f), new Color(0.65f, 0.55f, 0.9f)),
            };
            foreach (var (centre, lot, building) in lots)
            {
                // Lots lie at 0.01, under the road's 0.02. Each is 15.5 wide about 12.5, so it
                // covers 4.75 to 20.25 and stays clear of the sidewalk, which ends at 4.25.
                var plane = Make(engine, "Lot", centre + new Vector3(0, 0.01f, 0), Shape.Plane, new Vector3(15.5f, 1, 15.5f), lot);
                plane.GetComponent<Renderable>()!.Pattern = SurfacePattern.Tiles;
            }

            // Bought buildings in full colour, one unbought in grey with its price card.
            Building(engine, new Vector3(-13, 0, 15), new Vector3(7, 9, 6), lots[0].Item3, bought: true);
            Building(engine, new Vector3(-8f, 0, 8f), new Vector3(4, 5, 4), lots[0].Item3, bought: true);
            Building(engine, new Vector3(12.5f, 0, 14.5f), new Vector3(7, 11, 6), lots[1].Item3, bought: false);
            PriceSign(engine, new Vector3(7.8f, 0, 8.2f), "$ 0/1,000");
            Building(engine, new Vector3(-14, 0, -14), new Vector3(8, 7, 8), lots[2].Item3, bought: true);
            Building(engine, new Vector3(14, 0, -15), new Vector3(7, 14, 7), lots[3].Item3, bought: true);

            // The next block up the road, so the view ahead is city rather than field.
            var blue = new Color(0.45f, 0.65f, 0.95f);
            var yellow = new Color(0.98f, 0.8f, 0.35f);
            Make(engine, "Lot", new Vector3(-12.5f, 0.01f, 30), Shape.Plane, new Vector3(15.5f, 1, 17), new Color(0.78f, 0.88f, 1f)).GetComponent<Renderable>()!.Pattern = SurfacePattern.Tiles;
            Make(engine, "Lot", new Vector3(12.5f, 0.01f, 30), Shape.Plane, new Vector3(15.5f, 1, 17), new Color(1f, 0.93f, 0.7f)).GetComponent<Renderable>()!.Pattern = SurfacePattern.Tiles;
            Building(engine, new Vector3(-11, 0, 30), new Vector3(8, 13, 8), blue, bought: true);
            Building(engine, new Vector3(11.5f, 0, 28), new Vector3(7, 7, 9), yellow, bought: true);
            Building(engine, new Vector3(11.5f, 0, 36), new Vector3(5, 4, 5), yellow, bought: true);

            // Trees along the roads, lamp posts at the corners.
            for (var i = -3; i <= 3; i++)
            {
                // Step 0 would put the trees at z = 2 and z = -2, on the road that crosses here,
                // whose edge is at 2.75. The +2 and -2 also stagger the two rows: 11, 20, 29 on
                // one side against 7, 16, 25 on the other.
                if (i == 0)
                {
                    continue;
                }

                Tree(engine, new Vector3(5.4f, 0, i * 9f + 2), random);
                Tree(engine, new Vector3(-5.4f, 0, i * 9f - 2), random);
            }

            // At 4.6 a post stands in the narrow strip between the sidewalk's edge at 4.25 and the
            // lot's edge at 4.75.
            foreach (var (x, z) in new[] { (4.6f, 4.6f), (-4.6f, 4.6f), (4.6f, -4.6f), (-4.6f, -4.6f) })
            {
                Lamp(engine, new Vector3(x, 0, z));
            }

            // A pile of money by the first building.
            for (var i = 0; i < 12; i++)
            {
                // Three columns and four layers: note 7 is in column 1 of layer 2, at x = 7.15 and
                // y = 0.32. The lowest notes have their underside at 0.01, level with the lot, and
                // layers 0.13 apart leave a gap of 0.03 between notes 0.1 thick.
                var note = Box(engine, "Money", new Vector3(6.4f + (i % 3) * 0.75f, 0.06f + (i / 3) * 0.13f, 6f), new Vector3(0.65f, 0.1f, 0.38f), new Color(0.35f, 0.78f, 0.38f));
                // The upper bound is exclusive, so the turn is a whole number of degrees from -12
                // to 11.
                note.transform.localEulerAngles = new Vector3(0, random.Next(-12, 12), 0);
            }

            var sparkle = new GameObject("Sparkle", engine);
            sparkle.transform.position = new Vector3(7.15f, 0.4f, 6f);
            var emitter = sparkle.AddComponent<ParticleEmitter>();
            emitter.Kind = ParticleKind.Sparkle;
            emitter.Rate = 6;
            emitter.Radius = 0.8f;
            emitter.PlayOnEnable = true;
            // The emitter gets the seed itself rather than a draw from the shared generator, so
            // adding trees or notes does not alter it.
            emitter.Seed(seed);

            var avatar = Avatar(engine);
            var cameraObject = new GameObject("Main Camera", engine);
            cameraObject.tag = "MainCamera";
            cameraObject.AddComponent<GameCamera>().Role = CameraRole.Main;
            var follow = cameraObject.AddComponent<FollowCamera>();
            follow.Target = avatar.transform;
            follow.defaultDistance = 24f;
            follow.pitch = 50f;

            Hud(engine);
        }
    }

    private static GameObject Avatar(Engine engine)
    {
        var avatar = new GameObject("Player", engine);
        avatar.transform.position = new Vector3(2.6f, 0, 3.5f);
        var body = avatar.AddComponent<Renderable>();
        body.Shape = Shape.Capsule;
        body.Size = new Vector3(0.9f, 1.5f, 0.9f);
        // Half the body's height, so the avatar's own position is at its feet and can stay at y =
        // 0 while it walks.
        body.Offset = new Vector3(0, 0.75f, 0);
        body.Color = new Color(0.25f, 0.55f, 0.95f);
        body.CastsBlobShadow = true;
        var head = Make(engine, "Head", Vector3.Zero, Shape.Sphere, new Vector3(0.7f, 0.7f, 0.7f), new Color(1f, 0.82f, 0.66f));
        head.transform.SetParent(avatar.transform, worldPositionStays: false);
        // Set after parenting, because Make writes a world position while this one is relative to
        // the avatar. The head covers 1.40 to 2.10, sinking 0.1 into the body so that no gap shows
        // at the neck.
        head.transform.localPosition = new Vector3(0, 1.75f, 0);
        var cap = Make(engine, "Cap", Vector3.Zero, Shape.Cylinder, new Vector3(0.74f, 0.18f, 0.74f), new Color(0.95f, 0.3f, 0.3f));
        cap.transform.SetParent(avatar.transform, worldPositionStays: false);
        cap.transform.localPosition = new Vector3(0, 2.02f, 0);

        // Money carried on the back, as the stack the player will build up.
        for (var i = 0; i < 8; i++)
        {
            var note = Make(engine, "Carried", Vector3.Zero, Shape.Box, new Vector3(0.62f, 0.1f, 0.36f), new Color(0.35f, 0.78f, 0.38f));
            note.transform.SetParent(avatar.transform, worldPositionStays: false);
            // DemoMover treats +Z as forward, so a negative Z is the back. The body's radius is
            // 0.45 and a note reaches from -0.44 to -0.80, which keeps the stack against the back
            // as the avatar turns.
            note.transform.localPosition = new Vector3(0, 0.9f + i * 0.13f, -0.62f);
        }

        avatar.AddComponent<DemoMover>();
        return avatar;
    }

    /// <summary>
    /// Takes the point on the ground under the middle of the building and stacks three boxes on it.
    /// With a height of 9, the walls cover 0 to 9, the roof 9 to 9.3 and the unit 9.25 to 9.95,
    /// sunk slightly into the roof.
    /// </summary>
    private static GameObject Building(Engine engine, Vector3 foot, Vector3 size, Color color, bool bought)
    {
        var b = Make(engine, "Building", foot + new Vector3(0, size.Y / 2, 0), Shape.Box, size, color);
        var r = b.GetComponent<Renderable>()!;
        r.Pattern = SurfacePattern.Windows;
        var roofColor = new Color(color.r * 0.75f, color.g * 0.75f, color.b * 0.75f);
        var roof = Make(engine, "Roof", foot + new Vector3(0, size.Y + 0.15f, 0), Shape.Box, new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f), roofColor);
        var unit = Make(engine, "Roof unit", foot + new Vector3(size.X * 0.2f, size.Y + 0.6f, -size.Z * 0.15f), Shape.Box, new Vector3(1.4f, 0.7f, 1.1f), new Color(0.85f, 0.86f, 0.9f));
        // The grey, see-through look has to go on all three pieces, since each has its own
        // Renderable; a new piece of a building must join this list.
        if (!bought)
        {
            foreach (var go in new[] { b, roof, unit })
            {
                var rr = go.GetComponent<Renderable>()!;
                rr.Saturation = 0f;
                rr.Alpha = 0.55f;
            }
        }

        return b;
    }

    private static void PriceSign(Engine engine, Vector3 at, string text)
    {
        var pad = Make(engine, "Pay area", at + new Vector3(0, 0.04f, 0), Shape.Cylinder, new Vector3(3.2f, 0.06f, 3.2f), new Color(1f, 1f, 1f, 0.85f));
        var sign = new GameObject("Price", engine);
        // The card hangs from the pad, so moving the pad moves both. Its text is shown as given;
        // no amount is counted here.
        sign.transform.SetParent(pad.transform, worldPositionStays: false);
        sign.transform.localPosition = new Vector3(0, 2.6f, 0);
        var label = sign.AddComponent<WorldText>();
        label.Text = text;
        label.Size = 0.75f;
        label.Color = new Color(0.15f, 0.18f, 0.25f);
        label.CardColor = new Color(1f, 1f, 1f, 0.95f);
    }

    /// <summary>
    /// Draws three numbers, in order: trunk height, crown width and the red of the leaves. Another
    /// draw here would change every later tree and the money pile.
    /// </summary>
    private static void Tree(Engine engine, Vector3 foot, Random random)
    {
        var h = 1.2f + (float)random.NextDouble() * 0.6f;
        Make(engine, "Trunk", foot + new Vector3(0, h / 2, 0), Shape.Cylinder, new Vector3(0.3f, h, 0.3f), new Color(0.55f, 0.38f, 0.25f));
        var crown = 1.6f + (float)random.NextDouble() * 0.6f;
        // The crown's centre is 0.4 of its width above the trunk and its half height is 0.55, so
        // the trunk always ends inside it: with h = 1.5 and crown = 2 it covers 1.2 to 3.4 and the
        // trunk stops at 1.5.
        Make(engine, "Crown", foot + new Vector3(0, h + crown * 0.4f, 0), Shape.Sphere, new Vector3(crown, crown * 1.1f, crown),
            new Color(0.3f + (float)random.NextDouble() * 0.1f, 0.68f, 0.32f));
    }

    private static void Lamp(Engine engine, Vector3 foot)
    {
        Make(engine, "Lamp post", foot + new Vector3(0, 1.6f, 0), Shape.Cylinder, new Vector3(0.14f, 3.2f, 0.14f), new Color(0.35f, 0.38f, 0.45f));
        // The globe's radius is 0.21, so it starts at 3.09 and hides the top of the post, which
        // ends at 3.2.
        Make(engine, "Lamp", foot + new Vector3(0, 3.3f, 0), Shape.Sphere, new Vector3(0.42f, 0.42f, 0.42f), new Color(1f, 0.95f, 0.7f));
    }

    private static void Road(Engine engine, Vector3 centre, Vector3 size)
    {
        var road = Make(engine, "Road", centre, Shape.Plane, size, RoadColor);
        road.GetComponent<Renderable>()!.Pattern = SurfacePattern.LaneMarks;
    }

    private static GameObject Box(Engine engine, string name, Vector3 centre, Vector3 size, Color color) =>
        Make(engine, name, centre, Shape.Box, size, color);

    /// <summary>
    /// The position is a world position and marks the centre of the shape, so callers add half the
    /// height to stand something on the ground. A Renderable is always added, which is why callers
    /// can fetch it without a null check.
    /// </summary>
    private static GameObject Make(Engine engine, string name, Vector3 position, Shape shape, Vector3 size, Color color)
    {
        var go = new GameObject(name, engine);
        go.transform.position = position;
        var r = go.AddComponent<Renderable>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return go;
    }

    private static void Hud(Engine engine)
    {
        var canvasObject = new GameObject("HUD", engine);
        canvasObject.AddComponent<UiCanvas>();
        canvasObject.AddComponent<UiRect>();

        // Money counter at the top.
        var counter = Element(engine, "Money counter", canvasObject.transform);
        var cr = counter.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 1f));
        cr.sizeDelta = new Vector2(440, 120);
        cr.anchoredPosition = new Vector2(0, -70);
        var pill = counter.AddComponent<UiImage>();
        pill.color = new Color(1f, 1f, 1f, 0.95f);
        pill.Rounded = true;
        // Half the height of 120, which makes both ends full half circles; change the two
        // together.
        pill.CornerRadius = 60;
        pill.DropShadow = true;
        var icon = Element(engine, "Icon", counter.transform);
        var ir = icon.GetComponent<UiRect>()!.Anchor(new Vector2(0f, 0.5f));
        ir.sizeDelta = new Vector2(110, 90);
        ir.anchoredPosition = new Vector2(24, 0);
        icon.AddComponent<UiImage>().sprite = UiSprites.Money;
        var amount = Element(engine, "Amount", counter.transform);
        var ar = amount.GetComponent<UiRect>()!;
        ar.anchorMin = new Vector2(0, 0);
        ar.anchorMax = new Vector2(1, 1);
        // With the anchors on opposite corners the size is relative to the parent: 440 - 170
        // leaves 270 for the digits, and the shift of 60 to the right makes room for the icon.
        ar.sizeDelta = new Vector2(-170, 0);
        ar.anchoredPosition = new Vector2(60, 0);
        var text = amount.AddComponent<UiText>();
        text.text = "1,250";
        text.fontSize = 72;
        text.Bold = true;
        text.color = new Color(0.16f, 0.2f, 0.28f);

        // Settings at the corner.
        var settings = Element(engine, "Settings", canvasObject.transform);
        var sr = settings.GetComponent<UiRect>()!.Anchor(new Vector2(1f, 1f));
        sr.sizeDelta = new Vector2(130, 130);
        sr.anchoredPosition = new Vector2(-36, -64);
        var bg = settings.AddComponent<UiImage>();
        bg.color = new Color(0.27f, 0.33f, 0.45f, 0.9f);
        bg.Rounded = true;
        bg.CornerRadius = 36;
        bg.DropShadow = true;
        settings.AddComponent<UiButton>();
        var gear = Element(engine, "Gear", settings.transform);
        gear.GetComponent<UiRect>()!.Stretch(22);
        var gi = gear.AddComponent<UiImage>();
        gi.sprite = "settings";
        // The gear covers the button's background, so it must not take the pointer itself; presses
        // then reach the object that holds the UiButton.
        gi.raycastTarget = false;

        // A hint for the first walk.
        var hint = Element(engine, "Hint", canvasObject.transform);
        var hr = hint.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0f));
        hr.sizeDelta = new Vector2(960, 110);
        hr.anchoredPosition = new Vector2(0, 180);
        var ht = hint.AddComponent<UiText>();
        ht.text = "Drag anywhere to walk";
        ht.fontSize = 58;
        ht.Bold = true;
        ht.color = Color.white;
        ht.OutlineColor = new Color(0.1f, 0.15f, 0.25f, 0.9f);
    }

    /// <summary>
    /// Adds the UiRect to each element, so callers can fetch it without a null check and must not
    /// add a second one.
    /// </summary>
    private static GameObject Element(Engine engine, string name, Transform parent)
    {
        var go = new GameObject(name, engine);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<UiRect>();
        return go;
    }
}

/// <summary>Walks the demo avatar by the joystick, relative to the camera's heading, until the real controller exists.</summary>
public sealed class DemoMover : Component
{
    /// <summary>
    /// World units per second with the stick fully pushed.
    /// </summary>
    public float speed { get; set; } = 7f;

    protected override void Update()
    {
        var stick = gameObject.Engine.Input.Joystick;
        // Compares squared lengths, so the stick counts as idle below a length of 0.001. Returning
        // here also keeps the avatar facing the way it last walked.
        if (stick.LengthSquared() < 1e-6f)
        {
            return;
        }

        // Only the camera's turn about Y is used, so its downward pitch does not push the avatar
        // into the ground. Without a main camera the heading is 0 and stick (0, 1) walks along +Z.
        var heading = GameCamera.main is { } cam ? cam.transform.eulerAngles.Y : 0f;
        var rotation = MathX.FromEuler(0, heading, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // Not normalised, so the push sets the pace: a stick at 0.5 walks at 3.5 units a second.
        var move = right * stick.X + forward * stick.Y;
        var step = move * speed * Time.deltaTime;
        var p = transform.position + step;
        // Each axis is clamped on its own, so the avatar slides along the limit instead of
        // sticking to it. The limit of 60 stops it before the roads run out at 69.5.
        p.X = Math.Clamp(p.X, -60, 60);
        p.Z = Math.Clamp(p.Z, -60, 60);
        transform.position = p;
        // A second, higher threshold, a length of 0.01: a tinier push still moves the avatar but
        // gives too weak a direction to turn by.
        if (move.LengthSquared() > 1e-4f)
        {
            var target = MathX.LookRotation(move, Vector3.UnitY);
            // The exponential makes the turn independent of frame rate: one frame of 1/30 s covers
            // about 37% of the remaining angle, as do two of 1/60 s at about 21% each.
            transform.rotation = Quaternion.Slerp(transform.rotation, target, 1f - MathF.Exp(-14f * Time.deltaTime));
        }
    }
}
