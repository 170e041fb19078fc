namespace StorageRunner.Game;

/// <summary>The player's progress and tuning values as kept in the save file.</summary>
[Serializable]
public sealed record PlayerData
{
    public int level;
    public int highscore;
    public int coins;
    public float maxEnergy;
    public float energyFillrate;
    public float maxSpeed;
    public float acceleration;
    public float deceleration;
    public bool vibration;
    public bool tutorialPlayed;
    public int failCounter;

    /// <summary>A record with every member zero or false.</summary>
    public PlayerData() { }

    /// <summary>A copy of a live player's fields; without one (absent or destroyed) the first-launch values.</summary>
    public PlayerData(Player? player)
    {
        if (player is null || !player.isAlive)
        {
            level = 1;
            vibration = true;
            return;
        }
        level = player.level;
        highscore = player.highscore;
        coins = player.coins;
        maxEnergy = player.maxEnergy;
        energyFillrate = player.energyFillrate;
        maxSpeed = player.maxSpeed;
        acceleration = player.acceleration;
        deceleration = player.deceleration;
        vibration = player.vibration;
        tutorialPlayed = player.tutorialPlayed;
        failCounter = player.failCounter;
    }
}
