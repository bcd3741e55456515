using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.Popups;

/// <summary>
/// The hub's registry of named popups with a first-in first-out queue, so that only one popup is on screen at a time.
/// </summary>
public class PopupPanelController : Component
{
    /// <summary>Registry entries; several may share a name, and then one name shows all of them in turn.</summary>
    public MyStruct[] _popupPanelCluster = Array.Empty<MyStruct>();

    private readonly Queue<DravikPopupPanel> _popupQueue = new();
    private readonly List<DravikPopupPanel> _keep = new();
    private UIController? _uiController;
    private DravikPopupPanel? _activePopupPanel;

    /// <summary>The popup on screen, or null.</summary>
    public DravikPopupPanel? ActivePopupPanel => _activePopupPanel;

    /// <summary>The popups waiting for their turn, in order.</summary>
    public IReadOnlyCollection<DravikPopupPanel> QueuedPanels => _popupQueue;

    public void Initialize(UIController? uiController)
    {
        _uiController = uiController;
        _popupQueue.Clear();
        foreach (var entry in _popupPanelCluster)
        {
            entry.panel?.Initialize(uiController, this);
        }
    }

    /// <summary>Queues every panel registered under the name; shows the first waiting one when none is on screen.</summary>
    public void ShowPopup(string popupName)
    {
        foreach (var entry in _popupPanelCluster)
        {
            if (entry.name == popupName && entry.panel is not null)
            {
                _popupQueue.Enqueue(entry.panel);
            }
        }

        // An unknown name queues nothing; the queue may then be empty.
        if (_activePopupPanel is null)
        {
            ShowNext();
        }
    }

    /// <summary>
    /// Takes the named popup away: its waiting entries leave the queue, and it is hidden when it is the one on screen,
    /// which lets the next waiting popup show. Any other popup on screen stays.
    /// </summary>
    public void HidePopup(string popupName)
    {
        var hidVisible = false;
        foreach (var entry in _popupPanelCluster)
        {
            if (entry.name != popupName || entry.panel is null)
            {
                continue;
            }

            RemoveFromQueue(entry.panel);
            if (entry.panel == _activePopupPanel)
            {
                hidVisible = true;
            }

            entry.panel.Hide();
        }

        if (hidVisible)
        {
            _activePopupPanel = null;
            ShowNext();
        }
    }

    /// <summary>Hides the popup on screen and shows the next waiting one.</summary>
    public void HidePopup()
    {
        if (_activePopupPanel is not null)
        {
            _activePopupPanel.Hide();
            _activePopupPanel = null;
        }

        ShowNext();
    }

    /// <summary>Hides the popup on screen and every waiting one.</summary>
    public void HidePopups()
    {
        _activePopupPanel?.Hide();
        foreach (var panel in _popupQueue)
        {
            panel.Hide();
        }

        _popupQueue.Clear();

        // Nothing is on screen any more; keeping the reference would make every later popup wait for ever.
        _activePopupPanel = null;
    }

    private void ShowNext()
    {
        if (_popupQueue.Count == 0)
        {
            return;
        }

        _activePopupPanel = _popupQueue.Dequeue();
        _activePopupPanel.Show();
    }

    private void RemoveFromQueue(DravikPopupPanel panel)
    {
        if (_popupQueue.Count == 0)
        {
            return;
        }

        _keep.Clear();
        while (_popupQueue.Count > 0)
        {
            var p = _popupQueue.Dequeue();
            if (p != panel)
            {
                _keep.Add(p);
            }
        }

        foreach (var p in _keep)
        {
            _popupQueue.Enqueue(p);
        }

        _keep.Clear();
    }
}
