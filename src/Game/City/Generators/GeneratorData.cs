namespace DravikCity.Game.City;

/// <summary>The saved record of a generator: items on its pad, and whether it runs.</summary>
public sealed class GeneratorData
{
    public int moneyCount;
    public bool Active;

    public GeneratorData()
    {
    }

    public GeneratorData(int moneyCount, bool active)
    {
        this.moneyCount = moneyCount;
        Active = active;
    }
}
