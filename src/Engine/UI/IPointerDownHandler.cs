namespace StorageRunner.Engine;

/// <summary>Called on the topmost element under the pointer, or the first of its parents that has one.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
