namespace DravikCity.Desktop.Rendering;

/// <summary>
/// The lit shader of the 3D view. Every instance carries its colour in the spare bottom row of its transform, so a
/// whole shape's worth of objects is one instanced draw. A colour alpha above 1.5 means unlit (alpha − 2).
/// The fragment shader is compiled once per pattern: a software rasteriser runs both sides of every branch on its
/// vector lanes, so one shader with a branch per pattern would pay for all of them on every pixel.
/// Each pattern also has a program without fog, for shapes wholly nearer than the fog's start: there the fog adds
/// nothing to the colour, yet working it out (and carrying the world position to every pixel) was a sixth of the
/// pixel work.
/// </summary>
internal static class Shaders
{
    public const int PatternCount = 8;

    /// <summary>Programs: every pattern with fog, then every pattern without.</summary>
    public const int ProgramCount = 2 * PatternCount;

    /// <summary>The program of a pattern, with or without fog.</summary>
    public static int Program(int pattern, bool fogged) => fogged ? pattern : PatternCount + pattern;

    /// <summary>The fragment shader of one program (see <see cref="Program"/>).</summary>
    public static string FragmentFor(int program)
    {
        var afterVersion = Fragment.IndexOf('\n', StringComparison.Ordinal) + 1;
        var pattern = program % PatternCount;
        var fog = program < PatternCount ? 1 : 0;
        return Fragment.Insert(afterVersion, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"#define PATTERN {pattern}\n#define FOG {fog}\n"));
    }

    public const int PatternNone = 0;
    public const int PatternWindows = 1;
    public const int PatternLanes = 2;
    public const int PatternStripes = 3;
    public const int PatternTiles = 4;
    public const int PatternShadow = 5;
    public const int PatternSoftDisc = 6;
    public const int PatternGround = 7;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec3 fragLocal;
        out vec3 fragLocalNormal;
        flat out vec3 fragScale;
        flat out vec4 fragColor;

        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            // The transform is a rotation (with the mirror) times a scale, so its inverse transpose is the
            // transform itself after dividing the normal by the squared scale.
            vec3 scale = vec3(length(m[0].xyz), length(m[1].xyz), length(m[2].xyz));
            fragScale = scale;
            fragNormal = mat3(m) * (vertexNormal / max(scale * scale, vec3(1e-8)));
            fragLocal = vertexPosition;
            fragLocalNormal = vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;
        flat in vec3 fragScale;
        flat in vec4 fragColor;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor;
            bool unlit = base.a > 1.5;
            if (unlit) base.a -= 2.0;
            vec3 col = base.rgb;
            float alpha = base.a;
            vec3 l = fragLocal * fragScale;

        #if PATTERN == 1
            {
                if (abs(fragLocalNormal.y) < 0.5)
                {
                    bool sideX = abs(fragLocalNormal.x) > 0.5;
                    float width = sideX ? fragScale.z : fragScale.x;
                    float along = (sideX ? fragLocal.z : fragLocal.x) + 0.5;
                    float h = (fragLocal.y + 0.5) * fragScale.y;
                    float cols = max(1.0, floor(width / 1.5));
                    float fu = fract(along * cols);
                    float rows = floor((fragScale.y - 0.7) / 1.7);
                    float v = (h - 0.7) / 1.7;
                    float fv = fract(v);
                    if (v >= 0.0 && v < rows && fu > 0.24 && fu < 0.76 && fv > 0.22 && fv < 0.78)
                    {
                        col = mix(col, vec3(0.70, 0.86, 0.98), 0.78);
                    }
                    if (h < 0.18) col *= 0.8;
                }
                else if (fragLocalNormal.y > 0.5)
                {
                    float edge = min(fragScale.x * 0.5 - abs(l.x), fragScale.z * 0.5 - abs(l.z));
                    col *= edge < 0.25 ? 1.02 : 0.80;
                }
            }
        #elif PATTERN == 2
            {
                if (fragLocalNormal.y > 0.5)
                {
                    bool alongZ = fragScale.z >= fragScale.x;
                    float across = alongZ ? l.x : l.z;
                    float along = alongZ ? l.z : l.x;
                    float halfWidth = (alongZ ? fragScale.x : fragScale.z) * 0.5;
                    if (abs(across) < 0.09 && fract(along / 3.0) < 0.5) col = vec3(0.97, 0.97, 0.95);
                    float e = halfWidth - abs(across);
                    if (e > 0.18 && e < 0.32) col = mix(col, vec3(0.92), 0.8);
                }
            }
        #elif PATTERN == 3
            {
                if (fract((l.x + l.y + l.z) / 0.8) < 0.5) col *= 0.3;
            }
        #elif PATTERN == 4
            {
                float c = mod(floor(l.x / 1.5) + floor(l.z / 1.5), 2.0);
                col *= c > 0.5 ? 0.94 : 1.0;
            }
        #elif PATTERN == 5
            {
                float d = length(fragLocal.xz) * 2.0;
                alpha *= (1.0 - smoothstep(0.4, 1.0, d));
                unlit = true;
            }
        #elif PATTERN == 6
            {
                float d = length(fragLocal.xy) * 2.0;
                alpha *= (1.0 - smoothstep(0.3, 1.0, d));
                unlit = true;
            }
        #elif PATTERN == 7
            {
                vec2 w = fragWorld.xz;
                float n = sin(w.x * 0.35) * sin(w.y * 0.31) + 0.5 * sin(w.x * 0.9 + w.y * 0.7);
                col *= 0.96 + 0.04 * n;
            }
        #endif

            vec3 lit = col;
            if (!unlit)
            {
                vec3 n = normalize(fragNormal);
                float diff = max(dot(n, -lightDir), 0.0);
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                lit = col * (amb + lightColor * diff * 0.75);
            }

        #if FOG
            float d = distance(camPos, fragWorld);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, f), alpha);
        #else
            finalColor = vec4(lit, alpha);
        #endif
        }
        """;
}
