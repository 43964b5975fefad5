namespace Dashway.Host.Storage;

/// <summary>
/// The key-value settings store: integer, float and string values under string keys. Every write
/// is durable when the call returns. Main thread only.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes sure everything written so far is on disk.</summary>
    void Flush();

    /// <summary>
    /// The writes until the returned scope is disposed are committed together: after a crash either
    /// all of them are there or none. Stores without transactions commit each write at once.
    /// </summary>
    IDisposable Batch() => NoBatch.Instance;
}
