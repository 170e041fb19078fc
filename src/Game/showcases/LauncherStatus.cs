using System.Globalization;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The launcher showcase's status line: volley size, what of the last volley crossed the border, lock.</summary>
internal sealed class LauncherStatus : Behaviour
{
    public Shooting launcher = null!;
    public Border border = null!;
    public BorderTally tally = null!;
    public Player player = null!;
    public Text text = null!;
    private int _shots = -1, _passed = -1;
    private bool _locked;

    // after the launcher's frame, so a release in this frame already shows as a new volley
    protected override void LateUpdate()
    {
        // a new volley left the cannon: nothing of it has crossed yet
        if (launcher.shot && !_locked) tally.crossed = 0;
        if (player.amountOfShots == _shots && tally.crossed == _passed && launcher.shot == _locked && text.text.Length > 0) return;
        _shots = player.amountOfShots;
        _passed = tally.crossed;
        _locked = launcher.shot;
        text.text = string.Create(CultureInfo.InvariantCulture,
            $"Shots {_shots} · crossed {_passed}/{(border.maxObjects > 0 ? border.maxObjects : launcher.VolleySize)} · {(_locked ? "locked" : "ready")}");
    }
}
