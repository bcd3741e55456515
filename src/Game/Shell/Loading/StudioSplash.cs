using System.Numerics;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Loading;

/// <summary>
/// The loading scene's branding: a camera whose background the splash colours (and no ground), the studio logo's
/// layer and the publisher's word mark, handed to <see cref="QuorvaneStudioLogoHelper"/>.
/// </summary>
public static class StudioSplash
{
    public const string PublisherWordMark = "DRAVIK";
    public const string PublisherTagLine = "GAMES";

    /// <summary>Where the studio logo's centre sits (fractions of the screen) before the settings move it.</summary>
    public static readonly Vector2 LogoAnchor = new(0.5f, 0.76f);

    public static QuorvaneStudioLogoHelper Create(Engine engine)
    {
        var camera = new GameObject("Main Camera", engine);
        camera.AddComponent<GameCamera>();

        // Nothing of the loading scene is in 3D: without a look of its own it would get the default ground, edge-on
        // to the camera and never seen, and the window would make the 3D view's shaders for it before the splash.
        camera.AddComponent<RenderSettings>().GroundColor = Color.clear;

        var canvas = Layer(engine, "StudioLogo", 101);
        var logo = new GameObject("Logo", engine);
        logo.transform.SetParent(canvas.transform, worldPositionStays: false);
        var logoRect = logo.AddComponent<UiRect>();
        logoRect.anchorMin = LogoAnchor;
        logoRect.anchorMax = LogoAnchor;
        logoRect.sizeDelta = new Vector2(420, 420);
        var image = logo.AddComponent<UiImage>();
        image.raycastTarget = false;

        var mark = Layer(engine, "DravikLogo", 101);
        Label(mark, PublisherWordMark, new Vector2(0.5f, 0.16f), 96);
        Label(mark, PublisherTagLine, new Vector2(0.5f, 0.115f), 48);

        var holder = new GameObject(nameof(QuorvaneStudioLogoHelper), engine);
        var helper = holder.AddComponent<QuorvaneStudioLogoHelper>();
        helper.canvas = canvas;
        helper.logoImage = image;
        helper.dravikLogo = [mark];
        return helper;
    }

    private static GameObject Layer(Engine engine, string name, int order)
    {
        var go = new GameObject(name, engine);
        go.AddComponent<UiCanvas>().sortingOrder = order;
        go.AddComponent<UiRect>().Stretch();
        return go;
    }

    private static void Label(GameObject parent, string text, Vector2 anchor, float size)
    {
        var go = new GameObject(text, parent.Engine);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var rect = go.AddComponent<UiRect>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.sizeDelta = new Vector2(800, size * 1.4f);
        var label = go.AddComponent<UiText>();
        label.text = text;
        label.fontSize = size;
        label.Bold = true;
        label.color = Color.white;
    }
}
