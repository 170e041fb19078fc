using System.Runtime.InteropServices;
using StorageRunner.Engine;

namespace StorageRunner.Desktop;

/// <summary>
/// Turns a quit signal (TERM, INT, HUP) into a normal close of the window, so the progress is written on the way
/// out, and makes sure it is answered whatever the game's thread is waiting on: a loop that has not seen it
/// within a second is not waited for. The guard then writes the progress from its own thread, says so in one
/// line and ends the process.
/// </summary>
internal sealed partial class QuitGuard : IDisposable
{
    /// <summary>How long the game's loop has to see a quit signal.</summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(1);

    // once the loop has seen it, the window and the sound are closed and the progress written: a few seconds at most
    private static readonly TimeSpan FinishWithin = TimeSpan.FromSeconds(10);

    private readonly Func<IPreferenceStore?> _store;
    private readonly PosixSignalRegistration[] _registrations;
    private readonly ManualResetEventSlim _answered = new(), _finished = new();
    private int _signal;

    public QuitGuard(Func<IPreferenceStore?> store)
    {
        _store = store;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>Whether a quit signal came; the loop that reads true has answered it.</summary>
    public bool requested
    {
        get
        {
            if (Volatile.Read(ref _signal) == 0) return false;
            _answered.Set();
            return true;
        }
    }

    /// <summary>The game has closed everything it opened: the guard lets the process end on its own.</summary>
    public void Finished() => _finished.Set();

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0) return;
        var watch = new Thread(Watch) { IsBackground = true, Name = "quit guard" };
        watch.Start();
    }

    private void Watch()
    {
        if (_answered.Wait(AnswerWithin) && _finished.Wait(FinishWithin)) return;
        if (_finished.IsSet) return;
        string saved;
        int code = 0;
        try
        {
            var store = _store();
            bool landed = store switch
            {
                null => true,
                FilePreferenceStore file => file.SaveFromAnotherThread(TimeSpan.FromSeconds(1)),
                _ => Saved(store),
            };
            saved = landed ? "the progress is saved" : "the progress could not be saved" + (store?.writeProblem is { } why ? $" ({why})" : "");
            if (!landed) code = Program.ProgressNotSavedExitCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            saved = "the progress could not be saved (" + ex.Message + ")";
            code = Program.ProgressNotSavedExitCode;
        }
        Console.Error.WriteLine($"StorageRunner: the game did not close within {AnswerWithin.TotalSeconds:0} s of the quit signal; {saved}; leaving now");
        Leave(code);
    }

    private static bool Saved(IPreferenceStore store)
    {
        store.Save();
        return store.writeProblem is null;
    }

    // the game's thread may hold anything: the process ends at once, without waiting for it
    private static void Leave(int code)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _exit(code);
        Environment.Exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int code);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        // the guard's thread may still wait on these; they are left for the collector
    }
}
