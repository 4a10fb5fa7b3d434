using System.Diagnostics;
using Brisa.Media.Sound;
using Brisa.Network;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// One round of the sound path on loopback: a trainee's world and an observer's world in this
/// process, each stepped at 72 frames a second on a thread of its own with its audio thread on a
/// silent real-time sink, connected by the network manager's server and client roles. Clicks played
/// on the trainee are timed where the encoder taps them and where the observer's sink plays them.
/// <para>Two wirings: <see cref="SoundPath.MainThread"/> sends from the trainee's frames and hands
/// received chunks on in the observer's frames (the encoder's event wired to a send, the received-bytes
/// event wired to the decoder); <see cref="SoundPath.Direct"/> is the training's: payloads leave from the
/// trainee's audio thread (<see cref="AudioEncoder.StreamTo"/>) and are taken off the observer's socket
/// on arrival (<see cref="AudioDecoder.ReceiveFrom"/>). With stalls, each world's frame thread sleeps
/// 50 ms once every two seconds (the trainee's and the observer's a second apart), as a screenshot does.</para>
/// <para>With <see cref="Setup.Microphone"/> the stream is the trainee's microphone instead: a virtual
/// one hearing four-sample clicks at 11,025 Hz, timed where the microphone delivers them on the
/// trainee and, as before, where the observer's sink plays them. Its frame path collects and sends in
/// the trainee's frames (the encoder's event wired to a send) and its direct path sends from the
/// delivering thread (<see cref="MicEncoder.StreamTo"/>); the observer takes the chunks off the socket on
/// arrival in both, as the training's observer always has.</para>
/// </summary>
public static class SoundRound
{
    public const int Fps = 72;
    public const int Rate = 48000;
    public const double StallSeconds = 0.05;
    public const double StallEverySeconds = 2;
    public const double WarmUpSeconds = 4;
    public const int MicRate = 11025;

    /// <summary>Samples between the microphone's clicks: 0.1 s, as the game sound's 4800 at 48 kHz.</summary>
    public const int MicClickSpacing = 1102;

    public enum SoundPath
    {
        MainThread,
        Direct,
    }

    public readonly record struct Setup(SoundPath Path, float StreamFps, float TargetSeconds, float SlackSeconds, bool Stalls, bool Microphone = false)
    {
        /// <summary>The rate of the stream's samples, in which the decoder counts.</summary>
        public int StreamRate => Microphone ? MicRate : Rate;
    }

    public readonly record struct Result(List<double> LowestMs, List<double> Latencies, double PayloadsPerSecond, int GapEvents, double SilenceMs, double DroppedMs,
        List<double> QueueMs, long TraineeAllocated, long TraineeBlocks, long ObserverAllocated, long ObserverBlocks, int Stalls);

