namespace StorageRunner.Engine;

/// <summary>Level start and end reports.</summary>
public interface IAnalytics
{
    void LevelStart(string level);
    void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null);
}
