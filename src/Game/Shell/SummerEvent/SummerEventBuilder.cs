/*
 * Assembles the summer event's objects in code and hands them to the UIController and the popup
 * queue. Build first makes sure a clock exists and gives the city its ground look, then adds the
 * HUD button if there is a game panel, and finally builds the popup if there is a queue. The
 * popup's visuals sit under the queue, while SummerEventPanel, which receives the timer, buttons
 * and labels, sits on an object of its own under the UI. Button and popup both start hidden.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Popups;
using DravikCity.Game.Shell.TimeSystem;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;
using H = DravikCity.Game.Shell.Hud.HudBuilder;
using K = DravikCity.Game.Shell.SummerEvent.SummerEventKeys;

namespace DravikCity.Game.Shell.SummerEvent;

/// <summary>
/// Builds the summer event's parts of a world scene: the scene's clock, the event button on the HUD, the popup in the
/// hub's popup queue, and the ground's summer look under the city.
/// </summary>
public static class SummerEventBuilder
{
    public const string SunIcon = "sun";

    private static readonly Color Band = new(1f, 0.62f, 0.2f);
    private static readonly Color Sun = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// Meant to run once per UI: each call adds another ground look, button and popup, and another
    /// queue entry.
    /// </summary>
    public static void Build(UIController ui, CityController city, RenderSettings settings)
    {
        // An existing clock is reused, so building again does not create a second one.
        if (DravikTime.Instance is null)
        {
            new GameObject(nameof(DravikTime)).AddComponent<DravikTime>();
        }

        city.gameObject.AddComponent<SummerGroundLook>().settings = settings;

        if (ui.gamePanel is { } game)
        {
            // Anchored to the top right corner; the vertical offset is -240 - 4 * 150 = -840, four
            // steps of 150 below -240.
            var button = H.Round(game.transform, "Summer event button", new Vector2(1f, 1f), new Vector2(-30, -240 - 4 * 150), 120, SunIcon, Band);
            H.Label(button.transform, "Label", new Vector2(0.5f, 0f), new Vector2(160, 40), new Vector2(0, -36), 30, H.Ink, true).text = K.ButtonLabel;
            button.gameObject.SetActive(false);
            ui.summerEventButton = button;
        }

        // Without a queue the clock, ground look and HUD button remain, but summerEventPanel and
        // summerEventPopup are not assigned.
        if (ui.popupPanelController is not { } queue)
        {
            return;
        }

        var root = H.Stretch(queue.transform, "Summer event popup");
        var popup = root.gameObject.AddComponent<DravikPopupPanel>();
        H.Dim(root);
        var card = H.CardRect(root, new Vector2(920, 1180), 0f);
        var band = H.Rect(card, "Header", new Vector2(0.5f, 1f), new Vector2(920, 130), Vector2.Zero);
        H.Rounded(band, Band, 48f, shadow: false, raycast: false);
        H.Label(band.transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(860, 100), Vector2.Zero, 68, Color.white, true).text = K.Title;

        var sun = H.Rect(card, "Sun", new Vector2(0.5f, 1f), new Vector2(260, 260), new Vector2(0, -160));
        var sunImage = sun.gameObject.AddComponent<UiImage>();
        sunImage.sprite = SunIcon;
        sunImage.color = Sun;
        // The picture takes no pointer input; only the accept and reject shapes, which carry the
        // buttons, are built with raycast on.
        sunImage.raycastTarget = false;

        var pitch = H.Label(card, "Pitch", new Vector2(0.5f, 1f), new Vector2(840, 140), new Vector2(0, -440), 44, H.Ink, true);
        pitch.text = K.Pitch;
        H.Label(card, "Ends in", new Vector2(0.5f, 1f), new Vector2(600, 60), new Vector2(0, -600), 40, H.LevelBlue, true).text = K.EndsIn;
        var timeLabel = H.Label(card, "Timer", new Vector2(0.5f, 1f), new Vector2(600, 100), new Vector2(0, -660), 80, H.Ink, true);
        var timer = timeLabel.gameObject.AddComponent<RemainingTimeText>();
        // The countdown component shares an object with its label but still has to be told which
        // text to write to.
        timer._text = timeLabel;

        var row = H.Rect(card, "Accept row", new Vector2(0.5f, 0f), new Vector2(860, 170), new Vector2(0, 170));
        var accept = H.Rect(row.transform, "Accept", new Vector2(0.5f, 0.5f), new Vector2(560, 150), Vector2.Zero);
        var acceptImage = H.Rounded(accept, SummerEventPanel.ClaimColor, 70f, shadow: true, raycast: true);
        // Gets no text here, unlike the reject label; the panel receives it as acceptedButtonText.
        var acceptLabel = H.Label(accept.transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(520, 120), Vector2.Zero, 64, Color.white, true);

        var reject = H.Rect(card, "Reject", new Vector2(0.5f, 0f), new Vector2(460, 100), new Vector2(0, 50));
        H.Rounded(reject, H.RowColor, 50f, shadow: false, raycast: true);
        var rejectLabel = H.Label(reject.transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(440, 80), Vector2.Zero, 44, H.LevelBlue, true);
        rejectLabel.text = K.NoThanks;

        // Kept outside the popup root, so hiding the root at the end does not deactivate the
        // object that holds the event's logic.
        var logic = new GameObject(nameof(SummerEventPanel));
        logic.transform.SetParent(ui.transform, worldPositionStays: false);
        var panel = logic.AddComponent<SummerEventPanel>();
        panel.timer = timer;
        panel.acceptedButton = accept.gameObject.AddComponent<UiButton>();
        panel.acceptedButtonRow = row.gameObject;
        panel.acceptedButtonImage = acceptImage;
        panel.acceptedButtonText = acceptLabel;
        panel.rejectedButton = reject.gameObject.AddComponent<UiButton>();
        panel.rejectedButtonText = rejectLabel;
        // The two fields differ: summerEventPanel is the visible root object, summerEventPopup the
        // logic component.
        ui.summerEventPanel = root.gameObject;
        ui.summerEventPopup = panel;

        // An array cannot grow, so the entries are copied into one that is one longer. With three
        // popups the new one takes index 3 and the earlier ones keep their places; an empty array
        // works too, but a null one would throw.
        var entries = new MyStruct[queue._popupPanelCluster.Length + 1];
        queue._popupPanelCluster.CopyTo(entries, 0);
        entries[^1] = new MyStruct(K.PopupName, popup);
        queue._popupPanelCluster = entries;
        root.gameObject.SetActive(false);
    }
}
