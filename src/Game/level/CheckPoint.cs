using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A data source or an upload point: its amount in segments, turned into GB for the transfer, its icon and its rank colour.</summary>
public sealed class CheckPoint : Behaviour
{
    public SceneObject? tutorialArrow;
    public StackManager stackManager = null!;
    public DataCheckpoint data = null!;
    public float stackAmount;
    public MeshRenderer coloredMesh = null!;
    public SceneObject[] icons = [];
    public Escalator? escalator;

    /// <summary>Its rank told without colour: mark i shows for rank i (one pip for the row's smallest amount, three for its largest).</summary>
    public SceneObject[] rankMarks = [];

    /// <summary>The plate behind the amount; it takes the rank colour.</summary>
    public MeshRenderer? bgImage;

    protected override void Start() => data.dataAmount = stackAmount * stackManager.sizeDelta;

    /// <summary>Shows the amount in GB and, for activeIcon 0 or more, only that icon.</summary>
    public void SetText(int activeIcon)
    {
        data.dataAmount = stackAmount * stackManager.sizeDelta;
        GetComponentInChildren<DataCheckpoint>()?.SetText();
        if (activeIcon < 0) return;
        for (int j = 0; j < icons.Length; j++) icons[j].SetActive(j == activeIcon);
    }
}
