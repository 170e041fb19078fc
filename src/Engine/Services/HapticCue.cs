namespace StorageRunner.Engine;

/// <summary>The phone cues the game asks for.</summary>
public enum HapticCue { Success, Failure, SoftImpact, RigidImpact }
