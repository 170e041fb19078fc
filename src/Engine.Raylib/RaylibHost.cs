namespace StorageRunner.Backend;

/// <summary>The desktop window, drawing, input feed and audio output on Raylib.</summary>
public sealed class RaylibHost
{
}
