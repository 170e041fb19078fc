using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The bones of a ragdoll that take the posed character's pose, in the same order as its bones.</summary>
public sealed class RagdollBones : Behaviour
{
    public List<Transform> bones = new();
}
