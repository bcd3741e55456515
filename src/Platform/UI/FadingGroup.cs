namespace DravikCity.Platform.UI;

/// <summary>
/// Fades, locks or unblocks a whole UI subtree: its alpha multiplies into every element below, a group that is not
/// interactable switches off every control below, and one that does not block lets the pointer through to what lies
/// beneath.
/// </summary>
public sealed class FadingGroup : Component, IAlphaTarget
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = MathX.Clamp01(value);
    }

    float IAlphaTarget.Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    public bool interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;
}
