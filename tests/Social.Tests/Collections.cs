namespace DravikCity.Social.Tests;

/// <summary>Tests that touch the social and core statics run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
