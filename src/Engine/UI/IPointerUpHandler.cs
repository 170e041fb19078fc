namespace StorageRunner.Engine;

/// <summary>Called on the element that took the press when the pointer is released, wherever it is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
