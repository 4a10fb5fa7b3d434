using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Hostile peers replayed at full scale against the real applications on loopback: a trainee in a
/// window (its head turning, so every capture differs and is sent) and a headless observer, each a
/// process of its own with a trace. Each attack is measured beside an anchor of the same run with no
/// attack: the share of the frames the trainee sent that the observer showed (matched by dataID).
/// <list type="bullet">
/// <item>close to the observer: one close signal from 127.0.0.1, another port, then 20 s;</item>
/// <item>announcement: one handshake from 127.0.0.40 to a searching observer, then a real trainee;</item>
/// <item>close to the trainee: a close signal from 127.0.0.1, another port, every 100 ms for 20 s;</item>
/// <item>spoofed handshakes: 20,000 source addresses (raw socket, needs root), one handshake each a
/// second for 30 s, with the observer on every address and bound to 127.0.0.2; the trainee's open
/// descriptors beside its count before the attack.</item>
/// </list>
/// Run it under an X display (<c>xvfb-run -a</c>); <c>--app DLL</c> measures another build.
/// </summary>
public static class AttackReplay
{
    private const double WarmSeconds = 6;
    private const double AnchorSeconds = 10;

    public static void Run(string[] args)
    {
        var app = args.SkipWhile(a => a != "--app").Skip(1).FirstOrDefault() ?? DefaultApp();
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        Console.WriteLine($"attacks against {app}");
        Console.WriteLine("  attack                          anchor shown   under attack   note");
        foreach (var (name, attack) in Attacks())
        {
            if (only is null || name.Contains(only, StringComparison.OrdinalIgnoreCase))
            {
                var (anchor, attacked, note) = attack(app);
                Console.WriteLine($"  {name,-30} {anchor,12}   {attacked,12}   {note}");
            }
        }
    }

    private static IEnumerable<(string, Func<string, (string, string, string)>)> Attacks() =>
    [
        ("close to the observer", app => Streamed(app, 20, (s, c) => Send("127.0.0.1", c, [0x5E]))),
        ("announcement", Announcement),
        ("close to the trainee", app => Streamed(app, 20, (s, c) => Repeat(20, 0.1, () => Send("127.0.0.1", s, [0x5E])))),
        ("20,000 spoofed handshakes", app => Streamed(app, 30, (s, c) => Spoof(s, 20_000, 30))),
        // Bound to an address of its own, as on a network, the observer no longer hears the copies the
        // trainee sends to the spoofed 127.x clients.
        ("20,000 spoofed, observer bound", app => Streamed(app, 30, (s, c) => Spoof(s, 20_000, 30), bind: "127.0.0.2")),
    ];

