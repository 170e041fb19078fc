using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// The window's size, place and full-screen state, kept in the preference store between runs under keys of
/// their own. A place that no longer lies on any monitor (one unplugged, a smaller one) is put back on screen.
/// </summary>
public sealed class WindowPlacement(IPreferenceStore prefs)
{
    private IPreferenceStore _prefs = prefs;

    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string FullScreenKey = "window.fullscreen";

    private ScreenRect _seen;
    private bool _seenFull;

    /// <summary>
    /// Where a window kept at <paramref name="saved"/> opens on these monitors: where it was, when its centre lies
    /// on one of them, made to fit inside that one; else centred on the first, as large as fits.
    /// </summary>
    public static ScreenRect OnScreen(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0) return saved;
        int cx = saved.x + saved.width / 2, cy = saved.y + saved.height / 2;
        foreach (var m in monitors)
            if (m.Contains(cx, cy)) return Inside(saved, m);
        var first = monitors[0];
        int w = Math.Min(saved.width, first.width), h = Math.Min(saved.height, first.height);
        return new ScreenRect(first.x + (first.width - w) / 2, first.y + (first.height - h) / 2, w, h);
    }

    private static ScreenRect Inside(ScreenRect r, ScreenRect m)
    {
        int w = Math.Min(r.width, m.width), h = Math.Min(r.height, m.height);
        int x = Math.Clamp(r.x, m.x, m.x + m.width - w), y = Math.Clamp(r.y, m.y, m.y + m.height - h);
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>Puts the open window where the last run left it, if it left a place; the size stays within the cap.</summary>
    public void Restore((int width, int height) cap)
    {
        if (_prefs.HasKey(WidthKey) && _prefs.HasKey(HeightKey) && _prefs.HasKey(XKey) && _prefs.HasKey(YKey))
        {
            int w = Math.Clamp(_prefs.GetInt(WidthKey), 1, Math.Max(1, cap.width));
            int h = Math.Clamp(_prefs.GetInt(HeightKey), 1, Math.Max(1, cap.height));
            var at = OnScreen(new ScreenRect(_prefs.GetInt(XKey), _prefs.GetInt(YKey), w, h), Monitors());
            Raylib.SetWindowSize(at.width, at.height);
            Raylib.SetWindowPosition(at.x, at.y);
        }
        if (_prefs.GetInt(FullScreenKey) != 0 && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        _seen = Current();
        _seenFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    /// <summary>Keeps the window's state in another store from now on (the window went to another scene), starting with where it is now.</summary>
    public void KeepIn(IPreferenceStore store)
    {
        _prefs = store;
        _seen = default;
        _seenFull = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    /// <summary>
    /// Frames between two readings of the window's place, at most a quarter of a second apart however slow the
    /// frames. The place is a round trip to the display server (it waits behind the frame being shown): read every
    /// frame it cost the 300-piece view about 5 % of its frame time at load 6.
    /// </summary>
    public const int PlaceEvery = 15;

    private static readonly long PlaceTicks = Stopwatch.Frequency / 4;

    private int _sincePlace;
    private long _placeRead;

    /// <summary>
    /// Called every frame: a change of the window's size or full-screen state goes to the store at once, a
    /// change of its place within <see cref="PlaceEvery"/> frames or a quarter of a second (at once with <paramref name="now"/>).
    /// </summary>
    public void Track(bool now = false)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full != _seenFull)
        {
            _seenFull = full;
            _prefs.SetInt(FullScreenKey, full ? 1 : 0);
        }
        // full screen covers the monitor: the place kept is the window's from before, for when it comes back
        if (full || Raylib.IsWindowMinimized()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool resized = width != _seen.width || height != _seen.height;
        long clock = Stopwatch.GetTimestamp();
        if (!now && !resized && ++_sincePlace < PlaceEvery && clock - _placeRead < PlaceTicks) return;
        _sincePlace = 0;
        _placeRead = clock;
        var place = Current();
        if (place == _seen) return;
        _seen = place;
        _prefs.SetInt(WidthKey, place.width);
        _prefs.SetInt(HeightKey, place.height);
        _prefs.SetInt(XKey, place.x);
        _prefs.SetInt(YKey, place.y);
    }

    private static ScreenRect Current()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }
}
