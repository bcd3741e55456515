/*
 * Switches a popup's object on and off, with OnEnable and OnDisable turning each switch into the
 * OnShown and OnHide hooks. The popup queue passes itself in through Initialize, then calls Show
 * and Hide as the popup's turn comes and ends.
 */
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.Popups;

/// <summary>Base of a popup that the popup queue shows and hides; showing switches its object on.</summary>
public class DravikPopupPanel : Component
{
    protected UIController? _uiController;
    protected PopupPanelController? _popupPanelController;

    public virtual void Initialize(UIController? uiController, PopupPanelController popupPanelController)
    {
        _uiController = uiController;
        _popupPanelController = popupPanelController;
    }

    public virtual void Show() => gameObject.SetActive(true);

    public virtual void OnShown()
    {
    }

    public virtual void OnHide()
    {
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void OnEnable() => OnShown();

    protected override void OnDisable() => OnHide();
}
