using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// Unit meshes centred on the origin (one unit across), uploaded once. The renderer scales them by each renderable's
/// size, so one mesh per shape serves every object. Every triangle winds counter-clockwise as seen from inside: the
/// renderer's mirror into Raylib's coordinates turns that into the usual counter-clockwise front faces.
/// </summary>
internal static unsafe class MeshFactory
{
    internal sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>
        /// Merges vertices that differ only in texture coordinates (seams, poles) and drops the triangles that collapse:
        /// no shader reads the coordinates, and a software rasteriser shades every distinct vertex of every instance.
        /// </summary>
        internal void Weld()
        {
            var map = new int[Positions.Count];
            var first = new Dictionary<(Vector3, Vector3), int>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            for (var i = 0; i < Positions.Count; i++)
            {
                var key = (Positions[i], Normals[i]);
                if (!first.TryGetValue(key, out var k))
                {
                    k = positions.Count;
                    first[key] = k;
                    positions.Add(Positions[i]);
                    normals.Add(Normals[i]);
                    uvs.Add(Uvs[i]);
                }

                map[i] = k;
            }

            var indices = new List<ushort>();
            for (var i = 0; i + 2 < Indices.Count; i += 3)
            {
                var a = map[Indices[i]];
                var b = map[Indices[i + 1]];
                var c = map[Indices[i + 2]];
                if (a == b || b == c || a == c)
                {
                    continue;
                }

                indices.Add((ushort)a);
                indices.Add((ushort)b);
                indices.Add((ushort)c);
            }

            Positions.Clear();
            Positions.AddRange(positions);
            Normals.Clear();
            Normals.AddRange(normals);
            Uvs.Clear();
            Uvs.AddRange(uvs);
            Indices.Clear();
            Indices.AddRange(indices);
        }

        public void Tri(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        public Mesh Upload()
        {
            Weld();
            var mesh = new Mesh
            {
                VertexCount = Positions.Count,
                TriangleCount = Indices.Count / 3,
                Vertices = (float*)NativeMemory.Alloc((nuint)(Positions.Count * 3 * sizeof(float))),
                Normals = (float*)NativeMemory.Alloc((nuint)(Positions.Count * 3 * sizeof(float))),
                TexCoords = (float*)NativeMemory.Alloc((nuint)(Positions.Count * 2 * sizeof(float))),
                Indices = (ushort*)NativeMemory.Alloc((nuint)(Indices.Count * sizeof(ushort))),
            };
            for (var i = 0; i < Positions.Count; i++)
            {
                mesh.Vertices[i * 3] = Positions[i].X;
                mesh.Vertices[i * 3 + 1] = Positions[i].Y;
                mesh.Vertices[i * 3 + 2] = Positions[i].Z;
                mesh.Normals[i * 3] = Normals[i].X;
                mesh.Normals[i * 3 + 1] = Normals[i].Y;
                mesh.Normals[i * 3 + 2] = Normals[i].Z;
                mesh.TexCoords[i * 2] = Uvs[i].X;
                mesh.TexCoords[i * 2 + 1] = Uvs[i].Y;
            }

            for (var i = 0; i < Indices.Count; i++)
            {
                mesh.Indices[i] = Indices[i];
            }

            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    public static Mesh Box()
    {
        var b = new Builder();
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(b, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX);
        Face(b, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return b.Upload();
    }

    private static void Face(Builder b, Vector3 n, Vector3 up, Vector3 right)
    {
        var c = n * 0.5f;
        var i0 = b.Add(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 0));
        var i1 = b.Add(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 0));
        var i2 = b.Add(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 1));
        var i3 = b.Add(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 1));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
    }

    /// <summary>A flat square in the XZ plane facing up.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        var i0 = b.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return b.Upload();
    }

    /// <summary>A flat square in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return b.Upload();
    }

    public static Mesh Cylinder(int segments = 20) => CylinderGeometry(segments).Upload();

    internal static Builder CylinderGeometry(int segments)
    {
        var b = new Builder();
        for (var cap = 0; cap < 2; cap++)
        {
            var y = cap == 0 ? 0.5f : -0.5f;
            var n = new Vector3(0, cap == 0 ? 1 : -1, 0);
            var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = b.Positions.Count;
            for (var i = 0; i <= segments; i++)
            {
                var a = Around(i, segments);
                b.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }

            for (var i = 0; i < segments; i++)
            {
                // Both caps wind the same way as seen from inside, like every other face.
                if (cap == 0)
                {
                    b.Tri(centre, first + i, first + i + 1);
                }
                else
                {
                    b.Tri(centre, first + i + 1, first + i);
                }
            }
        }

        var side = b.Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = Around(i, segments);
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(new Vector3(n.X * 0.5f, 0.5f, n.Z * 0.5f), n, new Vector2(i / (float)segments, 1));
            b.Add(new Vector3(n.X * 0.5f, -0.5f, n.Z * 0.5f), n, new Vector2(i / (float)segments, 0));
        }

        for (var i = 0; i < segments; i++)
        {
            var k = side + i * 2;
            b.Tri(k, k + 1, k + 3);
            b.Tri(k, k + 3, k + 2);
        }

        return b;
    }

    // The last step round is the first again: 2 pi's sine and cosine are not quite 0 and 1 in floats, which kept the
    // seam's vertices apart when the mesh was welded.
    private static float Around(int step, int segments) => step % segments * MathF.Tau / segments;

    public static Mesh Sphere(int rings = 12, int segments = 18) => Capsule(rings, segments, 0f);

    /// <summary>
    /// A capsule one unit wide and one unit high whose round ends take <paramref name="capHeight"/> each; with no cap
    /// height left for the middle it is a sphere.
    /// </summary>
    public static Mesh Capsule(int rings = 12, int segments = 18, float middle = 0.5f) => CapsuleGeometry(rings, segments, middle).Upload();

    internal static Builder CapsuleGeometry(int rings, int segments, float middle)
    {
        var b = new Builder();
        var half = rings / 2;
        var capY = (1f - middle) * 0.5f;
        for (var r = 0; r <= rings + (middle > 0 ? 1 : 0); r++)
        {
            // Rings of the upper cap, then (for a capsule) the same ring again lower down, then the lower cap.
            var ringIndex = middle > 0 && r > half ? r - 1 : r;
            var phi = ringIndex * MathF.PI / rings;
            var ny = MathF.Cos(phi);
            // sin(pi) is not quite 0 in floats: the lower pole's ring is made one point, as the upper one is.
            var nr = ringIndex == rings ? 0f : MathF.Sin(phi);
            var offset = middle > 0 ? (r <= half ? middle * 0.5f : -middle * 0.5f) : 0f;
            for (var s = 0; s <= segments; s++)
            {
                var a = Around(s, segments);
                var n = new Vector3(MathF.Cos(a) * nr, ny, MathF.Sin(a) * nr);
                var p = new Vector3(n.X * 0.5f, ny * capY + offset, n.Z * 0.5f);
                b.Add(p, Vector3.Normalize(n with { Y = n.Y * 0.5f / MathF.Max(capY, 1e-3f) }), new Vector2(s / (float)segments, 1f - r / (float)(rings + 1)));
            }
        }

        var ringCount = rings + (middle > 0 ? 2 : 1);
        for (var r = 0; r < ringCount - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var c = a + segments + 1;
                b.Tri(a, c, c + 1);
                b.Tri(a, c + 1, a + 1);
            }
        }

        return b;
    }
}
