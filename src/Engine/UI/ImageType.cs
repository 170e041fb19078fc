namespace StorageRunner.Engine;

/// <summary>Whether an image is drawn whole or filled up to its fill amount.</summary>
public enum ImageType { Simple, Filled }
