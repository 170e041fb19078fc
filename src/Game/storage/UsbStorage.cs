using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The stick's storage. So far only the level-ending flag that the finish raises; capacity and transfers come with the storage work.</summary>
public sealed class UsbStorage : Behaviour
{
    /// <summary>True from the finish on: the stick is on its level-ending run.</summary>
    public bool levelEnding;
}
