namespace StorageRunner.Engine;

/// <summary>What reading a small file found.</summary>
public enum FileRead { Read, Missing, Refused }
