namespace StorageRunner.Backend;

/// <summary>What the backend holds on the GPU and for labels, counted for leaks.</summary>
public readonly record struct BackendResources(int meshes, int meshParts, int textures, int labels);
