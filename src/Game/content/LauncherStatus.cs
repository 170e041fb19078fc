/*
 * Compares the shot count, crossings and lock with the last ones drawn on each Update, and
 * rebuilds the line only when one differs or the text is empty.
 */
using System.Globalization;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The launcher showcase's status line: volley size, count at the border, lock.</summary>
internal sealed class LauncherStatus : Behaviour
{
    public Shooting launcher = null!;
    public Border border = null!;
    public Player player = null!;
    public Text text = null!;
    /// <summary>
    /// Starting at -1 makes any count from zero up differ on the first Update.
    /// </summary>
    private int _shots = -1, _passed = -1;
    private bool _locked;

    protected override void Update()
    {
        if (player.amountOfShots == _shots && border.passedObjects == _passed && launcher.shot == _locked && text.text.Length > 0) return;
        _shots = player.amountOfShots;
        _passed = border.passedObjects;
        _locked = launcher.shot;
        // The total never shows below 1: with maxObjects 0 and 3 crossed it reads 3/1.
        text.text = string.Create(CultureInfo.InvariantCulture,
            $"Shots {_shots} · crossed {_passed}/{Math.Max(1, border.maxObjects)} · {(_locked ? "locked" : "ready")}");
    }
}