    public static Result Run(Setup setup, double seconds)
    {
        var port = BenchPorts.FreePair();
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = port,
            ClientListenPort = port + 1,
            ServerIP = "127.0.0.1",
        };
        var trainee = new World();
        var observer = new World();
        NetworkOverrides.Provide(trainee, overrides);
        NetworkOverrides.Provide(observer, overrides);
        ClickNotes captured = null!;
        ClickProbe played = null!;
        Func<long> payloadsSent = null!;
        AudioDecoder decoder = null!;
        var direct = setup.Path == SoundPath.Direct;
        var mic = new MicClickProbe();
        if (setup.Microphone)
        {
            trainee.Audio.Microphone.AddVirtualDevice("Clicks", ClickTrack.MicrophoneFile(MicRate, MicClickSpacing));
        }
        trainee.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.ShowLog = false;
                m.DebugStatus = false;
                // As the training streams: the server's sender on a thread of its own.
                m.ServerSettings.UseMainThreadSender = false;
            });
            if (setup.Microphone)
            {
                var encoder = scene.CreateObject("Microphone").AddComponent<MicEncoder>(e =>
                {
                    e.StreamFPS = setup.StreamFps;
                    if (direct)
                    {
                        e.StreamTo = manager;
                    }
                    else
                    {
                        e.OnDataByteReadyEvent.AddListener(manager.SendToAll);
                    }
                });
                (captured, payloadsSent) = (mic.Notes, () => encoder.PayloadsSent);
                return;
            }
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            captured = ears.AddComponent<ClickProbe>().Notes;
            var game = ears.AddComponent<AudioEncoder>(e =>
            {
                e.StreamFPS = setup.StreamFps;
                if (direct)
                {
                    e.StreamTo = manager;
                }
                else
                {
                    e.OnDataByteReadyEvent.AddListener(manager.SendToAll);
                }
            });
            scene.CreateObject("Clicks").AddComponent<ClickTrack>(c => c.Spacing = 4800);
            payloadsSent = () => game.PayloadsSent;
        }));
        observer.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = DravNetworkType.Client;
                m.ShowLog = false;
                m.DebugStatus = false;
            });
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            played = ears.AddComponent<ClickProbe>();
            decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>(d =>
            {
                d.TargetQueuedSeconds = setup.TargetSeconds;
                d.TargetSlackSeconds = setup.SlackSeconds;
                if (direct || setup.Microphone)
                {
                    d.ReceiveFrom = manager;
                }
            });
            if (!direct && !setup.Microphone)
            {
                manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessData);
            }

        }));

        trainee.Audio.StartOutput(useDevice: false);
        observer.Audio.StartOutput(useDevice: false);
        // The sink's clock starts with the output: frame F of the mix is played at this time plus F / rate.
        var observerOutputStart = Stopwatch.GetTimestamp();
        var queue = new List<double>();
        var lowest = new List<double>();
        var lastLowestAt = 0.0;
        var measuring = false;
        var gapEvents = 0;
        var lastUnderrun = 0L;
        var stalls = 0;
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var traineeThread = Drive(trainee, stop.Token, setup.Stalls ? 0 : -1, clock, () => { }, () => Interlocked.Increment(ref stalls));
        var observerThread = Drive(observer, stop.Token, setup.Stalls ? StallEverySeconds / 2 : -1, clock, () =>
        {
            if (Volatile.Read(ref measuring))
            {
                queue.Add(decoder.QueuedSamples * 1000.0 / setup.StreamRate);
                if (clock.Elapsed.TotalSeconds - lastLowestAt >= 1)
                {
                    lastLowestAt = clock.Elapsed.TotalSeconds;
                    lowest.Add(decoder.LowestQueuedLastSecond * 1000.0 / setup.StreamRate);
                }
                var underrun = decoder.UnderrunSamples;
                gapEvents += underrun > lastUnderrun ? 1 : 0;
                lastUnderrun = underrun;
            }
        }, () => Interlocked.Increment(ref stalls));

        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        // From the bench's thread while the trainee's runs its frames: a listener is taken under a lock.
        if (setup.Microphone && !trainee.Audio.Microphone.Listen(null, mic.Handler))
        {
            throw new InvalidOperationException("the trainee's microphone does not record");
        }
        var firstPlayed = played.Notes.Clicks;
        var payloadsBefore = payloadsSent();
        var underrunsBefore = decoder.UnderrunSamples;
        var droppedBefore = decoder.DroppedSamples;
        lastUnderrun = underrunsBefore;
        var stallsBefore = Volatile.Read(ref stalls);
        captured.Measuring = true;
        played.Notes.Measuring = true;
        Volatile.Write(ref measuring, true);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, false);
        captured.Measuring = false;
        played.Notes.Measuring = false;
        var sentPayloads = payloadsSent() - payloadsBefore;
        var underruns = decoder.UnderrunSamples - underrunsBefore;
        var dropped = decoder.DroppedSamples - droppedBefore;
        var stalled = Volatile.Read(ref stalls) - stallsBefore;
        stop.Cancel();
        traineeThread.Join();
        observerThread.Join();

        var latencies = new List<double>();
        for (var i = firstPlayed; i < played.Notes.Clicks; i++)
        {
            var (tap, frame, level) = played.Notes.Click(i);
            var playout = Math.Max(Seconds(tap), Seconds(observerOutputStart) + ((double)frame / Rate));
            // The latest click of the same height captured before it: unambiguous below 0.4 s.
            for (var j = captured.Clicks - 1; j >= 0; j--)
            {
                var (capturedAt, _, capturedLevel) = captured.Click(j);
                if (capturedLevel == level && Seconds(capturedAt) < playout)
                {
                    latencies.Add((playout - Seconds(capturedAt)) * 1000);
                    break;
                }
            }
        }
        latencies.Sort();
        queue.Sort();
        lowest.Sort();
        return new Result(lowest, latencies, sentPayloads / seconds, gapEvents, underruns * 1000.0 / setup.StreamRate, dropped * 1000.0 / setup.StreamRate, queue,
            captured.Allocated, captured.Blocks, played.Notes.Allocated, played.Notes.Blocks, stalled);
    }

    /// <summary>
    /// Steps <paramref name="world"/> at 72 frames a second on a thread of its own until stopped, then
    /// shuts it down there. With <paramref name="stallPhase"/> of 0 or more, the thread sleeps 50 ms once
    /// every <see cref="StallEverySeconds"/>, that many seconds into each period.
    /// </summary>
    private static Thread Drive(World world, CancellationToken stop, double stallPhase, Stopwatch clock, Action afterStep, Action stalled)
    {
        var thread = new Thread(() =>
        {
            var frame = TimeSpan.FromSeconds(1.0 / Fps);
            var next = clock.Elapsed;
            var nextStall = stallPhase < 0 ? double.MaxValue : StallEverySeconds + stallPhase;
            while (!stop.IsCancellationRequested)
            {
                world.Step();
                afterStep();
                if (clock.Elapsed.TotalSeconds >= nextStall)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(StallSeconds));
                    nextStall += StallEverySeconds;
                    stalled();
                }
                next += frame;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
                else if (wait < -frame * 10)
                {
                    next = clock.Elapsed;
                }
            }
            world.Shutdown();
        }) { IsBackground = true, Name = "bench frames" };
        thread.Start();
        return thread;
    }

    private static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;
}
