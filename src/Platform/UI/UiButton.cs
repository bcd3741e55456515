namespace DravikCity.Platform.UI;

/// <summary>
/// A pressable element. It has one click handler: <see cref="SetOnClick"/> replaces the previous one, so rebinding a
/// button never stacks calls. While pressed it looks darker and a little smaller.
/// </summary>
public sealed class UiButton : Component, IUiPointerHandler
{
    private Action? _onClick;

    public bool interactable { get; set; } = true;

    /// <summary>Colour multiplier of the button's image while pressed.</summary>
    public float PressedTint { get; set; } = 0.8f;

    /// <summary>Colour multiplier while not interactable.</summary>
    public float DisabledTint { get; set; } = 0.55f;

    /// <summary>Scale while pressed.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>True between a press on the button and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Seconds the current press has lasted.</summary>
    public float HeldSeconds { get; private set; }

    /// <summary>Interactable itself, in no locked group, and on screen.</summary>
    public bool IsInteractable => interactable && gameObject.activeInHierarchy && (GetComponent<UiRect>()?.GroupsInteractable ?? true);

    bool IUiPointerHandler.AcceptsPointer => IsInteractable;

    /// <summary>Sets the one click handler, replacing any earlier one; null removes it.</summary>
    public void SetOnClick(Action? handler) => _onClick = handler;

    public bool HasOnClick => _onClick is not null;

    /// <summary>Clicks as a player would: only an interactable button on screen runs its handler. True when it ran.</summary>
    public bool Click()
    {
        if (!IsInteractable || _onClick is null)
        {
            return false;
        }

        _onClick();
        return true;
    }

    void IUiPointerHandler.OnPointerDown(in UiPointerEvent e)
    {
        IsPressed = true;
        HeldSeconds = 0;
    }

    void IUiPointerHandler.OnPointerHeld(in UiPointerEvent e) => HeldSeconds = e.HeldSeconds;

    void IUiPointerHandler.OnPointerUp(in UiPointerEvent e, bool click)
    {
        IsPressed = false;
        HeldSeconds = 0;
        if (click)
        {
            Click();
        }
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        HeldSeconds = 0;
    }
}
