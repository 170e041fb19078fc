using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>What a collider's physics shape is made from: its kind, its size at its scale, and its pose on the body.</summary>
internal readonly record struct ShapeKey(Type kind, Vector3 size, Vector3 offset, Quaternion turn);
