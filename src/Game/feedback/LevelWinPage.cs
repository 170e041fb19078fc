using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Fills the win page with the new level number and the progress through its block of four levels.</summary>
public sealed class LevelWinPage : Behaviour
{
    public Text levelText = null!;
    public Sprite[] levelImages = [];
    public Image currentLevelImage = null!;
    public Image nextLevelImage = null!;
    public Image[] fillImages = [];
    public SceneObject[] particles = [];
    public Player player = null!;
    public int fillIndex;

    protected override void OnEnable()
    {
        // the level was advanced before the page shows, so this is the level that comes next
        int level = player.level;
        int block = (level + 3) / 4;
        fillIndex = (level - 1) % 4;
        for (int i = fillIndex; i < fillImages.Length; i++)
        {
            fillImages[i].fillAmount = 0f;
            particles[i].SetActive(false);
        }
        for (int i = 0; i < fillIndex; i++)
        {
            particles[i].SetActive(false);
            fillImages[i].fillAmount = 1f;
        }
        particles[fillIndex].SetActive(true);
        SetImages(block % 4);
        levelText.text = GameTexts.LevelTitles.Format(level);
    }

    /// <summary>Chooses the pictures of the block being played and of the one after it.</summary>
    public void SetImages(int i)
    {
        if (i > 0 && i < levelImages.Length)
        {
            currentLevelImage.sprite = levelImages[i - 1];
            nextLevelImage.sprite = levelImages[i];
        }
        else
        {
            nextLevelImage.sprite = levelImages[0];
            currentLevelImage.sprite = levelImages[^1];
        }
    }
}
