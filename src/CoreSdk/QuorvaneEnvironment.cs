namespace DravikCity.CoreSdk;

/// <summary>Which of the publisher's server environments a client talks to.</summary>
public enum QuorvaneEnvironment
{
    Development = 0,
    Production = 1,
}
