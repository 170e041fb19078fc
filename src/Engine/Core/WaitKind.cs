namespace StorageRunner.Engine;

/// <summary>What a routine waits for before it runs on.</summary>
internal enum WaitKind { Frame, Physics, EndOfFrame, Seconds, RealSeconds, Routine, Until }
