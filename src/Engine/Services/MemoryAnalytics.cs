/*
 * Appends each level report to a public list in call order; the properties passed with a level's
 * end are not kept.
 */
namespace StorageRunner.Engine;

/// <summary>Keeps the reports in memory (headless and tests).</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public readonly List<AnalyticsEvent> events = new();
    public void LevelStart(string level) => events.Add(new("level_start", level));
    public void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null) =>
        events.Add(new("level_end", level, won, score));
}
