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
}
