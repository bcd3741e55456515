/*
 * Stands in for a purchasable thing in pay tests: Pay logs the amount offered and raises Paid,
 * which stops at Price, so Purchased turns true once the price is covered.
 */
using System.Numerics;
using DravikCity.Game.City;

namespace DravikCity.Game.Tests.City;

/// <summary>A pay target that books every payment up to its price and remembers each one.</summary>
internal sealed class RecordingTarget : IPurchaseable
{
    public RecordingTarget(int price = int.MaxValue) => Price = price;

    public int Price { get; }

    public int Paid { get; private set; }

    public List<int> Payments { get; } = new();

    public bool Purchased => Paid >= Price;

    public Vector3 TargetPosition => new(5f, 1f, 5f);

    public Vector3 CenterPosition => new(5f, 0f, 5f);

    public int PurchasePriority => 1;

    public int DistrictId => 0;

    public bool CanBotPurchase => true;

    public bool IsPayWithRewarded => false;

    public void Pay(int amount)
    {
        Payments.Add(amount);
        // Summed in 64 bits so the cap applies before anything overflows: at the default price,
        // 2147483000 paid plus 1000 gives 2147483647.
        Paid = (int)Math.Min((long)Paid + amount, Price);
    }

    public void SetActive(bool active)
    {
    }

    public void TryPayWithRewarded(bool active)
    {
    }
}
