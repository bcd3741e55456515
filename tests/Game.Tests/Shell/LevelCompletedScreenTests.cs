/*
 * Tests the screen shown when a world is finished, in its old and new variants, built by hand from
 * a fading group, a heading and a continue button. Show plays a timed entrance, Hide fades out and
 * switches the object off, and the button loads the next world. The tests step tenth-second frames
 * and look at alpha, position and scale at chosen moments, so a changed duration or delay in the
 * animation means new times here.
 */
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class LevelCompletedScreenTests : IDisposable
{
    /// <summary>
    /// Where the heading ends up. Show moves it away from here first, so its place has to be set
    /// before Show is called.
    /// </summary>
    private static readonly Vector2 Rest = new(0, 300);
    private readonly ShellFixture _f = new(delta: 0.1f);

    public LevelCompletedScreenTests() => _f.CreateCore();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Wires up either variant by hand, as a scene would.
    /// </summary>
    private T Build<T>() where T : LevelCompletedScreen, new()
    {
        var root = new GameObject("screen", _f.Engine);
        // Switched off before the components are added, so the screen does not become active until
        // Show, when its fields are filled in.
        root.SetActive(false);
        var layout = root.AddComponent<FadingGroup>();
        layout.alpha = 0;
        var heading = Child(root, "heading");
        var rect = heading.AddComponent<UiRect>();
        rect.sizeDelta = new Vector2(600, 120);
        rect.anchoredPosition = Rest;
        var text = heading.AddComponent<UiText>();
        var button = Child(root, "continue");
        button.AddComponent<UiRect>();
        var screen = root.AddComponent<T>();
        screen.layout = layout;
        screen.txtCompleted = rect;
        screen.completedTxt = text;
        screen.btnContinue = button.AddComponent<UiButton>();
        screen.btnContinueTransform = button.transform;
        return screen;
    }

    private GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, _f.Engine);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    [Fact]
    public void Show_fades_in_then_drops_the_heading_into_place_and_pops_the_continue_button()
    {
        _f.OpenWorld(0);
        var screen = Build<LevelCompletedScreen>();

        screen.Show();
        Assert.True(screen.gameObject.activeSelf);
        Assert.Equal(Rest, screen.txtCompletedPosition);
        // The heading starts 120 above its place, at 300 + 120 = 420, and falls to 300.
        Assert.Equal(Rest + new Vector2(0, 120), screen.txtCompleted!.anchoredPosition);
        Assert.Equal(Vector3.Zero, screen.btnContinueTransform!.localScale);

        _f.Host.StepSeconds(0.4f);
        Assert.Equal(1f, screen.layout!.alpha, 3);
        _f.Host.StepSeconds(1f);
        Assert.Equal(Rest.Y, screen.txtCompleted.anchoredPosition.Y, 1);
        _f.Host.StepSeconds(0.9f);
        // 2.3 s in, the heading has landed but the button is still at scale zero; by 2.7 s it has
        // its full size.
        Assert.Equal(0f, screen.btnContinueTransform.localScale.X, 3);
        _f.Host.StepSeconds(0.4f);
        Assert.Equal(1f, screen.btnContinueTransform.localScale.X, 3);
    }

    [Fact]
    public void The_old_screen_reads_its_heading_from_the_translations_and_the_new_one_starts_higher()
    {
        Localization.Set(LevelCompletedScreen.HeadingKey, "WORLD COMPLETED!");
        _f.OpenWorld(0);
        var old = Build<LevelCompletedScreen>();
        var fresh = Build<NewLevelCompletedScreen>();
        // A marker text: it survives only if the new variant leaves its heading alone, while the
        // old one replaces its own with the translation.
        fresh.completedTxt!.text = "kept";

        old.Show();
        fresh.ShowLevelAnd();
        _f.Host.Step();

        Assert.Equal("WORLD COMPLETED!", old.completedTxt!.text);
        Assert.Equal("kept", fresh.completedTxt.text);
        // 300 + 120 + 500 = 920, the old start plus 500.
        Assert.Equal(Rest.Y + 120 + 500, fresh.txtCompleted!.anchoredPosition.Y, 0);
    }

    [Fact]
    public void Continue_hides_the_button_and_opens_the_next_world()
    {
        _f.OpenWorld(0);
        var screen = Build<LevelCompletedScreen>();
        screen.Show();
        // Three seconds take the entrance past its end at 2.7 s, so the button is in full size
        // when clicked.
        _f.Host.StepSeconds(3);

        // The world progression has already raised the world number.
        GameManager.CityNo = 1;
        Assert.True(screen.btnContinue!.Click());
        // Hidden at once, before the next frame loads the scene, which leaves no button for a
        // second click.
        Assert.False(screen.btnContinue.gameObject.activeSelf);
        _f.Host.Step();

        Assert.Equal(GameManager.WorldBuildIndex(1), _f.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Hide_fades_out_and_then_switches_the_screen_off()
    {
        _f.OpenWorld(0);
        var screen = Build<LevelCompletedScreen>();
        screen.Show();
        _f.Host.StepSeconds(3);

        screen.Hide();
        _f.Host.StepSeconds(0.3f);
        // Still on during the fade; switching off earlier would cut the animation short.
        Assert.True(screen.gameObject.activeSelf);
        _f.Host.StepSeconds(0.2f);

        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(0f, screen.layout!.alpha, 3);
    }
}
