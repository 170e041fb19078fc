namespace StorageRunner.Engine;

/// <summary>An ordered list of actions, bound by the level data and raised by a control.</summary>
[Serializable]
public sealed class ActionList
{
    public List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++) listeners[i]();
    }
}
