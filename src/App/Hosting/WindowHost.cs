using System.Numerics;
using FireDrill.App.Desktop;
using Raylib_cs;
using Color = FireDrill.Engine.Rendering.Color;

namespace FireDrill.App.Hosting;

/// <summary>
/// Runs the world in a window (Raylib for the window and input, the engine's GL renderer for the
/// picture) on the real-time clock, with the sound on the audio thread and mouse and keyboard
/// standing in for the headset. Screenshots are taken after the frame is drawn, before it is shown.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>
    /// How the training's window is made; the window benchmarks make theirs the same way. Its own
    /// buffer has one sample per pixel: the renderer multisamples (see <see cref="Graphics.Multisampling"/>),
    /// which smooths the edges of the boxes the building is made of.
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow;

    public static int Run(AppOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NoDisplay("there is no display to open a window on");
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(WindowFlags);
            Raylib.InitWindow(options.WindowSize.Width, options.WindowSize.Height, "FireDrill");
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
        using var help = new HelpLine { Shown = options.Mode != AppMode.Observe };
        // The help line has a band of its own along the top: the picture takes the rest, so the
        // line never covers a button. Hidden (H), it gives the band back.
        world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Math.Max(1, Raylib.GetRenderHeight() - help.BandHeight)));
        if (options.Multisampling is { } samples)
        {
            world.Graphics.Multisampling = samples;
        }
        world.AddRenderer(world.Graphics);
        world.Audio.StartOutput();

        var desktop = new DesktopHeadset(takeHandAtOnce: session.Player is null);
        world.AddInputSource(new DesktopInput(desktop, session.Player));
        var requested = new List<string>();
        if (session.Player is { } player)
        {
            player.ScreenshotTaker = requested.Add;
        }
        var timed = new Queue<(double Seconds, string Path)>(options.Screenshots.OrderBy(s => s.Seconds));
        // The window opens without vertical sync; the world's setting is applied whenever it changes.
        var vsync = 0;

        // Esc quits, unless a text field (an observer's note) has the keyboard and takes it as "cancel",
        // or the scene takes it to close what it opened (a grid's opened trainee).
        Raylib.SetExitKey(KeyboardKey.Null);
        while (!Raylib.WindowShouldClose() && !(Raylib.IsKeyPressed(KeyboardKey.Escape) && !world.Input.KeyboardCaptured && !world.Input.EscapeTaken))
        {
            Raylib.BeginDrawing();
            world.Step();
            // An observer only watches: the head and hand controls are the trainee's.
            if (options.Mode != AppMode.Observe)
            {
                if (Raylib.IsKeyPressed(DesktopControls.ToggleHelp))
                {
                    help.Shown = !help.Shown;
                }
                var hand = world.Headset.Hand(desktop.WorkingHand);
                help.Draw(world.Graphics, DesktopControls.HelpLine(options.Language, desktop.WorkingHand, hand.IsTracked), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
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
            if (world.Application.VSyncCount != vsync)
            {
                vsync = world.Application.VSyncCount;
                if (vsync > 0)
                {
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
            }
        }
        session.SendRecordAndWait(() =>
        {
            Raylib.BeginDrawing();
            world.Step();
            Raylib.EndDrawing();
        });
        return session.ExitCode;
    }

    /// <summary>Saves the whole window as a PNG, the help band included, as the user sees it.</summary>
    private static void Save(World world, string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase))
            {
                world.Log.Error($"screenshot: cannot write '{path}': a screenshot is a PNG file (name it .png)");
                world.Application.Quit(Session.FailedExitCode);
            }
            else if (Raylib.ExportImage(image, path))
            {
                world.Log.Info($"screenshot: {path}");
            }
            else
            {
                world.Log.Error($"screenshot: cannot write '{path}'");
                world.Application.Quit(Session.FailedExitCode);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"fire-drill: {why}. Run it under a display server, for example with 'xvfb-run -a scripts/run', or use --headless.");
        return NoDisplayExitCode;
    }

    /// <summary>The controls, on a dark band along the top of the window; redrawn only when the text changes.</summary>
    private sealed class HelpLine : IDisposable
    {
        private TextStyle _style = StyleFor(720);
        private readonly FireDrill.Engine.Rendering.Textures.Texture2D _band = SolidPixel();
        private FireDrill.Engine.Rendering.Textures.Texture2D? _texture;
        private string? _text;
        private int _width;

        public bool Shown { get; set; } = true;

        /// <summary>Pixels the band takes from the window's height: nothing while hidden.</summary>
        public int BandHeight => Shown ? (_texture?.Height ?? (int)(_style.FontSize * 2)) : 0;

        public void Draw(Graphics graphics, string text, (int Width, int Height) window)
        {
            var style = StyleFor(window.Height);
            if (_text != text || style.FontSize != _style.FontSize || window.Width != _width)
            {
                _texture?.Dispose();
                _texture = TextRenderer.Render(text, style);
                // A line longer than the window (a longer language, a narrow window) is made smaller to fit whole.
                if (_texture.Width > window.Width)
                {
                    var smaller = style with { FontSize = MathF.Floor(style.FontSize * window.Width / _texture.Width * 0.98f) };
                    _texture.Dispose();
                    _texture = TextRenderer.Render(text, smaller);
                }
                (_text, _style, _width) = (text, style, window.Width);
            }
            if (!Shown)
            {
                return;
            }
            var t = _texture!;
            var top = window.Height - t.Height;
            graphics.DrawScreenTexture(_band, new Vector2(0, top), new Vector2(window.Width, t.Height), new Color(0.08f, 0.08f, 0.1f), window);
            graphics.DrawScreenTexture(t, new Vector2(Math.Max(0, (window.Width - t.Width) / 2), top), new Vector2(t.Width, t.Height), Color.White, window);
        }

        public void Dispose()
        {
            _texture?.Dispose();
            _band.Dispose();
        }

        /// <summary>The line grows with the window, so that it reads alike at 720 and at 1080 rows.</summary>
        private static TextStyle StyleFor(int windowHeight) => new()
        {
            FontSize = MathF.Round(Math.Max(15, windowHeight / 48f)),
            Color = new Color(0.95f, 0.95f, 0.95f),
            Background = new Color(0, 0, 0, 0),
            Padding = 6,
        };

        private static FireDrill.Engine.Rendering.Textures.Texture2D SolidPixel()
        {
            var pixel = new FireDrill.Engine.Rendering.Textures.Texture2D(1, 1, TextureFormat.RGB24);
            pixel.SetPixel(0, 0, Color.White);
            pixel.Apply();
            return pixel;
        }
    }
}
