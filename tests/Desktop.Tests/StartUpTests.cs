/*
 * Builds small scenes in an engine without a window and checks whether DesktopHost.Has3DContent
 * finds something that needs the 3D view. Each scene's description is also its script: the test
 * searches it for phrases to choose the components, so rewording a row can build a different
 * scene.
 */
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Desktop.Tests;

[Collection("Statics")]
public sealed class StartUpTests
{
    public static TheoryData<string, bool> Scenes => new()
    {
        { "nothing, no look of its own (the default ground)", true },
        { "nothing, a look without ground", false },
        { "a box, a look without ground", true },
        { "a world text, a look without ground", true },
        { "particles, a look without ground", true },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_3D_view_is_needed_on_the_first_frame_only_for_a_scene_with_something_in_3D(string scene, bool needed)
    {
        var engine = new Engine();
        if (scene.Contains("without ground", StringComparison.Ordinal))
        {
            // A clear ground colour takes the default ground out of the answer, leaving the object
            // added below to decide it. The first row skips this and expects true from the ground
            // alone.
            new GameObject("look", engine).AddComponent<RenderSettings>().GroundColor = Color.clear;
        }

        if (scene.StartsWith("a box", StringComparison.Ordinal))
        {
            new GameObject("box", engine).AddComponent<Renderable>();
        }
        else if (scene.StartsWith("a world text", StringComparison.Ordinal))
        {
            new GameObject("sign", engine).AddComponent<WorldText>();
        }
        else if (scene.StartsWith("particles", StringComparison.Ordinal))
        {
            new GameObject("sparks", engine).AddComponent<ParticleEmitter>();
        }

        Assert.Equal(needed, DesktopHost.Has3DContent(engine.Rendering));
    }
}
