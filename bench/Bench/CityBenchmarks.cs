using System.Numerics;
using BenchmarkDotNet.Attributes;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Audio;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// The money flow at full load: 20 generator pads with full piles and a full money stack that keeps paying into a pay
/// area while it takes a note from a pad after every payment, so items keep flying, going back to the pool and being
/// laid again. The memory diagnoser must show 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    public const int FramesPerInvoke = 100;
    private const int Generators = 20;
    private const int PileCapacity = 20;

    private HeadlessHost _host = null!;
    private Purchaseable _area = null!;

    [GlobalSetup]
    public void Setup()
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        Storage.UseInMemory();
        _host = new HeadlessHost(1f / 60f);
        _area = BuildPayingScene(_host, 2_000_000_000, rebuy: false);
    }

    /// <summary>
    /// Builds the scene: 20 pads filling up and a stack that pays into one area. With <paramref name="rebuy"/> the area
    /// is bought whenever its price is reached and put up for sale again (as a fire would), so buying is part of the loop.
    /// </summary>
    internal static Purchaseable BuildPayingScene(HeadlessHost host, int areaPrice, bool rebuy)
    {
        RemoteVariables.Load();
        CityStatics.Reset();
        var pads = new List<Generator>();
        PlayerBag money;
        Purchaseable area;
        using (host.Engine.BeginBuild())
        {
            new GameObject("RemoteVariables").AddComponent<RemoteVariables>();
            new GameObject("MoneyPool").AddComponent<MoneyPool>().poolCount = Generators * PileCapacity + 100;
            new GameObject("Spawner").AddComponent<CollectableGenerator>();
            new GameObject("Ads").AddComponent<AdsManager>();
            new GameObject("Audio").AddComponent<AudioManager>();
            new GameObject("MoneyBar").AddComponent<MoneyBar>();
            var player = new GameObject("Player");
            player.AddComponent<PlayerController>();
            money = CityPrefabs.CreateStack(player.transform, CollectableCurrencyType.money, 10);
            CityPrefabs.CreateStack(player.transform, CollectableCurrencyType.hotdog, 10);
            CityPrefabs.CreateStack(player.transform, CollectableCurrencyType.diamond, 10);

            for (var i = 0; i < Generators; i++)
            {
                var building = new GameObject("Building" + i);
                building.transform.position = new Vector3(i % 5 * 8f, 0f, i / 5 * 8f);
                var pad = CityPrefabs.CreateGenerator(building.transform);
                pad.SetId(100 + i);
                pad.capacity = PileCapacity;
                pad.amountPerSecond = 200f;
                pad.currencyType = CollectableCurrencyType.money;
                pad.SetSize(3.3f, 3.3f, 2f);
                pads.Add(pad);
            }

            var shop = new GameObject("Shop");
            shop.transform.position = new Vector3(0f, 0f, -10f);
            area = CityPrefabs.CreatePayArea(shop.transform);
            area.SetId(999);
            area.SetPrice(areaPrice);
            area.SetSize(3.3f, 3.3f, 2f);

            var shopPad = CityPrefabs.CreateGenerator(shop.transform);
            shopPad.SetId(998);
            shopPad.capacity = PileCapacity;
            shopPad.amountPerSecond = 100f;
            shopPad.currencyType = CollectableCurrencyType.money;
            shopPad.SetSize(3.3f, 3.3f, 2f);
            shopPad.gameObject.SetActive(false);
            area.generateIndicator = shopPad.gameObject;

            var carrier = player.AddComponent<Carrier>();
            carrier.money = money;
            carrier.area = area;
            carrier.pads = pads;
            carrier.rebuy = rebuy;
            carrier.shopPad = shopPad;
        }

        foreach (var pad in pads)
        {
            pad.Activate(true);
        }

        // Piles fill in 10 s; a few more seconds let the pool, tween and list capacities settle.
        host.StepSeconds(20f);
        return area;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Engine.Quit();

    /// <summary>One frame of 20 full pads and a full stack paying one note every 0.1 s and picking one up again.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FullPilesAndAPayingStack() => _host.Step(FramesPerInvoke);

    /// <summary>Stands in for the avatar: pays at its pace and takes a note from the next pad whenever there is room.</summary>
    private sealed class Carrier : Component
    {
        public PlayerBag money = null!;
        public Purchaseable area = null!;
        public List<Generator> pads = null!;
        public Generator shopPad = null!;
        public bool rebuy;

        private const float DropInterval = 0.1f;
        private float _totalDropped;
        private int _prevTotalDropped;
        private int _next;

        protected override void FixedUpdate()
        {
            if (rebuy && area.Purchased)
            {
                // Bought: the new building burns down at once and is for sale again, so the next purchase follows.
                shopPad.Disable();
                shopPad.gameObject.SetActive(false);
                area.Disable();
                area.gameObject.SetActive(true);
            }

            if (!money.Empty)
            {
                _totalDropped += Time.deltaTime / DropInterval;
                var rounded = MathX.RoundToInt(_totalDropped);
                for (var n = rounded - _prevTotalDropped; n > 0; n--)
                {
                    money.RemoveTo(area);
                }

                _prevTotalDropped = rounded;
            }

            if (!money.Available)
            {
                return;
            }

            for (var tries = 0; tries < pads.Count; tries++)
            {
                var pad = pads[_next];
                _next = (_next + 1) % pads.Count;
                if (pad.HasMoney)
                {
                    money.Add(pad.Collect()!, false);
                    return;
                }
            }
        }
    }
}
