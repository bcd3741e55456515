using DravikCity.Game.City;
using DravikCity.Platform;

namespace DravikCity.Game.Content;

/// <summary>
/// For a look at the upgrade panel (the desktop's --upgrade-panel): the first district's tutorials count as done (the
/// pad only stands once they are), and once a world is up the avatar is put on the current district's upgrade pad with
/// a few notes in hand, so the pad fills and the panel opens as it does in play. Call <see cref="Drive"/> before every
/// frame, from before the world opens.
/// </summary>
public sealed class UpgradePadVisit
{
    /// <summary>Notes handed over: enough for some rows and not for others.</summary>
    public const int Notes = 12;

    private const float SettleSeconds = 1f;

    private double _since = -1;
    private bool _prepared;

    public bool Done { get; private set; }

    public void Drive(Engine engine)
    {
        if (!_prepared)
        {
            _prepared = true;
            CityController.BuildingTutorialCompleted = true;
            CityController.UpgradeTutorialCompleted = true;
        }

        if (Done || PlayerController.instance is not { IsAlive: true } player || CityController.instance is not { } city)
        {
            return;
        }

        var now = engine.Clock.GameTime;
        if (_since < 0)
        {
            _since = now;
            return;
        }

        if (now - _since < SettleSeconds || (city.level ?? city.PrevLevel)?.upgradeZone is not { } pad)
        {
            return;
        }

        player.AddMoneyInstant(Notes);
        player.transform.position = pad.transform.position;
        Done = true;
    }
}