    /// <summary>A connected pair; after the anchor window <paramref name="attack"/> runs for <paramref name="seconds"/> (or until it returns, if later).</summary>
    private static (string, string, string) Streamed(string app, double seconds, Action<int, int> attack, string? bind = null)
    {
        var (s, c) = (FreePort(), FreePort());
        var total = WarmSeconds + AnchorSeconds + seconds + 2;
        using var trainee = Trainee(app, s, c, total);
        using var observer = new AppRun(app, ["observe", "--headless", "--realtime", "--seconds", $"{total}", "--server-port", $"{s}", "--client-port", $"{c}", "--server-ip", "127.0.0.1", .. bind is null ? (string[])[] : ["--bind", bind]]);
        Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds + AnchorSeconds));
        var fdsBefore = trainee.Descriptors();
        var attackStart = trainee.Elapsed;
        var peakFds = 0;
        var attacker = Task.Run(() => attack(s, c));
        while (trainee.Elapsed < attackStart + seconds)
        {
            peakFds = Math.Max(peakFds, trainee.Descriptors());
            Thread.Sleep(250);
        }
        attacker.Wait();
        trainee.WaitForExit(total + 10);
        observer.WaitForExit(total + 10);
        var anchor = Shown(trainee, observer, WarmSeconds, WarmSeconds + AnchorSeconds);
        var attacked = Shown(trainee, observer, attackStart, attackStart + seconds);
        return (anchor, attacked, $"trainee's descriptors {fdsBefore} before, peak {peakFds}");
    }

    private static (string, string, string) Announcement(string app)
    {
        string Run(bool forged)
        {
            var (s, c) = (FreePort(), FreePort());
            var seconds = 25;
            using var observer = new AppRun(app, ["observe", "--headless", "--realtime", "--seconds", $"{seconds + 4}", "--server-port", $"{s}", "--client-port", $"{c}"]);
            Thread.Sleep(2000);
            if (forged)
            {
                Send("127.0.0.40", c, [0x5D]);
            }
            using var trainee = Trainee(app, s, c, seconds);
            trainee.WaitForExit(seconds + 10);
            observer.WaitForExit(seconds + 10);
            return Shown(trainee, observer, 0, seconds);
        }
        return (Run(forged: false), Run(forged: true), "observer started first, trainee 2 s later");
    }

    private static AppRun Trainee(string app, int serverPort, int clientPort, double seconds)
    {
        // The head turns every 50 ms, so no capture looks like the one before and each is sent.
        var script = Path.Combine(Path.GetTempPath(), $"attack-look-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, ["0.5 look 0 0", .. Enumerable.Range(1, (int)(seconds * 20)).Select(i => $"+0.05 look {i * 7 % 360} {(i * 3 % 40) - 20}")]);
        return new AppRun(app, ["--seconds", $"{seconds}", "--script", script, "--server-port", $"{serverPort}", "--client-port", $"{clientPort}"]);
    }

    /// <summary>"shown/sent (percent)" for the frames the trainee sent between two of its times.</summary>
    private static string Shown(AppRun trainee, AppRun observer, double from, double to)
    {
        var sent = trainee.Events("frame-sent").Where(e => e.T >= from && e.T < to).Select(e => e.DataId).ToHashSet();
        var shown = observer.Events("frame-shown").Select(e => e.DataId).ToHashSet();
        var seen = sent.Count(shown.Contains);
        return sent.Count == 0 ? "none sent" : $"{seen}/{sent.Count} ({100.0 * seen / sent.Count:F0} %)";
    }

    private static void Send(string from, int port, byte[] datagram)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, port));
    }

    private static void Repeat(double seconds, double every, Action send)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed.TotalSeconds < seconds; i++)
        {
            send();
            var next = TimeSpan.FromSeconds((i + 1) * every) - clock.Elapsed;
            if (next > TimeSpan.Zero)
            {
                Thread.Sleep(next);
            }
        }
    }

    /// <summary>
    /// One-byte handshakes from <paramref name="addresses"/> source addresses (127.1.0.0 upwards), each
    /// once a second, through a raw socket that writes its own IPv4 header (the kernel fills in the
    /// header checksum; a UDP checksum of 0 means none).
    /// </summary>
    private static void Spoof(int port, int addresses, double seconds)
    {
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
        raw.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.HeaderIncluded, true);
        var packet = new byte[29];
        packet[0] = 0x45;
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(2), (ushort)packet.Length);
        packet[8] = 64;
        packet[9] = (byte)ProtocolType.Udp;
        IPAddress.Loopback.TryWriteBytes(packet.AsSpan(16), out _);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(20), 40_000);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(22), (ushort)port);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(24), 9);
        packet[28] = 0x5D;
        var destination = new IPEndPoint(IPAddress.Loopback, port);
        var clock = Stopwatch.StartNew();
        for (var second = 0; second < seconds; second++)
        {
            for (var i = 0; i < addresses; i++)
            {
                packet[12] = 127;
                packet[13] = (byte)(1 + (i >> 16));
                packet[14] = (byte)(i >> 8);
                packet[15] = (byte)i;
                raw.SendTo(packet, destination);
                if (i % 1000 == 999)
                {
                    // Spread over the second rather than in one burst.
                    var due = TimeSpan.FromSeconds(second + ((i + 1) / (double)addresses));
                    if (due > clock.Elapsed)
                    {
                        Thread.Sleep(due - clock.Elapsed);
                    }
                }
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static string DefaultApp()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireDrill.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? ".", "src/App/bin/Release/net10.0/fire-drill.dll");
    }

    /// <summary>One application process with a trace of its own, killed if it outlives its use.</summary>
    private sealed class AppRun : IDisposable
    {
        private readonly Process _process;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly string _trace = Path.Combine(Path.GetTempPath(), $"attack-{Guid.NewGuid():N}.jsonl");

        public AppRun(string app, string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in (string[])[app, .. args, "--quiet", "--trace", _trace])
            {
                start.ArgumentList.Add(arg);
            }
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public double Elapsed => _clock.Elapsed.TotalSeconds;

        public int Descriptors()
        {
            try
            {
                return Directory.GetFiles($"/proc/{_process.Id}/fd").Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return 0;
            }
        }

        public void WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds));

        public IEnumerable<(double T, long DataId)> Events(string kind)
        {
            foreach (var line in File.Exists(_trace) ? File.ReadLines(_trace) : [])
            {
                if (!line.Contains(kind, StringComparison.Ordinal))
                {
                    continue;
                }
                using var json = JsonDocument.Parse(line);
                var root = json.RootElement;
                if (root.GetProperty("kind").GetString() == kind)
                {
                    yield return (root.GetProperty("t").GetDouble(), root.GetProperty("dataID").GetInt64());
                }
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
            File.Delete(_trace);
        }
    }
}
