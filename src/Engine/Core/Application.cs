namespace FireDrill.Engine.Core;

/// <summary>Application-wide settings and the request to quit. The host reads them each frame.</summary>
public sealed class Application
{
    /// <summary>Screen-sleep value: never let the screen sleep.</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen-sleep value: follow the operating system's setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>True from the world's first frame until it has shut down.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Set once <see cref="Quit"/> has been called; the host ends the run after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    public int? ExitCode { get; private set; }

    /// <summary>Keep stepping when the window loses focus.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>Frames per second the host aims for; -1 means as the platform pleases.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame: 0 is off, 1 syncs every frame.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised once, on the main thread, when a quit is requested.</summary>
    public event Action? QuitRequested;

    public void Quit(int exitCode = 0)
    {
        if (IsQuitRequested)
        {
            return;
        }
        IsQuitRequested = true;
        ExitCode = exitCode;
        QuitRequested?.Invoke();
    }
}
