using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>One showcase scene with the desktop's services, in place of the game.</summary>
public sealed class ShowcaseHost : IDisposable
{
    public ShowcaseEntry entry { get; }
    public Scene scene { get; }

    public ShowcaseHost(ShowcaseEntry entry, ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(entry);
        this.entry = entry;
        scene = new Scene(GameHost.Services(options, out _));
        entry.build(scene);
    }

    /// <summary>What --scene list prints: one showcase a line, its name and its title.</summary>
    public static string List()
    {
        var lines = new System.Text.StringBuilder();
        foreach (var e in Showcases.All) lines.Append(e.name.PadRight(12)).Append(e.title).Append('\n');
        return lines.ToString().TrimEnd('\n');
    }

    public string StateLine() => FormattableString.Invariant($"scene={entry.name} frames={scene.time.frameCount}");

    public void Dispose()
    {
        scene.services.prefs.Save();
        scene.Dispose();
    }
}
