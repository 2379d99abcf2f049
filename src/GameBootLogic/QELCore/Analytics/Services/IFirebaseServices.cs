using System;
using System.Threading.Tasks;

namespace QEL.Analytics;

/// <summary>The analytics-events and messaging services, with their dependency check and instance id.</summary>
public interface IFirebaseServices
{
    /// <summary>The dependency check: "Available" or the reason it is not.</summary>
    Task<string> CheckDependenciesAsync();

    void SetVerboseLogging();

    Task<string> GetAnalyticsInstanceIdAsync();

    void LogEvent(string eventName, string parameterName, double value);

    Task SubscribeAsync(string topic);
}
