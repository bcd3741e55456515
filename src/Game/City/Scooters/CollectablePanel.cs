using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>The HUD's offer for a scooter, a booster or a hireable worker: use it, or walk away.</summary>
public sealed class CollectablePanel : Component
{
    public static CollectablePanel? instance { get; private set; }

    /// <summary>What is offered now, or null.</summary>
    public object? Offered { get; private set; }

    private Action? _onUse;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Show(object offer, Action onUse)
    {
        Offered = offer;
        _onUse = onUse;
    }

    public void Hide()
    {
        Offered = null;
        _onUse = null;
    }

    /// <summary>The player takes the offer.</summary>
    public void Use()
    {
        var use = _onUse;
        Hide();
        use?.Invoke();
    }
}
