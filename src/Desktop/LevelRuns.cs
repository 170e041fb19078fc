using System.Globalization;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>Watches the pages go by and writes one line per level played: its number, result, coins, game seconds in play, of them
/// the seconds the stick stood plugged in, pieces, the stick's capacity and free space at the end and, for a loss, its cause.</summary>
public sealed class LevelRuns(GameSceneObjects objects)
{
    public const float MaxPlaySeconds = 600f;

    public int played { get; private set; }
    public int won { get; private set; }
    public bool stuck { get; private set; }

    private bool _playing;
    private int _level, _coins, _pieces;
    private float _start, _standing;

    /// <summary>Call after every frame; returns the level's line on the frame it ends.</summary>
    public string? After(Scene scene)
    {
        var gm = objects.manager;
        var player = objects.player;
        float now = scene.time.time;
        if (!_playing)
        {
            if (gm.pageState != PageState.Play) return null;
            _playing = true;
            _level = player.level;
            _coins = player.coins;
            _start = now;
            _standing = 0;
            var container = objects.level.spawner.lvlTmp;
            _pieces = container is null ? 0 : container.transform.childCount;
            return null;
        }
        if (gm.pageState == PageState.Play)
        {
            // plugged in: downloading, uploading or waiting for a computer to let go
            if (objects.run.storage.m_loading) _standing += scene.time.deltaTime;
            if (now - _start > MaxPlaySeconds) stuck = true;
            return null;
        }
        _playing = false;
        bool win = gm.pageState == PageState.LevelWin;
        played++;
        if (win) won++;
        var storage = objects.run.storage;
        return string.Create(CultureInfo.InvariantCulture,
            $"level={_level} result={(win ? "won" : "lost")} coins={player.coins - _coins} seconds={now - _start:0.00} standing={_standing:0.00} pieces={_pieces} capacity={storage.maxFreeSpace:0.#} free={storage.m_freeSpace:0.#}{(win ? "" : " cause=" + Cause())}");
    }

    // read as the game-over page reads it: a worn-down column leaves no capacity, a download that does not fit leaves the stick plugged in
    private string Cause()
    {
        var storage = objects.run.storage;
        if (storage.maxFreeSpace <= 0) return "zones";
        if (storage.m_loading) return "room";
        return objects.run.stick.transform.position.Y < RunnerContent.TrackTop - 1.5f ? "fell" : "other";
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture, $"levels={played} won={won} lost={played - won}");
}
