using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Content;

/// <summary>Small builders of the HUD's panels: rects, cards, labels, buttons and pictures, in canvas units.</summary>
public static class HudWidgets
{
    public static readonly Color CardColor = new(1f, 1f, 1f, 0.97f);
    public static readonly Color Ink = new(0.2f, 0.22f, 0.3f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.45f);
    public static readonly Color BuyGreen = new(0.36f, 0.78f, 0.38f);
    public static readonly Color AdPurple = new(0.55f, 0.4f, 0.95f);
    public static readonly Color HeaderBlue = new(0.27f, 0.56f, 0.96f);
    public static readonly Color CloseRed = new(0.93f, 0.33f, 0.3f);

    /// <summary>Height of a panel's header band, in canvas units.</summary>
    public const float HeaderHeight = 120f;

    /// <summary>
    /// The header every panel wears: a blue band across the card's top with the white title and the round red close
    /// button at its right end, so each panel closes from the same place with the same control.
    /// </summary>
    public static UiText HeaderBand(Transform card, float width, out UiButton close)
    {
        var band = Rect(card, "Header", new Vector2(0.5f, 1f), new Vector2(width, HeaderHeight), Vector2.Zero);
        band.pivot = new Vector2(0.5f, 1f);
        var face = Image(band, HeaderBlue, true, 48f);
        face.raycastTarget = false;
        var title = Label(band.transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(700, 90), Vector2.Zero, 60, Color.white);
        var x = Rect(band.transform, "Close", new Vector2(1f, 0.5f), new Vector2(96, 96), new Vector2(-62, 0));
        Image(x, CloseRed, true, 48f).DropShadow = true;
        close = x.gameObject.AddComponent<UiButton>();
        Icon(x.transform, "close", new Vector2(0.5f, 0.5f), new Vector2(52, 52), Vector2.Zero);
        return title;
    }

    /// <summary>A canvas of its own for a HUD element, drawn above the base HUD by its order.</summary>
    public static GameObject Canvas(Transform? parent, string name, int order)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, worldPositionStays: false);
        }

        go.AddComponent<UiCanvas>().sortingOrder = order;
        go.AddComponent<UiRect>();
        return go;
    }

    /// <summary>An empty rect whose centre sits at <paramref name="position"/> from a point of its parent.</summary>
    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        var r = go.AddComponent<UiRect>().Anchor(anchor);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>A rect that covers its parent.</summary>
    public static UiRect Fill(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<UiRect>().Stretch();
    }

    public static UiImage Image(UiRect rect, Color color, bool rounded = true, float radius = 28f)
    {
        var image = rect.gameObject.AddComponent<UiImage>();
        image.color = color;
        image.Rounded = rounded;
        image.CornerRadius = radius;
        return image;
    }

    public static UiImage Icon(Transform parent, string sprite, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var image = Rect(parent, "Icon", anchor, size, position).gameObject.AddComponent<UiImage>();
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }

    public static UiText Label(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color color,
        bool bold = true, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var text = Rect(parent, name, anchor, size, position).gameObject.AddComponent<UiText>();
        text.fontSize = fontSize;
        text.Bold = bold;
        text.color = color;
        text.alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a caption; the caption is returned through <paramref name="caption"/>.</summary>
    public static UiButton Button(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, string text,
        float fontSize, out UiText caption)
    {
        var rect = Rect(parent, name, anchor, size, position);
        var image = Image(rect, color, true, size.Y / 2f);
        image.DropShadow = true;
        var button = rect.gameObject.AddComponent<UiButton>();
        caption = Label(rect.transform, "Caption", new Vector2(0.5f, 0.5f), size, Vector2.Zero, fontSize, Color.white);
        caption.text = text;
        caption.OutlineColor = new Color(0f, 0f, 0f, 0.25f);
        return button;
    }

    /// <summary>A centred white card with a drop shadow over a dimmed backdrop; the card is returned.</summary>
    public static UiRect Card(Transform parent, Vector2 size, Vector2 position, bool backdrop = true)
    {
        if (backdrop)
        {
            Image(Fill(parent, "Backdrop"), Backdrop, rounded: false);
        }

        var card = Rect(parent, "Card", new Vector2(0.5f, 0.5f), size, position);
        var image = Image(card, CardColor, true, 44f);
        image.DropShadow = true;
        return card;
    }
}
