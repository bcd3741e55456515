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
    private readonly string? _shopCategory;
    private double _since = -1;
    private int _step;

    /// <param name="summer">The summer popup instead of the shop.</param>
    /// <param name="shopCategory">The shop's category to show ("jacket", "hat", "shoes"); null shows the jackets.</param>
    public ShellPreview(bool summer, string? shopCategory = null)
    {
        _summer = summer;
        _shopCategory = shopCategory;
    }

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

        if (shop.shopUIController is { } screen)
        {
            switch (_shopCategory)
            {
                case nameof(ShopItemCategory.hat):
                    screen.HatCategoryTapped();
                    break;
                case nameof(ShopItemCategory.shoes):
                    screen.ShoesCategoryTapped();
                    break;
            }

            // On the first card still to claim, as a returning player would look for it.
            var panel = screen.shopState switch
            {
                ShopState.hatPanel => screen.shop_Hat_PanelController,
                ShopState.shoesPanel => screen.shop_Shoes_PanelController,
                _ => screen.shop_Jacket_PanelController,
            };
            if (panel?.carousel is { } carousel)
            {
                var items = panel.items;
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
