namespace DravikCity.Game.City;

/// <summary>The workers' own names: save keys, animation parameters, layer names and texts.</summary>
public static class WorkerKeys
{
    /// <summary>Save-file key of a hireable worker's hired flag, filled with its id.</summary>
    public const string HireableHiredFormat = "{0}_hireable_hired";

    /// <summary>Localised caption of a hireable worker.</summary>
    public const string HireableText = "INDEX6";

    public const string InputMagnitude = "InputMagnitude";
    public const string IsExhausted = "IsExhausted";

    public const string MoneyLayerName = "CollectableMoney";
    public const string GeneratorLayerName = "Generator";
    public const string PurchasableLayerName = "Purchasable";

    public const string LogTag = "Workers";

    /// <summary>Logged when the workers' record did not read and was rebuilt from the staff and worker upgrade levels.</summary>
    public const string WorkersRebuilt = "The workers' record was unreadable; {0} workers rebuilt from the staff and worker upgrade levels";
}

/// <summary>The query layers the workers search by name, mapped to the city's contact categories.</summary>
public static class WorkerLayers
{
    /// <summary>The layer number of a layer name the workers use, or -1.</summary>
    public static int NameToLayer(string name) => name switch
    {
        WorkerKeys.MoneyLayerName => CityLayers.LooseItem,
        WorkerKeys.GeneratorLayerName => CityLayers.FullGenerator,
        WorkerKeys.PurchasableLayerName => CityLayers.PayArea,
        _ => -1,
    };

    public static int MaskOf(string name)
    {
        var layer = NameToLayer(name);
        return layer < 0 ? 0 : 1 << layer;
    }
}
