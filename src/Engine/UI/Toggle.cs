namespace StorageRunner.Engine;

/// <summary>An on/off control; clicking it flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Behaviour
{
    public bool isOn = true;
    public ActionList onValueChanged = new();

    public void Flip()
    {
        isOn = !isOn;
        onValueChanged.Invoke();
    }
}
