namespace StorageRunner.Engine;

/// <summary>An event kept as a combined delegate, for events raised now and then (joining one allocates).</summary>
public sealed class DelegateEvent<T> : IEventSource<T> where T : Delegate
{
    /// <summary>The handlers there now, in the order they joined; null when none.</summary>
    public T? handlers { get; private set; }

    public void Add(T handler) => handlers = (T?)Delegate.Combine(handlers, handler);
    public void Remove(T handler) => handlers = (T?)Delegate.Remove(handlers, handler);
}
