using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A joystick that appears under the finger and hides on release: feedback of the touch.</summary>
public sealed class FloatingJoystick : Joystick
{
    private readonly PointerEvent _levelEndEvent = new();

    protected override void Awake() => Listen(GameManager.OnLevelEnd, LevelEnd);

    protected override void Started() => background.sceneObject.SetActive(false);

    public override void OnPointerDown(PointerEvent e)
    {
        background.anchoredPosition = ScreenPointToAnchoredPosition(e.position);
        background.sceneObject.SetActive(true);
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        background.sceneObject.SetActive(false);
        base.OnPointerUp(e);
    }

    // a finger still down when the level ends leaves no joystick on screen
    private void LevelEnd()
    {
        _levelEndEvent.position = _levelEndEvent.pressPosition = default;
        _levelEndEvent.delta = default;
        OnPointerDown(_levelEndEvent);
        OnPointerUp(_levelEndEvent);
    }
}
