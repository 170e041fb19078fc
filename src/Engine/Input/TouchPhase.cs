namespace StorageRunner.Engine;

/// <summary>Where a touch is in its life: put down, moving, held still, lifted, or taken away by the system.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
