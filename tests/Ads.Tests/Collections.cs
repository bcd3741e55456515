namespace DravikCity.Ads.Tests;

/// <summary>Tests that touch the ad layer's and the core's static state run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
