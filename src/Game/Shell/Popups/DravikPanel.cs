/*
 * Shows and hides one panel of a set by switching its object on and off. The controller's
 * Initialize has to run first, as it picks the active panel by index and hands it the UI
 * controller and itself. Show and Hide only switch the object; OnEnable and OnDisable then call
 * the OnShown and OnHide hooks that a subclass overrides.
 */
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.Popups;

/// <summary>Base of a panel that a panel switcher shows; showing switches its object on.</summary>
public class DravikPanel : Component
{
    public string EventName = "";
    public bool IsAutoEventActive;
    protected UIController? _uiManager;
    protected DravikPanelController? _panelController;

    public virtual void Initialize(UIController? uiManager, DravikPanelController panelController)
    {
        _uiManager = uiManager;
        _panelController = panelController;
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public virtual void OnShown()
    {
    }

    public virtual void OnHide()
    {
    }

    protected override void OnEnable() => OnShown();

    protected override void OnDisable() => OnHide();
}

/// <summary>Shows and hides one chosen panel of a set.</summary>
public class DravikPanelController : Component
{
    public DravikPanel[] _panels = Array.Empty<DravikPanel>();
    public int _activePanelIndex;
    protected UIController? _uiManager;
    protected DravikPanel? _activePanel;

    public virtual void Initialize(UIController? uiManager)
    {
        _uiManager = uiManager;
        // The index is read only here, so a later change needs another Initialize. One outside the
        // array, such as 0 with no panels, gives null, and ShowPanel and HidePanel then do
        // nothing.
        _activePanel = _activePanelIndex >= 0 && _activePanelIndex < _panels.Length ? _panels[_activePanelIndex] : null;
        _activePanel?.Initialize(uiManager, this);
    }

    public virtual void ShowPanel() => _activePanel?.Show();

    public virtual void HidePanel() => _activePanel?.Hide();
}
