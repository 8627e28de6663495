namespace Kestrelmoor.Platform;

/// <summary>The analytics event service: an event name with named text values.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyDictionary<string, string> parameters);
}
