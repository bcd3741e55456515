using System.Runtime.CompilerServices;

namespace DravikCity.Platform.Rendering;

/// <summary>
/// One instance of a service per engine, without a field on the engine: tests that make many engines never share it,
/// and a dropped engine takes its services with it.
/// </summary>
internal static class PerEngine<T> where T : class
{
    private static readonly ConditionalWeakTable<Engine, T> Table = new();

    public static T Get(Engine engine, Func<Engine, T> create)
    {
        if (Table.TryGetValue(engine, out var value))
        {
            return value;
        }

        value = create(engine);
        Table.AddOrUpdate(engine, value);
        return value;
    }
}
