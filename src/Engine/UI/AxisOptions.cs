namespace StorageRunner.Engine;

/// <summary>Which of its axes a joystick reports; the other reads 0.</summary>
public enum AxisOptions { Both, Horizontal, Vertical }
