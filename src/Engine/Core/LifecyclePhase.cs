/*
 * Selects which life-cycle method Scene.Invoke calls on a behaviour; declaration order is not call
 * order.
 */
namespace StorageRunner.Engine;

internal enum LifecyclePhase { Awake, Enable, Disable, Start, Update, FixedUpdate, LateUpdate, Destroy }
