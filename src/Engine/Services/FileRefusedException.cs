namespace StorageRunner.Engine;

/// <summary>A name in the data folder that holds something other than a regular file of the game's own.</summary>
public sealed class FileRefusedException(string message) : IOException(message);
