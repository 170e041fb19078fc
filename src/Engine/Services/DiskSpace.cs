namespace StorageRunner.Engine;

/// <summary>
/// A disk that takes only so many more bytes and then says it is full, shared by the files that use it: how
/// tests and testers see what a full disk does without filling one.
/// </summary>
public sealed class DiskSpace(long bytes)
{
    /// <summary>Bytes it still takes; writes that land use them up.</summary>
    public long left = bytes;
}
