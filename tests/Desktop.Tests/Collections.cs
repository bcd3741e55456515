namespace DravikCity.Desktop.Tests;

/// <summary>Tests that touch static state run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
