/*
 * Holds a label's text, empty at first, for code such as countdowns to write.
 */
namespace DravikCity.Platform.UI;

public sealed class UiText : Component
{
    public string text { get; set; } = "";
}
