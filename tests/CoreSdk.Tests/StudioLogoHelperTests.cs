/*
 * Checks how a QuorvaneStudioLogoHelper treats the studio logo layer, the camera background and
 * the publisher objects for different settings texts. Build replaces the static resource loaders
 * first, then creates the scene inside an Engine.BeginBuild scope. The tests assert on the scene
 * as soon as Build returns, so the helper's work must be finished when that scope closes. The
 * loaders are static, which is why the class belongs to the "Statics" collection. The last test
 * reads the real content folder instead of supplied text.
 */
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.UI;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class StudioLogoHelperTests : CoreFixture
{
    private GameCamera _camera = null!;
    private GameObject _canvas = null!;
    private UiImage _logo = null!;
    private GameObject _mark = null!;

    /// <summary>
    /// Passing null for settings stands for a missing settings text, and withSprite false for a
    /// missing studio logo. With withCamera false, _camera stays null, so such a test must not read
    /// it.
    /// </summary>
    private QuorvaneStudioLogoHelper Build(string? settings, bool withSprite, bool withCamera = true)
    {
        QuorvaneResources.LoadText = name => name == QuorvaneResources.LogoEditorSettings ? settings : null;
        QuorvaneResources.LoadSprite = name => withSprite && name == QuorvaneResources.StudioLogo ? "/content/StudioLogo.png" : null;
        QuorvaneStudioLogoHelper helper;
        using (Engine.BeginBuild())
        {
            if (withCamera)
            {
                _camera = new GameObject("Main Camera", Engine).AddComponent<GameCamera>();
            }

            _canvas = new GameObject("StudioLogo", Engine);
            _canvas.AddComponent<UiCanvas>();
            var logo = new GameObject("Logo", Engine);
            logo.transform.SetParent(_canvas.transform, false);
            // The start position (12, 40) differs from both expected results, y = -60 with the
            // publisher logo and y = 0 without it, so a helper that never moved the logo would be
            // noticed. x must stay 12.
            logo.AddComponent<UiRect>().anchoredPosition = new Vector2(12, 40);
            _logo = logo.AddComponent<UiImage>();
            _mark = new GameObject("DravikLogo", Engine);
            // Starts inactive, so finding it active later proves that the helper switched it on.
            _mark.SetActive(false);
            helper = new GameObject("Helper", Engine).AddComponent<QuorvaneStudioLogoHelper>();
            helper.canvas = _canvas;
            helper.logoImage = _logo;
            // The null entry makes the helper cope with a gap in the list.
            helper.dravikLogo = [_mark, null];
        }

        return helper;
    }

    private Vector2 LogoPosition => _logo.GetComponent<UiRect>()!.anchoredPosition;

    [Fact]
    public void Without_settings_the_publisher_logo_shows_on_its_colour_and_the_studio_logo_sits_lower()
    {
        Build(settings: null, withSprite: true);

        Assert.True(_canvas.activeSelf);
        Assert.Equal("/content/StudioLogo.png", _logo.sprite);
        Assert.True(_mark.activeSelf);
        Assert.Equal(QuorvaneBrandingDefaults.DravikBackgroundColor, _camera.backgroundColor);
        Assert.Equal(new Vector2(12, -60), LogoPosition);
    }

    [Fact]
    public void Settings_without_the_publisher_logo_colour_the_background_and_hide_the_publisher_objects()
    {
        Build("{\"isDravikLogoEnabled\":false,\"backgroundColor\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1}}", withSprite: true);

        Assert.Equal(Color.white, _camera.backgroundColor);
        Assert.False(_mark.activeSelf);
        Assert.Equal(new Vector2(12, 0), LogoPosition);
    }

    /// <summary>
    /// A missing sprite hides the canvas, but must not end the helper's work early: the camera
    /// colour and the publisher objects still follow the settings.
    /// </summary>
    [Fact]
    public void Without_the_studio_logo_the_layer_hides_and_the_branding_still_applies()
    {
        Build("{\"isDravikLogoEnabled\":false,\"backgroundColor\":{\"r\":0,\"g\":0.5,\"b\":0,\"a\":1}}", withSprite: false);

        Assert.False(_canvas.activeSelf);
        Assert.Equal(new Color(0, 0.5f, 0, 1), _camera.backgroundColor);
        Assert.False(_mark.activeSelf);
    }

    /// <summary>
    /// Covers broken JSON, blank text, and valid JSON that is an array rather than an object. The
    /// scene has no camera here, so the helper must also get through without one.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("   ")]
    [InlineData("[1,2]")]
    public void Unreadable_settings_give_the_defaults(string settings)
    {
        Build(settings, withSprite: true, withCamera: false);

        Assert.True(_mark.activeSelf);
        Assert.Equal(new Vector2(12, -60), LogoPosition);
    }

    /// <summary>
    /// The helper's references stay unset, and the flag shows that it gives up before it even asks
    /// for the sprite.
    /// </summary>
    [Fact]
    public void Missing_references_stop_the_helper_without_failing()
    {
        var asked = false;
        QuorvaneResources.LoadSprite = _ =>
        {
            asked = true;
            return null;
        };
        using (Engine.BeginBuild())
        {
            new GameObject("Helper", Engine).AddComponent<QuorvaneStudioLogoHelper>();
        }

        Assert.False(asked);
    }

    [Fact]
    public void The_shipped_settings_and_logo_are_read_from_the_content_folder()
    {
        QuorvaneResources.ContentDirectory = Path.Combine(FindRepository(), "content");

        Assert.True(QuorvaneStudioLogoHelper.LoadSettings().isDravikLogoEnabled);
        Assert.NotNull(QuorvaneResources.LoadSprite(QuorvaneResources.StudioLogo));
    }

    /// <summary>
    /// Climbs from the test output folder to the first parent that holds the solution file, so the
    /// tests must run from somewhere below the repository root.
    /// </summary>
    private static string FindRepository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DravikCity.slnx")))
        {
            dir = dir.Parent;
        }

        return dir!.FullName;
    }
}
