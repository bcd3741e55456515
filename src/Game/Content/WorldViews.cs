using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Content;

/// <summary>Shows a pay area's price on its floating card, which turns green while the player pays.</summary>
public sealed class PriceSign : Component
{
    public static readonly Color CardIdle = new(1f, 1f, 1f, 0.95f);
    public static readonly Color CardPaying = new(0.36f, 0.82f, 0.4f, 0.97f);
    public static readonly Color TextIdle = new(0.15f, 0.18f, 0.25f);

    /// <summary>Room the card keeps for its text: two ten-digit amounts with their separators and the signs.</summary>
    public const int CardLength = 32;

    public Purchaseable? area;

    public WorldText? label;

    /// <summary>The buy label floating over the sign; hidden where the area shows none (monuments).</summary>
    public WorldText? buyLabel;

    protected override void LateUpdate()
    {
        if (area is null || label is null)
        {
            return;
        }

        if (buyLabel is not null)
        {
            buyLabel.Visible = area.ShowsBuyLabel;
            if (!ReferenceEquals(buyLabel.Text, area.BuyLabel))
            {
                buyLabel.Text = area.BuyLabel;
            }
        }

        // A monument is unlocked by an ad, not paid: its area shows no price.
        label.Visible = area.ShowsPrice;
        if (!area.ShowsPrice)
        {
            return;
        }

        // Written in place by the area after a payment and copied into the label's own buffer: no string per payment.
        label.SetText(area.PriceChars);

        var paying = area.SignActive;
        label.CardColor = paying ? CardPaying : CardIdle;
        label.Color = paying ? Color.white : TextIdle;
    }
}

/// <summary>Shows a money pile's rate ("$20/s") beside it.</summary>
public sealed class RateSign : Component
{
    public Generator? generator;

    public WorldText? label;

    protected override void LateUpdate()
    {
        if (generator is null || label is null)
        {
            return;
        }

        label.Visible = generator.ShowsRateLabel;
        label.SetText(generator.RateChars);
    }
}

/// <summary>Puts the money counter's text on the HUD label.</summary>
public sealed class MoneyBarLabel : Component
{
    public static readonly Color Normal = new(0.16f, 0.2f, 0.28f);
    public static readonly Color Full = new(0.9f, 0.2f, 0.2f);

    public MoneyBar? bar;

    public UiText? text;

    protected override void LateUpdate()
    {
        if (bar is null || text is null)
        {
            return;
        }

        var s = bar.Text;
        if (!ReferenceEquals(text.text, s))
        {
            text.text = s;
        }

        // The counter goes red at capacity; on the white pill the normal colour is dark.
        text.color = bar.TextColor == Color.red ? Full : Normal;
    }
}
