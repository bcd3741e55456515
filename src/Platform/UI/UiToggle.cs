namespace DravikCity.Platform.UI;

/// <summary>An on/off switch; a click flips it and reports the new state.</summary>
public sealed class UiToggle : Component, IUiPointerHandler
{
    private bool _isOn;

    public bool interactable { get; set; } = true;

    /// <summary>Shown exactly while the toggle is on (a check mark, a knob); optional.</summary>
    public GameObject? graphic { get; set; }

    public event Action<bool>? onValueChanged;

    public bool IsPressed { get; private set; }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            graphic?.SetActive(value);
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (for showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        graphic?.SetActive(value);
    }

    public bool IsInteractable => interactable && gameObject.activeInHierarchy && (GetComponent<UiRect>()?.GroupsInteractable ?? true);

    bool IUiPointerHandler.AcceptsPointer => IsInteractable;

    /// <summary>Clicks as a player would; true when the toggle flipped.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }

        isOn = !isOn;
        return true;
    }

    void IUiPointerHandler.OnPointerDown(in UiPointerEvent e) => IsPressed = true;

    void IUiPointerHandler.OnPointerHeld(in UiPointerEvent e)
    {
    }

    void IUiPointerHandler.OnPointerUp(in UiPointerEvent e, bool click)
    {
        IsPressed = false;
        if (click)
        {
            Click();
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}
