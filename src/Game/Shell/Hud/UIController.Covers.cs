using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Hud;

/// <summary>
/// The hub's side buttons (map, shop, missions, debug, summer event) step aside while a full-screen panel is open: a
/// panel on a canvas below them would otherwise show them over itself, pressable but doing nothing useful there.
/// </summary>
public partial class UIController
{
    /// <summary>The roots of the full-screen panels (shop, map, missions, upgrades, debug, ...); open while active.</summary>
    public readonly List<GameObject> fullScreenPanels = new();

    private FadingGroup[] _sideButtonGroups = Array.Empty<FadingGroup>();
    private bool _sideButtonsCovered;

    /// <summary>True while one of <see cref="fullScreenPanels"/> is open.</summary>
    public bool FullScreenPanelOpen
    {
        get
        {
            for (var i = 0; i < fullScreenPanels.Count; i++)
            {
                if (fullScreenPanels[i] is { IsDestroyed: false, activeInHierarchy: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Adds a full-screen panel's root; a missing one is skipped.</summary>
    public void AddFullScreenPanel(GameObject? panel)
    {
        if (panel is not null && !fullScreenPanels.Contains(panel))
        {
            fullScreenPanels.Add(panel);
        }
    }

    // Each side button gets a group of its own, so hiding it leaves its feature switch (its active flag) alone.
    private void CollectSideButtons()
    {
        var buttons = new[] { btnMap, newBtnMap, shopButton, missionButton, btnDebug, summerEventButton };
        var groups = new List<FadingGroup>(buttons.Length);
        foreach (var b in buttons)
        {
            if (b is null)
            {
                continue;
            }

            var g = b.GetComponent<FadingGroup>() ?? b.gameObject.AddComponent<FadingGroup>();
            if (!groups.Contains(g))
            {
                groups.Add(g);
            }
        }

        _sideButtonGroups = groups.ToArray();
        _sideButtonsCovered = false;
    }

    protected override void LateUpdate()
    {
        var covered = FullScreenPanelOpen;
        if (covered == _sideButtonsCovered)
        {
            return;
        }

        _sideButtonsCovered = covered;
        for (var i = 0; i < _sideButtonGroups.Length; i++)
        {
            var g = _sideButtonGroups[i];
            g.alpha = covered ? 0f : 1f;
            g.interactable = !covered;
            g.BlocksPointer = !covered;
        }
    }

    // The new layout has no shop or debug button, so its mission button sits right under its map button.
    private void PlaceMissionButton()
    {
        if (NewUI && missionButton?.GetComponent<UiRect>() is { } rect)
        {
            rect.anchoredPosition = HudBuilder.SideSlot(1);
        }
    }
}
