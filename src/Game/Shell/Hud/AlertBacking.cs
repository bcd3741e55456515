using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Hud;

/// <summary>
/// A dark pill under a floating alert: it follows the label's rise and fades with it, so the white type reads over
/// any part of the street and the HUD.
/// </summary>
public sealed class AlertBacking : Component
{
    public UiText? label;
    public UiImage? image;

    // The pill's own opacity, read once: each frame it is scaled by the label's.
    private float _alpha = -1f;

    protected override void LateUpdate()
    {
        if (label is null || image is null)
        {
            return;
        }

        if (_alpha < 0f)
        {
            _alpha = image.color.a;
        }

        transform.localPosition = label.transform.localPosition;
        image.color = image.color with { a = _alpha * label.color.a };
    }
}
