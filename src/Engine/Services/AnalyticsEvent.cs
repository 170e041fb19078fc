namespace StorageRunner.Engine;

/// <summary>One level start or end as a reporter was told it.</summary>
public sealed record AnalyticsEvent(string kind, string level, bool won = false, float score = 0f);
