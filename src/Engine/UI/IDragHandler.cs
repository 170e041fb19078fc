namespace StorageRunner.Engine;

/// <summary>Called on the element that took the press while the pointer moves.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
