using System.Numerics;
using DravikCity.Desktop.Rendering;

namespace DravikCity.Desktop.Tests;

public sealed class SceneGeometryTests
{
    [Theory]
    [InlineData("sphere")]
    [InlineData("far sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    public void Round_meshes_weld_their_poles_and_seams_and_keep_no_triangle_without_area(string name)
    {
        // The renderer's near and far meshes.
        var mesh = name switch
        {
            "sphere" => MeshFactory.CapsuleGeometry(10, 16, 0f),
            "far sphere" => MeshFactory.CapsuleGeometry(4, 7, 0f),
            "capsule" => MeshFactory.CapsuleGeometry(10, 16, 0.5f),
            _ => MeshFactory.CylinderGeometry(16),
        };
        mesh.Weld();

        // Vertices a hair apart with the same normal are one point the rasteriser shades twice per instance.
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            for (var k = i + 1; k < mesh.Positions.Count; k++)
            {
                var apart = Vector3.Distance(mesh.Positions[i], mesh.Positions[k]) > 1e-5f
                    || Vector3.Distance(mesh.Normals[i], mesh.Normals[k]) > 1e-5f;
                Assert.True(apart, name + ": vertices " + i + " and " + k + " are the same point");
            }
        }

        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-6f, name + ": triangle " + t / 3 + " has no area");
        }
    }

    [Theory]
    // Wholly nearer than the fog's start, even with the metre of margin.
    [InlineData(10f, 2f, 80f, false)]
    [InlineData(76f, 2.9f, 80f, false)]
    // The centre is clear but the far side reaches the fog (or the margin before it).
    [InlineData(76f, 3.5f, 80f, true)]
    [InlineData(60f, 25f, 80f, true)]
    // A long road whose centre is near still reaches far.
    [InlineData(5f, 120f, 80f, true)]
    [InlineData(300f, 1f, 80f, true)]
    // The map's fog starts far away: almost everything is clear of it.
    [InlineData(300f, 20f, 400f, false)]
    public void Only_shapes_that_may_reach_the_fog_are_drawn_with_it(float distance, float radius, float fogStart, bool fogged)
    {
        Assert.Equal(fogged, SceneRenderer.Fogged(distance, radius, fogStart));
    }
}
