using DravikCity.Game.Shell.Hud;

namespace DravikCity.Game.Shell.Popups;

/// <summary>
/// The hub's popup queue as panels built outside the hub reach it: the hub's own queue (made on the hub's object only
/// when the hub has none yet, and then handed to the hub), and the registration of a named panel in it.
/// </summary>
public static class HudPopups
{
    public static PopupPanelController? Queue()
    {
        if (UIController.instance is not { IsAlive: true } hub)
        {
            return null;
        }

        // One queue per scene: a second one would let its panels show over the hub's.
        if (hub.popupPanelController is { IsAlive: true } own)
        {
            return own;
        }

        var queue = hub.GetComponent<PopupPanelController>() ?? hub.gameObject.AddComponent<PopupPanelController>();
        hub.popupPanelController = queue;
        return queue;
    }

    /// <summary>Registers a panel under its popup name; false when the scene has no hub.</summary>
    public static bool Register(string popupName, DravikPopupPanel panel)
    {
        var queue = Queue();
        if (queue is null)
        {
            return false;
        }

        foreach (var entry in queue._popupPanelCluster)
        {
            if (entry.panel == panel)
            {
                return true;
            }
        }

        var cluster = queue._popupPanelCluster;
        Array.Resize(ref cluster, cluster.Length + 1);
        cluster[^1] = new MyStruct(popupName, panel);
        queue._popupPanelCluster = cluster;
        panel.Initialize(UIController.instance, queue);
        return true;
    }

    /// <summary>Shows the named popup through the queue, or the panel itself when there is no queue.</summary>
    public static void Show(string popupName, DravikPopupPanel panel)
    {
        if (Queue() is { } queue && Register(popupName, panel))
        {
            queue.ShowPopup(popupName);
            return;
        }

        panel.Show();
    }

    public static void Hide(string popupName, DravikPopupPanel panel)
    {
        if (Queue() is { } queue && Register(popupName, panel))
        {
            queue.HidePopup(popupName);
            return;
        }

        panel.Hide();
    }
}
