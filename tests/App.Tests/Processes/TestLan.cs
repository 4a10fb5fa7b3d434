using System.Diagnostics;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// A small LAN of network namespaces that a test makes for itself (as root): one hub host whose
/// bridge carries 10.93.0.1/24 and hosts 10.93.0.11, .12, ... each joined to the bridge by a veth
/// pair. Every host's default route is its LAN interface, so broadcasts to 255.255.255.255 go onto
/// this LAN and nowhere else. Disposing deletes every namespace it made; the processes in them must
/// have been stopped first. Namespaces left by a test run that died are deleted by the next one.
/// </summary>
public sealed class TestLan : IDisposable
{
    public const string HubAddress = "10.93.0.1";

    private const string Prefix = "fdlan";

    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private readonly string _tag = $"{Prefix}{Environment.ProcessId}x{Interlocked.Increment(ref s_made)}";
    private readonly List<string> _namespaces = [];
    private static int s_made;

    /// <summary>Makes the hub and <paramref name="hosts"/> hosts; deletes what it made when a step fails.</summary>
    public TestLan(int hosts)
    {
        DeleteLeftovers();
        try
        {
            Hub = Add("h");
            Ip($"-n {Hub} link add br0 type bridge");
            Ip($"-n {Hub} addr add {HubAddress}/24 dev br0");
            Ip($"-n {Hub} link set br0 up");
            Ip($"-n {Hub} route add default dev br0");
            for (var i = 1; i <= hosts; i++)
            {
                var host = Add($"{i}");
                // Interface names stay within the kernel's 15 characters.
                var (inside, onHub) = ($"lan{i}", $"{_tag[Prefix.Length..]}b{i}");
                Ip($"link add {inside} netns {host} type veth peer name {onHub} netns {Hub}");
                Ip($"-n {Hub} link set {onHub} master br0 up");
                Ip($"-n {host} addr add {HostAddress(i)}/24 dev {inside}");
                Ip($"-n {host} link set {inside} up");
                Ip($"-n {host} route add default dev {inside}");
                Hosts.Add(host);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Why namespaces cannot be made here, or null when they can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>The hub's namespace.</summary>
    public string Hub { get; }

    /// <summary>The hosts' namespaces, host 1 first.</summary>
    public List<string> Hosts { get; } = [];

    public static string HostAddress(int host) => $"10.93.0.{10 + host}";

    /// <summary>The command that runs a program inside <paramref name="ns"/>.</summary>
    public static string[] In(string ns) => ["ip", "netns", "exec", ns];

    public void Dispose()
    {
        foreach (var ns in Enumerable.Reverse(_namespaces))
        {
            TryIp($"netns del {ns}");
        }
        _namespaces.Clear();
    }

    private string Add(string name)
    {
        var ns = $"{_tag}-{name}";
        Ip($"netns add {ns}");
        _namespaces.Add(ns);
        Ip($"-n {ns} link set lo up");
        return ns;
    }

    private static void Ip(string arguments)
    {
        var (code, output) = Run(arguments);
        if (code != 0)
        {
            throw new InvalidOperationException($"ip {arguments} failed ({code}): {output}");
        }
    }

    private static bool TryIp(string arguments) => Run(arguments).Code == 0;

    private static (int Code, string Output) Run(string arguments)
    {
        var start = new ProcessStartInfo("ip", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            return (-1, "no answer within 10 s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Namespaces of this kind whose test process is gone.</summary>
    private static void DeleteLeftovers()
    {
        var (code, list) = Run("netns list");
        if (code != 0)
        {
            return;
        }
        foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = line.Split(' ')[0];
            if (!name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }
            var digits = new string(name[Prefix.Length..].TakeWhile(char.IsAsciiDigit).ToArray());
            if (int.TryParse(digits, out var pid) && pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}"))
            {
                TryIp($"netns del {name}");
            }
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "needs root on Linux (network namespaces)";
        }
        var probe = $"{Prefix}{Environment.ProcessId}probe";
        try
        {
            if (Run($"netns add {probe}").Code != 0)
            {
                return "this machine does not allow network namespaces (ip netns add failed)";
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "the ip command (iproute2) is missing";
        }
        TryIp($"netns del {probe}");
        return null;
    }
}
