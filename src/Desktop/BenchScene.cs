/*
 * Fills an engine with a repeatable load for timing drawing: a square grid of coloured shapes, one
 * capsule avatar and a canvas of overlapping images and labels. Build creates everything inside
 * one BeginBuild scope, and the seed fixes heights and colours, so runs with equal seeds draw
 * equal scenes. Afterwards only BenchWalker acts from here: it moves the avatar each frame, and
 * the follow camera that targets it moves too.
 */
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;
using Color = DravikCity.Platform.Color;

namespace DravikCity.Desktop;

/// <summary>The draw benchmark's scene: 2,000 renderables of every shape under a moving follow camera, and 200 UI elements.</summary>
internal static class BenchScene
{
    public const int Renderables = 2000;
    public const int UiElements = 200;

    public static void Build(Engine engine, int seed)
    {
        var random = new Random(seed);
        using (engine.BeginBuild())
        {
            var look = new GameObject("Environment", engine).AddComponent<RenderSettings>();
            look.FogStart = 400;
            look.FogEnd = 600;
            var shapes = new[] { Shape.Box, Shape.Box, Shape.Cylinder, Shape.Sphere, Shape.Capsule, Shape.Plane };
            // One renderable is held back for the avatar, so the grid has 1,999. The root of 1,999
            // is about 44.7, giving side 45, and columns run from -22 to 22, or -66 to 66 units at
            // 3 apart.
            var side = (int)MathF.Ceiling(MathF.Sqrt(Renderables - 1));
            for (var i = 0; i < Renderables - 1; i++)
            {
                var go = new GameObject("R" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), engine);
                var x = (i % side - side / 2) * 3f;
                var z = (i / side - side / 2) * 3f;
                var r = go.AddComponent<Renderable>();
                r.Shape = shapes[i % shapes.Length];
                // A plane takes no height from the generator, so changing the order of shapes
                // shifts every later random value. Other shapes get a height from 1 up to 5 and
                // are raised by half of it to stand on the ground.
                var h = r.Shape == Shape.Plane ? 1 : 1 + (float)random.NextDouble() * 4;
                r.Size = new Vector3(2, h, 2);
                go.transform.position = new Vector3(x, r.Shape == Shape.Plane ? 0.02f : h / 2, z);
                r.Color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
                r.Pattern = r.Shape == Shape.Box ? SurfacePattern.Windows : SurfacePattern.None;
                // Gives 200 grey, see-through items. Multiples of 10 leave 0, 4 or 2 when divided
                // by 6, so these are boxes, capsules and cylinders, never spheres or planes.
                if (i % 10 == 0)
                {
                    r.Saturation = 0;
                    r.Alpha = 0.6f;
                }

                r.CastsBlobShadow = r.Shape == Shape.Capsule;
            }

            var avatar = new GameObject("Player", engine);
            var body = avatar.AddComponent<Renderable>();
            body.Shape = Shape.Capsule;
            body.Size = new Vector3(0.9f, 1.6f, 0.9f);
            body.Offset = new Vector3(0, 0.8f, 0);
            body.CastsBlobShadow = true;
            avatar.AddComponent<BenchWalker>();
            var cam = new GameObject("Main Camera", engine);
            cam.AddComponent<GameCamera>();
            var follow = cam.AddComponent<FollowCamera>();
            follow.Target = avatar.transform;
            // Far and steep enough that the whole grid stays in view: every renderable is drawn every frame.
            follow.defaultDistance = 215;
            follow.pitch = 76;
            follow.maxPitch = 80;

            var canvas = new GameObject("Canvas", engine);
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiRect>();
            for (var i = 0; i < UiElements; i++)
            {
                var go = new GameObject("U" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), engine);
                go.transform.SetParent(canvas.transform, worldPositionStays: false);
                var rect = go.AddComponent<UiRect>();
                rect.anchorMin = rect.anchorMax = Vector2.Zero;
                rect.sizeDelta = new Vector2(200, 70);
                // Each row of ten holds five columns twice, so elements i and i + 5 share a column
                // and differ in parity: image 0 sits at (120, 60) and label 5 over it at (120,
                // 70).
                rect.anchoredPosition = new Vector2(120 + (i % 5) * 210, 60 + (i / 10) * 90 + (i % 2) * 10);
                if (i % 2 == 0)
                {
                    var img = go.AddComponent<UiImage>();
                    img.color = new Color(1, 1, 1, 0.6f);
                    img.Rounded = true;
                }
                else
                {
                    var t = go.AddComponent<UiText>();
                    t.text = "Label " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    t.fontSize = 40;
                    t.color = new Color(0.1f, 0.1f, 0.2f);
                }
            }
        }
    }

    private sealed class BenchWalker : Component
    {
        protected override void Update()
        {
            // The position comes from absolute time rather than from steps, so the path is the
            // same at any frame rate: a circle of radius 3 about (0, -4), one lap in about 21
            // seconds.
            var t = Time.time * 0.3f;
            transform.position = new Vector3(MathF.Cos(t) * 3, 0, MathF.Sin(t) * 3 - 4);
        }
    }
}
