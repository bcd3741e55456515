using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.City;

/// <summary>The monument's stand-on pad: a bar that fills while the player waits on it, then asks for a rewarded ad.</summary>
public sealed class PurchaseablaWatchRewardedArea : Component
{
    /// <summary>Seconds from empty to full.</summary>
    public const float FillSeconds = 0.8f;

    /// <summary>The bar's look; its length follows the fill.</summary>
    public Renderable? fillBar;

    public float barLength = 2f;

    private Action? _onFull;
    private bool _filling;

    /// <summary>0 empty to 1 full.</summary>
    public float Fill { get; private set; }

    public bool Filling => _filling;

    /// <summary>Fills from the current level to full at constant speed, then calls back once.</summary>
    public void StartFill(Action onFull)
    {
        _onFull = onFull;
        _filling = true;
    }

    /// <summary>Stops the fill and empties the bar.</summary>
    public void Cancel()
    {
        _filling = false;
        _onFull = null;
        SetFill(0f);
    }

    protected override void Update()
    {
        if (!_filling)
        {
            return;
        }

        var next = Fill + Time.deltaTime / FillSeconds;
        if (next < 1f - 1e-5f)
        {
            SetFill(next);
            return;
        }

        SetFill(1f);
        _filling = false;
        var done = _onFull;
        _onFull = null;
        done?.Invoke();
    }

    private void SetFill(float value)
    {
        Fill = value;
        if (fillBar is not null)
        {
            fillBar.Size = new Vector3(Math.Max(0.01f, barLength * value), fillBar.Size.Y, fillBar.Size.Z);
        }
    }
}
