using System.Numerics;
using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// One frame drawn straight into the window's back buffer: the game's view in a viewport above the banner strip,
/// then the banner and the cards over the whole window, with no off-screen copies.
/// The game has always been shown through two blended copies onto black (its view into the window's picture, that
/// picture into the window), so wherever something see-through was drawn the shown colour is its colour times the
/// alpha the blending left there, once per copy. Players know the city with those deeper shadows, rims and dimmed
/// backdrops, so two flat blend passes keep that look without the copies: the first does what copying the view did
/// (colour times alpha, and the alpha the copy left), the second what showing the picture did.
/// A back buffer without alpha reads it as 1, and the passes then change nothing.
/// </summary>
internal sealed class WindowFrame : IDisposable
{
    // The passes read nothing: a shader that samples no texture keeps them to the cost of the blend.
    private const string FlatFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Made after the first frame: on a software driver a new shader costs a compile at its first draw, and until it is
    // there Raylib's own shader draws the same white, from the shapes' solid texel.
    private Shader _flat;
    private bool _shown;

    private const int GlZero = 0;
    private const int GlDstAlpha = 0x0304;
    private const int GlOneMinusDstAlpha = 0x0305;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Draws from here into the game's view, the top <paramref name="viewHeight"/> rows, with y down from its top.</summary>
    public static void BeginGameView(int width, int height, int viewHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, height - viewHeight, width, viewHeight);
        Ortho(width, viewHeight);
    }

    /// <summary>Ends the game's view: what copying it into the window's picture did to its colours.</summary>
    public void EndGameView(int width, int height, int viewHeight)
    {
        if (_shown && _flat.Id == 0)
        {
            _flat = Raylib.LoadShaderFromMemory(null, FlatFragment);
        }

        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOneMinusDstAlpha, GlDstAlpha, GlFuncAdd, GlFuncAdd);
        FlatPass(BlendMode.CustomSeparate, width, viewHeight);
        Rlgl.Viewport(0, 0, width, height);
        Ortho(width, height);
    }

    /// <summary>After the banner and the cards: what showing the picture in the window did to its colours.</summary>
    public void Finish(int width, int height)
    {
        Rlgl.SetBlendFactors(GlZero, GlDstAlpha, GlFuncAdd);
        FlatPass(BlendMode.Custom, width, height);
        _shown = true;
    }

    private void FlatPass(BlendMode mode, int width, int height)
    {
        var own = _flat.Id != 0;
        if (own)
        {
            Raylib.BeginShaderMode(_flat);
        }

        Raylib.BeginBlendMode(mode);
        Raylib.DrawRectangle(0, 0, width, height, Color.White);
        Raylib.EndBlendMode();
        if (own)
        {
            Raylib.EndShaderMode();
        }
    }

    public void Dispose()
    {
        if (_flat.Id != 0)
        {
            Raylib.UnloadShader(_flat);
        }
    }

    /// <summary>
    /// The 3D view for a viewport of this size: Raylib's own mode takes its aspect from the whole window, so this sets
    /// the same perspective and view it would for the viewport. <see cref="Raylib.EndMode3D"/> ends it.
    /// </summary>
    public static void Begin3D(in Camera3D camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var aspect = (float)width / height;
        var near = Rlgl.GetCullDistanceNear();
        var top = near * Math.Tan(camera.FovY * 0.5 * (MathF.PI / 180f));
        var right = top * aspect;
        Multiply(Raymath.MatrixFrustum(-right, right, -top, top, near, Rlgl.GetCullDistanceFar()));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Multiply(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        Rlgl.EnableDepthTest();
    }

    // Raylib's column order, from the stack: the binding's overload for a matrix allocates an array per call.
    private static unsafe void Multiply(in Matrix4x4 m)
    {
        var f = stackalloc float[16]
        {
            m.M11, m.M21, m.M31, m.M41, m.M12, m.M22, m.M32, m.M42,
            m.M13, m.M23, m.M33, m.M43, m.M14, m.M24, m.M34, m.M44,
        };
        Rlgl.MultMatrixf(f);
    }

    private static void Ortho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Multiply(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
