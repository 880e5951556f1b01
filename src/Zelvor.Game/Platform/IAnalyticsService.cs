using System.Globalization;

namespace Zelvor.Game.Platform;

/// <summary>One typed event parameter: text or integer.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, long? Integer)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value, null);
    public static AnalyticsParameter Of(string name, long value) => new(name, null, value);

    public override string ToString() =>
        Name + "=" + (Text ?? Integer?.ToString(CultureInfo.InvariantCulture) ?? "");
}

/// <summary>The analytics service's own names for common game events and their parameters.</summary>
public static class AnalyticsNames
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventPostScore = "post_score";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterScore = "score";
}

/// <summary>Named events with typed parameters, on the service platform.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    void SetUserId(string userId);
}
