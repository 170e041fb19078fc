namespace StorageRunner.Engine;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Behaviour
{
    public ActionList onClick = new();
    public bool interactable = true;

    /// <summary>How many times it was clicked (for tests and the shell's scripted input).</summary>
    public int clicks { get; private set; }

    /// <summary>Clicks as if pressed and released over it.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        clicks++;
        onClick.Invoke();
    }
}
