using System.Numerics;
using FireDrill.App.Desktop;
using Raylib_cs;
using FireDrill.Engine.Rendering;
using Color = FireDrill.Engine.Rendering.Color;

namespace FireDrill.App.Hosting;

/// <summary>
/// Runs the world in a window (Raylib for the window and input, the engine's GL renderer for the
/// picture) on the real-time clock, with the sound on the audio thread and mouse and keyboard
/// standing in for the headset. Screenshots are taken after the frame is drawn, before it is shown.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    public static int Run(AppOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NoDisplay("there is no display to open a window on");
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, "FireDrill");
        }
        catch (DllNotFoundException ex)
        {
            return NoDisplay($"the window library cannot load ({ex.Message})");
        }
        if (!Raylib.IsWindowReady())
        {
            return NoDisplay("the window does not open on this display");
        }
        try
        {
            return RunWindow(options);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunWindow(AppOptions options)
    {
        Raylib.SetTargetFPS(options.Fps);
        using var session = Session.Create(options, new WorldOptions());
        var world = session.World;
        world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        world.AddRenderer(world.Graphics);
        world.Audio.StartOutput();
        world.Log.Info($"audio: {world.Audio.OutputName}");

        var desktop = new DesktopHeadset(takeHandAtOnce: session.Player is null);
        world.AddInputSource(new DesktopInput(desktop));
        var requested = new List<string>();
        if (session.Player is { } player)
        {
            player.ScreenshotTaker = requested.Add;
        }
        var timed = new Queue<(double Seconds, string Path)>(options.Screenshots.OrderBy(s => s.Seconds));
        using var help = new HelpLine();

        // Esc quits, unless a text field (an observer's note) has the keyboard and takes it as "cancel".
        Raylib.SetExitKey(KeyboardKey.Null);
        while (!Raylib.WindowShouldClose() && !(Raylib.IsKeyPressed(KeyboardKey.Escape) && !world.Input.KeyboardCaptured))
        {
            Raylib.BeginDrawing();
            world.Step();
            if (options.Mode != "observe")
            {
                // An observer only watches: the head and hand controls are the trainee's.
                var hand = world.Headset.Hand(desktop.WorkingHand);
                help.Draw(world.Graphics, DesktopControls.HelpLine(desktop.WorkingHand, hand.IsTracked), world.Graphics.ScreenWidth);
            }
            while (timed.Count > 0 && world.Clock.GameTime >= timed.Peek().Seconds - 1e-9)
            {
                requested.Add(timed.Dequeue().Path);
            }
            foreach (var path in requested)
            {
                Save(world, path);
            }
            requested.Clear();
            Raylib.EndDrawing();
            if (session.IsOver(world.Clock.GameTime))
            {
                break;
            }
            if (world.Application.TargetFrameRate > 0)
            {
                Raylib.SetTargetFPS(world.Application.TargetFrameRate);
            }
        }
        return session.ExitCode;
    }

    private static void Save(World world, string path)
    {
        try
        {
            world.Graphics.CaptureScreenshot(path);
            world.Log.Info($"screenshot: {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"screenshot: cannot write '{path}': {ex.Message}");
        }
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"fire-drill: {why}. Run it under a display server, for example with 'xvfb-run -a scripts/run', or use --headless.");
        return NoDisplayExitCode;
    }

    /// <summary>The controls, drawn along the bottom of the window on a dark band; redrawn only when the text changes.</summary>
    private sealed class HelpLine : IDisposable
    {
        private static readonly TextStyle s_style = new() { FontSize = 15, Color = new Color(0.95f, 0.95f, 0.95f), Background = new Color(0, 0, 0, 0.6f), Padding = 6 };
        private FireDrill.Engine.Rendering.Texture2D? _texture;
        private string? _text;

        public void Draw(Graphics graphics, string text, int screenWidth)
        {
            if (_text != text)
            {
                _texture?.Dispose();
                _texture = TextRenderer.Render(text, s_style);
                _text = text;
            }
            var t = _texture!;
            graphics.DrawScreenTexture(t, new Vector2(Math.Max(0, (screenWidth - t.Width) / 2), 6), new Vector2(t.Width, t.Height), Color.White);
        }

        public void Dispose() => _texture?.Dispose();
    }
}
