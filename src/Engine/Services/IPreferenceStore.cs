namespace StorageRunner.Engine;

/// <summary>The key-value preference store (32-bit integers, floats and texts by key).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    void Save();

    /// <summary>Called every frame with real time; a store may write a while after a change.</summary>
    void Tick(double realSeconds);

    /// <summary>Why the progress cannot be written now; null while it can (a store in memory always can).</summary>
    string? writeProblem { get; }
}
