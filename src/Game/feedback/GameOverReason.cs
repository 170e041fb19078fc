using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the game-over page: says why the level was lost, read from the stick as the page shows.</summary>
public sealed class GameOverReason : Behaviour
{
    public const string EmptyColumn = "The down zones took your last segment";
    public const string NoRoom = "Too little free space for that download";
    public const string Fell = "You fell off the track";

    public Text reason = null!;
    public UsbStorage storage = null!;
    public Transform stick = null!;
    public float fallBelowY;

    protected override void OnEnable()
    {
        // a download that does not fit leaves the stick plugged in; a worn-down column leaves no capacity
        if (storage.maxFreeSpace <= 0) reason.text = EmptyColumn;
        else if (storage.m_loading) reason.text = NoRoom;
        else if (stick.position.Y < fallBelowY) reason.text = Fell;
        else reason.text = "";
    }
}
