namespace StorageRunner.Engine;

/// <summary>Marks a private field as level data: copied with templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }
