namespace StorageRunner.Engine;

/// <summary>An event whose handlers join and leave: what <see cref="Behaviour.Listen{T}"/> hears while enabled.</summary>
public interface IEventSource<in T> where T : Delegate
{
    void Add(T handler);
    void Remove(T handler);
}
