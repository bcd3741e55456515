using DravikCity.Game.City;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;

namespace DravikCity.Game.Content;

/// <summary>
/// A look at the shop or the summer popup (the desktop's --shop and --summer-popup): once the world has settled the
/// feature is switched on as the remote configuration would, and the screen opens.
/// </summary>
public sealed class ShellPreview
{
    private const float SettleSeconds = 1.5f;

    /// <summary>How far ahead of now the previewed summer event ends.</summary>
    public static readonly TimeSpan SummerLeft = new(3, 7, 25, 0);

    private readonly bool _summer;
    private double _since = -1;
    private int _step;

    public ShellPreview(bool summer) => _summer = summer;

    public bool Done => _step >= 2;

    public void Drive(Engine engine)
    {
        if (Done || UIController.instance is not { IsAlive: true } ui || CityController.instance is null)
        {
            return;
        }

        var now = engine.Clock.GameTime;
        if (_since < 0)
        {
            _since = now;
            CityController.BuildingTutorialCompleted = true;
            CityController.UpgradeTutorialCompleted = true;
            return;
        }

        if (now - _since < SettleSeconds)
        {
            return;
        }

        if (_summer)
        {
            Summer(ui);
        }
        else
        {
            Shop(ui);
        }
    }

    private void Shop(UIController ui)
    {
        if (ShopManager.instance is not { } shop)
        {
            _step = 2;
            return;
        }

        RemoteVariables.shop_active = true;
        ui.shopButton?.gameObject.SetActive(true);
        shop.Initalize();
        shop.Open();

        // On the first card still to claim, as a returning player would look for it.
        if (shop.shopUIController is { jacketCarousel: { } carousel } screen)
        {
            var items = screen.shop_Jacket_PanelController!.items;
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].itemState == ShopItemState.rewardable)
                {
                    carousel.ScrollTo(i, instant: true);
                    screen.SwipeItem(i);
                    break;
                }
            }
        }

        _step = 2;
    }

    private void Summer(UIController ui)
    {
        if (_step == 0)
        {
            RemoteVariables.summer_event_active = true;
            RemoteVariables.summer_event_first = 0;
            RemoteVariables.summer_event_finish_time = (Clock.UtcNow + SummerLeft).ToString(
                DravikCity.Game.Shell.TimeSystem.TimeTexts.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
            ui.CheckSummerEvent();
            _step = 1;
            return;
        }

        if (ui.IsInitializeSummerEvent)
        {
            ui.ShowSummerEventPopUp();
            _step = 2;
        }
    }
}
