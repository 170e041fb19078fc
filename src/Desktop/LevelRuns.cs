using System.Globalization;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>Watches the pages go by and writes one line per level played: its number, result, coins, game seconds in play and pieces.</summary>
public sealed class LevelRuns(GameSceneObjects objects)
{
    public const float MaxPlaySeconds = 600f;

    public int played { get; private set; }
    public int won { get; private set; }
    public bool stuck { get; private set; }

    private bool _playing;
    private int _level, _coins, _pieces;
    private float _start;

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
            var container = objects.level.spawner.lvlTmp;
            _pieces = container is null ? 0 : container.transform.childCount;
            return null;
        }
        if (gm.pageState == PageState.Play)
        {
            if (now - _start > MaxPlaySeconds) stuck = true;
            return null;
        }
        _playing = false;
        bool win = gm.pageState == PageState.LevelWin;
        played++;
        if (win) won++;
        return string.Create(CultureInfo.InvariantCulture,
            $"level={_level} result={(win ? "won" : "lost")} coins={player.coins - _coins} seconds={now - _start:0.00} pieces={_pieces}");
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture, $"levels={played} won={won} lost={played - won}");
}
