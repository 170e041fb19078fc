using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A row of data sources across the track: hands each its amount and its own icon, and colours them by rank, smallest first.</summary>
public sealed class CheckpointRow : Behaviour
{
    public int[] DataAmount = new int[3];
    public Material[] colors = [];
    public CheckPoint[] checkPoints = [];
    public bool escalator;
    public int colorIndex;
    public Player player = null!;

    private static readonly Comparison<CheckPoint> ByAmount = static (a, b) => a.stackAmount.CompareTo(b.stackAmount);

    // a spawned row is coloured while it is placed, before the next piece is drawn
    protected override void Awake() => SetColors();

    public void SetColors()
    {
        var icons = new List<int> { 0, 1, 2, 3 };
        for (int i = 0; i < checkPoints.Length; i++)
        {
            checkPoints[i].stackAmount = DataAmount[i];
            int pick = Random.Range(0, icons.Count);
            int activeIcon = escalator ? -1 : icons[pick];
            checkPoints[i].SetText(activeIcon);
            icons.RemoveAt(pick);
        }
        // the row's own copy of the array is sorted; a template's stays as it was
        Array.Sort(checkPoints, ByAmount);
        for (int i = 0; i < checkPoints.Length; i++)
        {
            var point = checkPoints[i];
            for (int m = 0; m < point.rankMarks.Length; m++) point.rankMarks[m].SetActive(m == i);
            if (escalator)
            {
                var mats = (Material[])point.coloredMesh.sharedMaterials.Clone();
                mats[colorIndex] = colors[i];
                point.coloredMesh.sharedMaterials = mats;
                continue;
            }
            point.tutorialArrow?.SetActive(i == 0 && player.level < 3);
            point.coloredMesh.sharedMaterial = colors[i];
            if (point.bgImage is not null) point.bgImage.material!.color = colors[i].color;
        }
    }
}
