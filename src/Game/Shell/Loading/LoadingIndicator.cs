using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Loading;

/// <summary>The loading scene's indicator: a spinner and a label over a plain backdrop.</summary>
public class LoadingIndicator : Component
{
    public const string Label = "LOADING";
    public const float SweepsPerSecond = 0.8f;

    /// <summary>A disc that fills round and empties again while the game loads.</summary>
    public UiImage? spinner;

    private float _phase;

    /// <summary>Builds the indicator's canvas, switched off until the loader shows it.</summary>
    public static GameObject Create(Engine engine)
    {
        var root = new GameObject(nameof(LoadingIndicator), engine);
        root.AddComponent<UiCanvas>().sortingOrder = 100;
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<UiImage>().color = new Color(0.36f, 0.62f, 0.86f);

        var spinner = Child(root, "Spinner", new Vector2(0, 80), new Vector2(140, 140));
        var ring = spinner.gameObject.AddComponent<UiImage>();
        ring.color = Color.white;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0;

        var label = Child(root, "Label", new Vector2(0, -80), new Vector2(600, 90));
        var text = label.gameObject.AddComponent<UiText>();
        text.text = Label;
        text.fontSize = 64;
        text.color = Color.white;

        var indicator = root.AddComponent<LoadingIndicator>();
        indicator.spinner = ring;
        root.SetActive(false);
        return root;
    }

    protected override void Update()
    {
        // Real time: the spinner keeps going whatever the game's time scale.
        if (spinner is null)
        {
            return;
        }

        _phase = (_phase + SweepsPerSecond * Time.unscaledDeltaTime) % 2f;
        spinner.FillFromEnd = _phase >= 1f;
        spinner.fillAmount = _phase < 1f ? _phase : 2f - _phase;
    }

    private static UiRect Child(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Engine);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var rect = go.AddComponent<UiRect>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }
}
