using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using Raylib_cs;
using PColor = DravikCity.Platform.Color;
using RColor = Raylib_cs.Color;
using Transform = DravikCity.Platform.Transform;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// Draws the 3D view: the ground, every visible renderable (one instanced draw per shape and pattern), blob shadows
/// under characters, see-through shapes back to front, particles, and world texts on top. The engine's coordinates
/// have +Z forward with +X to the right; Raylib's are mirrored in Z, so every position goes through <see cref="Mirror"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable, IWorldTextMeasure
{
    private const int ShapeCount = 6;
    private const int ProgramCount = Shaders.ProgramCount;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    // What covers the avatar fades to this alpha, at this rate per second, once it has stood still this many frames
    // (so a pedestrian passing in front does not flicker); the avatar is seen from its feet to its head.
    private const float OccluderAlpha = 0.35f;
    private const float FadeRate = 4f;
    private const int StillBeforeFading = 30;
    private const float OccluderFeet = 0.3f;
    private const float OccluderHead = 1.7f;

    // Round shapes far from the camera use coarser meshes: Mesa's software renderer shades vertices on one thread.
    private const float FarDistance = 35f;

    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly Mesh[] _farMeshes = new Mesh[ShapeCount];
    private readonly Mesh _disc;
    private readonly Batch[] _batches = new Batch[2 * ShapeCount * ProgramCount];
    private readonly Batch _shadows = new();
    private readonly Batch _particles = new();
    private readonly Batch _single = new();
    private TransparentItem[] _transparent = new TransparentItem[64];
    private int _transparentCount;
    // Span sorting with a cached delegate: sorting an array through an IComparer allocates a delegate per call.
    // See-through shapes are sorted far to near within each shape and program, so each kind is still one draw;
    // only different kinds overlapping each other can blend in the wrong order.
    private static readonly Comparison<TransparentItem> FarToNear = static (a, b) =>
        a.Shape != b.Shape ? a.Shape.CompareTo(b.Shape)
        : a.Program != b.Program ? a.Program.CompareTo(b.Program)
        : b.DistanceSquared.CompareTo(a.DistanceSquared);
    private readonly FontSet _fonts;
    private readonly WorldTextLayout _textLayout = new();

    private readonly Shader[] _shaders = new Shader[ProgramCount];
    private readonly ShaderLocs[] _locs = new ShaderLocs[ProgramCount];
    private Material _material;
    private readonly Vector4[] _frustum = new Vector4[6];
    private Camera3D _camera;
    private Vector3 _focusLow;
    private Vector3 _focusHigh;
    private CameraPose _pose;
    private float _farClip = 600f;
    private float _fogStart;
    private Uniforms _uniforms;

    public SceneRenderer(FontSet fonts)
    {
        _fonts = fonts;
        Renderable.NewRendererData = static () => new RenderableCache();
        _material = Raylib.LoadMaterialDefault();

        _meshes[(int)Shape.Box] = MeshFactory.Box();
        _meshes[(int)Shape.Cylinder] = MeshFactory.Cylinder(16);
        _meshes[(int)Shape.Sphere] = MeshFactory.Sphere(10, 16);
        _meshes[(int)Shape.Capsule] = MeshFactory.Capsule(10, 16);
        _meshes[(int)Shape.Plane] = MeshFactory.Plane();
        _meshes[(int)Shape.Quad] = MeshFactory.Quad();
        _farMeshes[(int)Shape.Box] = _meshes[(int)Shape.Box];
        _farMeshes[(int)Shape.Cylinder] = MeshFactory.Cylinder(7);
        _farMeshes[(int)Shape.Sphere] = MeshFactory.Sphere(4, 7);
        _farMeshes[(int)Shape.Capsule] = MeshFactory.Capsule(4, 7);
        _farMeshes[(int)Shape.Plane] = _meshes[(int)Shape.Plane];
        _farMeshes[(int)Shape.Quad] = _meshes[(int)Shape.Quad];
        _disc = _meshes[(int)Shape.Plane];
        for (var i = 0; i < _batches.Length; i++)
        {
            _batches[i] = new Batch();
        }
    }

    /// <summary>Renderables drawn in the last frame (after culling).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>The Raylib camera of the last frame, for projecting world points.</summary>
    public Camera3D Camera => _camera;

    public void Draw(Engine engine, GameCamera? camera, int width, int height)
    {
        var reg = engine.Rendering;
        var settings = reg.Settings;
        _pose = camera?.Pose ?? new CameraPose(new Vector3(0, 12, -14), MathX.FromEuler(40, 0, 0), 50);
        _farClip = camera?.FarClip ?? 600f;
        var near = camera?.NearClip ?? 0.3f;
        var eye = ToRay(_pose.Position);
        _camera = new Camera3D(eye, eye + ToRayDir(_pose.Forward), ToRayDir(_pose.Up), _pose.FieldOfView, CameraProjection.Perspective);
        BuildFrustum(width, height, near);

        var lightDir = settings?.LightDirection ?? new Vector3(-0.45f, -1f, 0.35f);
        lightDir = ToRayDir(Vector3.Normalize(lightDir));
        var lightColor = settings?.LightColor ?? new PColor(1f, 0.97f, 0.9f);
        var ambient = settings?.AmbientColor ?? new PColor(0.55f, 0.6f, 0.7f);
        var fog = settings?.FogColor ?? new PColor(0.7f, 0.86f, 0.96f);
        var fogRange = new Vector2(settings?.FogStart ?? 80f, settings?.FogEnd ?? 260f);
        _fogStart = fogRange.X;

        Rlgl.SetClipPlanes(near, _farClip);
        WindowFrame.Begin3D(_camera, width, height);
        Rlgl.EnableBackfaceCulling();
        _uniforms = new Uniforms(lightDir, new Vector3(lightColor.r, lightColor.g, lightColor.b),
            new Vector3(ambient.r, ambient.g, ambient.b), eye, new Vector3(fog.r, fog.g, fog.b), fogRange);
        for (var p = 0; p < ProgramCount; p++)
        {
            if (_shaders[p].Id != 0)
            {
                SetUniforms(p);
            }
        }

        CollectRenderables(reg, settings?.GroundHeight ?? 0f, engine.Clock.UnscaledDeltaTime);

        // Nothing solid blends: with blending off the colour is written as it comes, without reading what lay there.
        Rlgl.DisableColorBlend();
        for (var lod = 0; lod < 2; lod++)
        {
            var meshes = lod == 0 ? _meshes : _farMeshes;
            for (var s = 0; s < ShapeCount; s++)
            {
                for (var p = 0; p < ProgramCount; p++)
                {
                    var b = _batches[(lod * ShapeCount + s) * ProgramCount + p];
                    if (b.Count > 0)
                    {
                        DrawBatch(meshes[s], b, p);
                    }
                }
            }
        }

        // The ground goes last among the solid things: most of it is hidden behind them and never shaded.
        var groundColor = settings?.GroundColor ?? new PColor(0.56f, 0.78f, 0.42f);
        if (groundColor.a > 0)
        {
            // A ground square that follows the camera, large enough that the fog hides its edge.
            var size = _farClip * 2.2f;
            var centre = new Vector3(MathF.Round(_pose.Position.X / 10f) * 10f, settings?.GroundHeight ?? 0f, MathF.Round(_pose.Position.Z / 10f) * 10f);
            _single.Clear();
            _single.Add(Pack(Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(centre) * Mirror, groundColor));
            DrawBatch(_meshes[(int)Shape.Plane], _single, Shaders.PatternGround);
        }

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        if (_shadows.Count > 0)
        {
            DrawBatch(_disc, _shadows, Shaders.PatternShadow);
        }

        DrawTransparent();
        CollectParticles(reg);
        if (_particles.Count > 0)
        {
            DrawBatch(_meshes[(int)Shape.Quad], _particles, Shaders.PatternSoftDisc);
        }

        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>World texts as cards over the 3D view, far ones first so near ones cover them.</summary>
    public void DrawWorldTexts(Engine engine, int width, int height)
    {
        _textLayout.Run(engine, _pose, _farClip, width, height, this);
        var items = _textLayout.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!item.Hidden)
            {
                DrawWorldText(item);
            }
        }
    }

    Vector2 IWorldTextMeasure.Measure(WorldText t, float size) => Measure(t, size);

    private Vector2 Measure(WorldText t, float size)
    {
        if (t.RendererData is not Utf8Label label)
        {
            label = new Utf8Label();
            t.RendererData = label;
        }

        if (label.Version != t.Version)
        {
            label.Set(t.Chars, t.Version);
        }

        if (label.MeasuredSize != size || label.MeasuredBold != t.Bold)
        {
            fixed (byte* p = label.Bytes)
            {
                label.Measured = _fonts.Measure(t.Bold, p, size);
            }

            label.MeasuredSize = size;
            label.MeasuredBold = t.Bold;
        }

        return label.Measured;
    }

    private void DrawWorldText(in PlacedWorldText item)
    {
        var t = item.Text;
        var size = item.Pixels;
        var topLeft = item.TextTopLeft;
        var label = (Utf8Label)t.RendererData!;
        fixed (byte* p = label.Bytes)
        {
            var card = t.CardColor;
            if (card.a > 0)
            {
                // The layout's box is the card: text plus padding, where it was placed clear of the others.
                var rect = new Rectangle(item.Box.X, item.Box.Y, item.Box.Width, item.Box.Height);
                Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + size * 0.08f, rect.Width, rect.Height), 0.45f, 8, new RColor(0, 0, 0, (int)(60 * card.a)));
                Raylib.DrawRectangleRounded(rect, 0.45f, 8, ToRaylib(card));
                _fonts.Draw(t.Bold, p, topLeft, size, ToRaylib(t.Color));
            }
            else
            {
                _fonts.DrawOutlined(t.Bold, p, topLeft, size, ToRaylib(t.Color), new RColor(30, 35, 50, (int)(200 * t.Color.a)));
            }
        }
    }

    private void CollectRenderables(RenderRegistry reg, float groundHeight, float dt)
    {
        foreach (var b in _batches)
        {
            b.Clear();
        }

        _shadows.Clear();
        _transparentCount = 0;
        var focus = reg.Focus is { gameObject.activeInHierarchy: true } f ? f : null;
        if (focus is not null)
        {
            // The avatar's feet and head, in Raylib's coordinates: whatever hides either from the camera fades.
            var p = focus.position;
            _focusLow = ToRay(p + new Vector3(0, OccluderFeet, 0));
            _focusHigh = ToRay(p + new Vector3(0, OccluderHead, 0));
        }

        var list = reg.Renderables;
        var drawn = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible)
            {
                continue;
            }

            var c = Cached(r);
            if (r.CastsBlobShadow)
            {
                AddShadow(c.Position, c.ShadowWidth, groundHeight, r.Color.a);
            }

            if (!InFrustum(c.Centre, c.Radius))
            {
                continue;
            }

            drawn++;
            var color = r.DisplayColor;
            if (focus is not null)
            {
                var target = c.StillFrames >= StillBeforeFading && Covers(c, r, focus) ? OccluderAlpha : 1f;
                c.Fade = target < c.Fade ? MathF.Max(target, c.Fade - dt * FadeRate) : MathF.Min(target, c.Fade + dt * FadeRate);
                color = color with { a = color.a * c.Fade };
            }

            var distance = Vector3.Distance(c.Centre, _camera.Position);
            var program = Shaders.Program(PatternOf(r.Pattern), Fogged(distance, c.Radius, _fogStart));
            if (color.a < 0.995f)
            {
                if (color.a <= 0.003f)
                {
                    continue;
                }

                if (_transparentCount == _transparent.Length)
                {
                    Array.Resize(ref _transparent, _transparent.Length * 2);
                }

                _transparent[_transparentCount++] = new TransparentItem(
                    Vector3.DistanceSquared(c.Centre, _camera.Position), (int)r.Shape, program, Pack(c.World, color));
                continue;
            }

            var far = distance - c.Radius > FarDistance ? 1 : 0;
            _batches[(far * ShapeCount + (int)r.Shape) * ProgramCount + program].Add(Pack(c.World, color));
        }

        DrawnCount = drawn;
    }

    // A renderable's world matrix and bounds, recomputed only when its transform (or an ancestor's), size, offset or
    // shape changed: most of the city never moves, and rebuilding its matrices every frame was most of this pass.
    private static RenderableCache Cached(Renderable r)
    {
        if (r.RendererData is not RenderableCache c)
        {
            c = new RenderableCache();
            r.RendererData = c;
        }

        var t = r.transform;
        var version = t.Version;
        if (c.Version == version && ReferenceEquals(c.Parent, t.parent) && c.Size == r.Size && c.Offset == r.Offset && c.Shape == r.Shape)
        {
            if (c.StillFrames < int.MaxValue)
            {
                c.StillFrames++;
            }

            return c;
        }

        c.Version = version;
        c.Parent = t.parent;
        c.Size = r.Size;
        c.Offset = r.Offset;
        c.Shape = r.Shape;
        c.StillFrames = 0;
        var size = r.Size;
        if (r.Shape == Shape.Plane)
        {
            size.Y = 1f;
        }
        else if (r.Shape == Shape.Quad)
        {
            size.Z = 1f;
        }

        var position = t.position;
        var rotation = t.rotation;
        var scale = t.lossyScale;
        var world = Matrix4x4.CreateScale(size * scale) * Matrix4x4.CreateTranslation(r.Offset * scale)
            * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var m = world * Mirror;
        c.World = m;
        c.Position = position;
        c.ShadowWidth = MathF.Max(size.X * scale.X, size.Z * scale.Z);
        c.Centre = new Vector3(m.M41, m.M42, m.M43);
        c.Radius = 0.5f * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22
            + m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        c.HasInverse = false;
        return c;
    }

    /// <summary>
    /// Whether any part of a shape (its bounding sphere, at this distance from the camera) may reach into the fog;
    /// a metre short of the fog's start, so rounding at a shape's far edge cannot matter.
    /// </summary>
    internal static bool Fogged(float distance, float radius, float fogStart) => distance + radius >= fogStart - 1f;

    // Whether a still, solid shape stands between the camera and the avatar's feet or head (not the ground it stands
    // on, not the avatar's own parts, not a shape it stands inside).
    private bool Covers(RenderableCache c, Renderable r, Transform focus)
    {
        if (c.Shape is Shape.Plane or Shape.Quad)
        {
            return false;
        }

        var eye = _camera.Position;
        if (!NearSegment(c.Centre, c.Radius, eye, _focusLow) && !NearSegment(c.Centre, c.Radius, eye, _focusHigh))
        {
            return false;
        }

        for (var t = r.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, focus))
            {
                return false;
            }
        }

        if (!c.HasInverse)
        {
            c.HasInverse = Matrix4x4.Invert(c.World, out c.Inverse);
            if (!c.HasInverse)
            {
                return false;
            }
        }

        var localEye = Vector3.Transform(eye, c.Inverse);
        return CutsUnitBox(localEye, Vector3.Transform(_focusLow, c.Inverse))
            || CutsUnitBox(localEye, Vector3.Transform(_focusHigh, c.Inverse));
    }

    private static bool NearSegment(Vector3 centre, float radius, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = MathX.Clamp01(Vector3.Dot(centre - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()));
        return Vector3.DistanceSquared(a + ab * t, centre) <= radius * radius;
    }

    // The segment from a to b crosses the unit box about the origin, and b (the avatar) is not inside it.
    internal static bool CutsUnitBox(Vector3 a, Vector3 b)
    {
        if (MathF.Abs(b.X) <= 0.5f && MathF.Abs(b.Y) <= 0.5f && MathF.Abs(b.Z) <= 0.5f)
        {
            return false;
        }

        var d = b - a;
        var enter = 0f;
        var exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var step = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(step) < 1e-7f)
            {
                if (start < -0.5f || start > 0.5f)
                {
                    return false;
                }

                continue;
            }

            var t0 = (-0.5f - start) / step;
            var t1 = (0.5f - start) / step;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }

    private void AddShadow(Vector3 position, float width, float groundHeight, float alpha)
    {
        var above = position.Y - groundHeight;
        if (above < -0.5f || above > 8f)
        {
            return;
        }

        // The shadow fades and widens a little as its caster rises, which is all a blob needs to read as height.
        var fade = MathX.Clamp01(1f - above / 8f);
        var d = width * (2.1f + above * 0.1f);
        // Lifted a little above the feet, so kerbs and pads the caster stands on do not cover it.
        var m = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(position.X, MathF.Max(groundHeight, position.Y) + 0.18f, position.Z) * Mirror;
        _shadows.Add(Pack(m, new PColor(0.05f, 0.08f, 0.12f, 0.5f * fade * MathX.Clamp01(alpha))));
    }

    private void CollectParticles(RenderRegistry reg)
    {
        _particles.Clear();
        var emitters = reg.Emitters;
        var rot = Matrix4x4.CreateFromQuaternion(_pose.Rotation);
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            var ps = e.Particles;
            for (var k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                var fade = 1f - p.Progress;
                var c = p.Color;
                var m = Matrix4x4.CreateScale(p.Size) * rot * Matrix4x4.CreateTranslation(p.Position) * Mirror;

                // Particles are unlit: the shader reads an alpha above 1.5 as "no lighting".
                _particles.Add(Pack(m, c with { a = 2f + c.a * MathX.Clamp01(fade * 1.6f) }));
            }
        }
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0)
        {
            return;
        }

        _transparent.AsSpan(0, _transparentCount).Sort(FarToNear);
        var i = 0;
        while (i < _transparentCount)
        {
            var shape = _transparent[i].Shape;
            var program = _transparent[i].Program;
            _single.Clear();
            while (i < _transparentCount && _transparent[i].Shape == shape && _transparent[i].Program == program)
            {
                _single.Add(_transparent[i].Matrix);
                i++;
            }

            DrawBatch(_meshes[shape], _single, program);
        }
    }

    private void DrawBatch(Mesh mesh, Batch batch, int program)
    {
        if (_shaders[program].Id == 0)
        {
            LoadProgram(program);
        }

        _material.Shader = _shaders[program];
        fixed (Matrix4x4* p = batch.Items)
        {
            Raylib.DrawMeshInstanced(mesh, _material, p, batch.Count);
        }
    }

    // Programs are compiled when first drawn with: most scenes use a few of them, and each costs a couple of
    // milliseconds to build.
    private void LoadProgram(int program)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.FragmentFor(program));
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _shaders[program] = shader;
        _locs[program] = new ShaderLocs(
            Raylib.GetShaderLocation(shader, "lightDir"),
            Raylib.GetShaderLocation(shader, "lightColor"),
            Raylib.GetShaderLocation(shader, "ambient"),
            Raylib.GetShaderLocation(shader, "camPos"),
            Raylib.GetShaderLocation(shader, "fogColor"),
            Raylib.GetShaderLocation(shader, "fogRange"));
        SetUniforms(program);
    }

    private void SetUniforms(int program)
    {
        var shader = _shaders[program];
        var locs = _locs[program];
        var u = _uniforms;
        SetVec3(shader, locs.LightDir, u.LightDir);
        SetVec3(shader, locs.LightColor, u.LightColor);
        SetVec3(shader, locs.Ambient, u.Ambient);
        SetVec3(shader, locs.CamPos, u.CamPos);
        SetVec3(shader, locs.FogColor, u.FogColor);
        var fogRange = u.FogRange;
        Raylib.SetShaderValue(shader, locs.FogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    // The pointer overloads: the generic ones copy the value into an array first.
    private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private static int PatternOf(SurfacePattern p) => p switch
    {
        SurfacePattern.Windows => Shaders.PatternWindows,
        SurfacePattern.LaneMarks => Shaders.PatternLanes,
        SurfacePattern.Stripes => Shaders.PatternStripes,
        SurfacePattern.Tiles => Shaders.PatternTiles,
        _ => Shaders.PatternNone,
    };

    /// <summary>The instance layout the shader reads: Raylib's column order, with the colour in the spare bottom row.</summary>
    private static Matrix4x4 Pack(in Matrix4x4 m, PColor c) => new(
        m.M11, m.M21, m.M31, m.M41,
        m.M12, m.M22, m.M32, m.M42,
        m.M13, m.M23, m.M33, m.M43,
        c.r, c.g, c.b, c.a);

    public static Vector3 ToRay(Vector3 p) => new(p.X, p.Y, -p.Z);

    private static Vector3 ToRayDir(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static RColor ToRaylib(PColor c) => new(
        (byte)(MathX.Clamp01(c.r) * 255f + 0.5f), (byte)(MathX.Clamp01(c.g) * 255f + 0.5f),
        (byte)(MathX.Clamp01(c.b) * 255f + 0.5f), (byte)(MathX.Clamp01(c.a) * 255f + 0.5f));

    private void BuildFrustum(int width, int height, float near)
    {
        var aspect = height > 0 ? width / (float)height : 1f;
        var view = Matrix4x4.CreateLookAt(_camera.Position, _camera.Target, _camera.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.Max(1f, _camera.FovY) * MathX.Deg2Rad, aspect, near, _farClip);
        var vp = view * proj;

        // Planes from the columns of the row-vector clip matrix: left, right, bottom, top, near, far.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _frustum[0] = Normalize(c4 + c1);
        _frustum[1] = Normalize(c4 - c1);
        _frustum[2] = Normalize(c4 + c2);
        _frustum[3] = Normalize(c4 - c2);
        _frustum[4] = Normalize(c3);
        _frustum[5] = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    private bool InFrustum(Vector3 c, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var shader in _shaders)
        {
            if (shader.Id != 0)
            {
                Raylib.UnloadShader(shader);
            }
        }
    }

    private sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;

        public void Clear() => Count = 0;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }

            Items[Count++] = m;
        }
    }

    /// <summary>What the renderer keeps of a renderable between frames.</summary>
    private sealed class RenderableCache
    {
        public int Version = int.MinValue;
        public Transform? Parent;
        public Vector3 Size;
        public Vector3 Offset;
        public Shape Shape;
        public Matrix4x4 World;
        public Matrix4x4 Inverse;
        public bool HasInverse;
        public Vector3 Position;
        public float ShadowWidth;
        public Vector3 Centre;
        public float Radius;
        public int StillFrames;
        public float Fade = 1f;
    }

    private readonly record struct TransparentItem(float DistanceSquared, int Shape, int Program, Matrix4x4 Matrix);

    private readonly record struct Uniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 CamPos, Vector3 FogColor, Vector2 FogRange);

    private readonly record struct ShaderLocs(int LightDir, int LightColor, int Ambient, int CamPos, int FogColor, int FogRange);

}
