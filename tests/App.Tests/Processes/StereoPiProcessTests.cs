using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// `fire-drill observe --stereopi` with ffmpeg standing in for the camera board, over TCP (the
/// board connects to the observer) and over UDP: its pictures are shown within 3 s, the board
/// counts as lost 3 s after ffmpeg ends, and a board that comes back is shown again.
/// </summary>
[Collection(RealTimeProcesses.Name)]
public sealed class StereoPiProcessTests : IDisposable
{
    /// <summary>How long each ffmpeg board sends.</summary>
    private const int BoardSeconds = 2;

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("udp")]
    public void A_board_streaming_motion_JPEG_is_shown_lost_3_s_after_it_ends_and_shown_again(string transport)
    {
        var port = TestPorts.FreeUdpAndTcpPort();
        var observer = new RunningApp(["observe", "--headless", "--realtime", "--seconds", "40", "--stereopi", $"{transport}:{port}"]);
        _owned.Add(observer);
        var shown = "StereoPi picture shown: 640 x 480";
        var lost = $"OnBoardLost: {transport}:{port}";
        var lostBefore = 0;
        if (transport == "udp")
        {
            // The UDP role counts itself connected for its first 3 s; once that ends, it surely listens.
            Assert.True(observer.WaitForLines(lost, 1, TimeSpan.FromSeconds(15)), $"the observer never started:\n{observer.Output}");
            lostBefore = 1;
        }
        else
        {
            WaitUntilListening(port);
        }

        for (var round = 1; round <= 2; round++)
        {
            using (var board = Board(transport, port))
            {
                try
                {
                    Assert.True(observer.WaitForLines(shown, round, TimeSpan.FromSeconds(3)),
                        $"round {round}: no picture within 3 s of the board's start:\n{observer.Output}");
                    Assert.True(board.WaitForExit(BoardSeconds * 1000 + 5000), "ffmpeg did not end");
                    Assert.Equal(0, board.ExitCode);
                }
                finally
                {
                    if (!board.HasExited)
                    {
                        board.Kill();
                    }
                }
            }
            Assert.Equal(lostBefore + round - 1, observer.CountOf(lost));

            var clock = Stopwatch.StartNew();
            // The 3000 ms window itself is held on the simulated clock (StereoPiTests); here, between
            // processes on a machine that may be busy, only "after a while, not at once" is asserted.
            Assert.True(observer.WaitForLines(lost, lostBefore + round, TimeSpan.FromSeconds(10)),
                $"round {round}: the board was not lost within 10 s of its end:\n{observer.Output}");
            Assert.InRange(clock.ElapsedMilliseconds, 2000, 10000);
        }
    }

    /// <summary>ffmpeg's test picture as motion JPEG at 30 frames a second, for <see cref="BoardSeconds"/>.</summary>
    private static Process Board(string transport, int port)
    {
        var target = transport == "tcp" ? $"tcp://127.0.0.1:{port}" : $"udp://127.0.0.1:{port}?pkt_size=1400";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-hide_banner", "-loglevel", "error", "-re", "-f", "lavfi", "-i", "testsrc=size=640x480:rate=30",
            "-t", $"{BoardSeconds}", "-f", "mjpeg", target })
        {
            start.ArgumentList.Add(arg);
        }
        var board = Process.Start(start)!;
        board.BeginErrorReadLine();
        board.BeginOutputReadLine();
        return board;
    }

    /// <summary>Knocks until the observer accepts a connection (it closes a silent one after a second).</summary>
    private static void WaitUntilListening(int port)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var probe = new TcpClient(AddressFamily.InterNetwork);
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (clock.ElapsedMilliseconds < 15_000)
            {
                Thread.Sleep(100);
            }
        }
    }
}
