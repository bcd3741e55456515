namespace DravikCity.Social.Teams;

/// <summary>Remote keys and log texts of the team network layer.</summary>
public static class TeamConstants
{
    public const string BaseTimeoutKey = "team_base_timeout";
    public const int BaseTimeoutDefault = 30;
    public const string HealthCheckTimeoutKey = "team_health_check_timeout";
    public const int HealthCheckTimeoutDefault = 5;

    public const string HealthCheckFailed = "Server health check failed: ";
    public const string ServerIsHealthy = "Server is healthy: ";
    public const string HealthCheckException = "Health check exception: ";
}
