using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The player's progress (level, coins, high score, failures in a row) and a few tuning values, kept in the preference store.</summary>
public sealed class Player : Behaviour
{
    public const string levelKey = "level";
    public const string highscoreKey = "highscore";
    public const string coinsKey = "coins";
    public const string tutorialPlayedKey = "tutorialPlayed";
    public const string amountOfShotsKey = "amountOfShots";
    public const string failCounterKey = "failCounter";

    // the run's seed, kept from the first start on: with a level number it names a track
    public const string seedKey = "seed";

    public int level;
    public int highscore;
    public int coins;
    public float maxEnergy;
    public float energyFillrate;
    public float maxSpeed;
    public float acceleration;
    public float deceleration;
    public bool vibration;
    public int amountOfShots;
    public int tut;
    public bool tutorialPlayed = true;
    public int failCounter;

    /// <summary>The run seed every generated level is drawn from (with the level number and the try).</summary>
    public int seed;

    private IPreferenceStore Prefs => scene.services.prefs;

    public void LoadPlayer()
    {
        tutorialPlayed = true;
        failCounter = GetIntPlayerPref(failCounterKey, failCounter);
        level = Math.Max(1, GetIntPlayerPref(levelKey, level));
        coins = GetIntPlayerPref(coinsKey, coins);
        highscore = GetIntPlayerPref(highscoreKey, highscore);
        amountOfShots = GetIntPlayerPref(amountOfShotsKey, Math.Max(1, amountOfShots));
        var services = scene.services;
        seed = GetIntPlayerPref(seedKey, services.freshSeed);
        // a seed given for this run plays its tracks without replacing the one kept
        if (services.seed is { } given) seed = given;
    }

    /// <summary>Writes the progress; the store itself decides when it reaches the disk.</summary>
    public void SavePlayer()
    {
        var p = Prefs;
        p.SetInt(levelKey, Math.Max(1, level));
        p.SetInt(highscoreKey, highscore);
        p.SetInt(coinsKey, coins);
        p.SetInt(tutorialPlayedKey, tut);
        p.SetInt(failCounterKey, failCounter);
        p.SetInt(amountOfShotsKey, Math.Max(1, amountOfShots));
    }

    /// <summary>The stored integer under key, first writing value there when the key is missing.</summary>
    public int GetIntPlayerPref(string key, int value)
    {
        var p = Prefs;
        if (!p.HasKey(key)) p.SetInt(key, value);
        return p.GetInt(key);
    }
}
