/*
 * Loads the loading scene by its build index and checks what the splash shows and what it leaves
 * out of the 3D view. Each test first replaces the static resource loaders, then registers the
 * scene and loads it, because the loaders must be in place when the scene asks for its logo and
 * text.
 */
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Loading;
using DravikCity.Platform.Cameras;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class StudioSplashTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_loading_scene_shows_the_shipped_studio_logo_over_the_publishers_colour_and_word_mark()
    {
        // The loader answers for the studio logo's name alone, so the sprite found below must have
        // been requested under that name. The text loader gives null, and the background is then
        // the default brand colour.
        QuorvaneResources.LoadSprite = name => name == QuorvaneResources.StudioLogo ? "StudioLogo.png" : null;
        QuorvaneResources.LoadText = _ => null;
        LoadingScene.Register(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);

        var helper = _f.Engine.FindObjectOfType<QuorvaneStudioLogoHelper>()!;
        Assert.True(helper.canvas!.activeSelf);
        Assert.Equal("StudioLogo.png", helper.logoImage!.sprite);
        Assert.All(helper.dravikLogo!, o => Assert.True(o!.activeSelf));
        Assert.Equal(QuorvaneBrandingDefaults.DravikBackgroundColor, _f.Engine.Cameras.Main!.backgroundColor);
    }

    [Fact]
    public void The_loading_scene_has_nothing_in_3D_and_no_ground()
    {
        // The window shows the splash without making the 3D view's shaders: nothing here may need them.
        QuorvaneResources.LoadSprite = _ => null;
        QuorvaneResources.LoadText = _ => null;
        LoadingScene.Register(_f.Engine.Scenes);
        _f.Host.LoadScene(LoadingScene.BuildIndex);
        // One frame is run so that objects made during it would be counted too.
        _f.Host.Step();

        var look = _f.Engine.Rendering;
        Assert.Empty(look.Renderables);
        Assert.Empty(look.Texts);
        Assert.Empty(look.Emitters);
        // An alpha of 0 is how the settings express that there is no ground.
        Assert.Equal(0f, look.Settings!.GroundColor.a);
    }
}
