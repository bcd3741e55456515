namespace DravikCity.CoreSdk.Tests;

/// <summary>Tests that touch the core SDK's static state run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
