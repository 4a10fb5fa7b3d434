using System.Diagnostics;
using Brisa.Media.Chunks;
using Brisa.Media.Files;
using Brisa.Network;
using FireDrill.Training.Scenes;
using FireDrill.Training.SessionRecords;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests;

/// <summary>
/// The session record from the trainee's streaming to an observer, each in a world of its own on the
/// simulated clock: over real loopback sockets, and the observer's checks and requests on their own.
/// </summary>
public sealed class SessionRecordTransferTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("records-").FullName;
    private readonly List<World> _worlds = [];
    private readonly SessionRecordFile _record = new("2026-12-30-081500-Jana Nováková-7f3e.jsonl.gz", Random(60_000));

    public void Dispose()
    {
        foreach (var world in _worlds)
        {
            world.Shutdown();
        }
        Directory.Delete(_folder, recursive: true);
    }

    private static byte[] Random(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private World NewWorld(NetworkOverrides? overrides = null)
    {
        var world = new World(WorldOptions.Simulated(72));
        if (overrides is not null)
        {
            world.Service(_ => overrides);
        }
        SessionFolder.Of(world).Root = _folder;
        _worlds.Add(world);
        return world;
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wall.ElapsedMilliseconds < 30_000, $"gave up waiting for {what}");
            foreach (var world in _worlds)
            {
                world.Step();
            }
            Thread.Sleep(1);
        }
    }

    private static NetworkOverrides LoopbackPorts() => new()
    {
        BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
        ServerListenPort = TestPorts.FreeUdpPort(),
        ClientListenPort = TestPorts.FreeUdpPort(),
        ServerIP = "127.0.0.1",
    };

    private World Observer(NetworkOverrides overrides)
    {
        var observer = NewWorld(overrides);
        observer.Scenes.LoadScene(ObserverScene.Definition);
        return observer;
    }

    /// <summary>A trainee's streaming that sends <paramref name="record"/>, once every observer there is has registered.</summary>
    private World Trainee(NetworkOverrides overrides, SessionRecordFile record)
    {
        var trainee = NewWorld(overrides);
        SessionRecordSource.Of(trainee).Provide = () => SessionRecordToSend.Of(record);
        trainee.Scenes.LoadScene(new SceneDefinition("Trainee", scene => TraineeStreaming.Add(scene, HeadsetRig.Build(scene))));
        StepUntil(() => trainee.FindComponent<DravNetworkManager>()?.Server?.ConnectionCount == 1, "the observer to register");
        return trainee;
    }

    [Fact]
    public void The_record_arrives_whole_is_saved_and_confirmed_and_is_sent_again_at_most_three_times_per_observer()
    {
        var overrides = LoopbackPorts();
        var observer = Observer(overrides);
        var trainee = Trainee(overrides, _record);
        var sender = trainee.FindComponent<SessionRecordSender>()!;
        var receiver = observer.FindComponent<SessionRecordReceiver>()!;
        var transfers = new HashSet<int>();
        trainee.FindComponent<LargeFileEncoder>()!.OnDataByteReadyEvent.AddListener(c => transfers.Add(BitConverter.ToInt32(c, 4)));

        sender.Action_SendRecord();
        Assert.False(sender.IsSettled);
        StepUntil(() => sender.IsSettled, "the observer's confirmation");

        Assert.Equal(_record.Content, File.ReadAllBytes(receiver.SavedPath!));
        Assert.Equal("2026-12-30-081500-Jana_Nováková-7f3e.jsonl.gz", Path.GetFileName(receiver.SavedPath));
        Assert.Equal(1, SessionRecordSource.Of(trainee).SentCount);
        Assert.Single(transfers);

        var manager = trainee.FindComponent<DravNetworkManager>()!;
        for (var i = 0; i < 5; i++)
        {
            manager.OnReceivedStringDataEvent.Invoke(SessionRecordMessage.Answer(SessionRecordMessage.Again, "other", _record.Sha256));
        }
        manager.OnReceivedStringDataEvent.Invoke(SessionRecordMessage.Answer(SessionRecordMessage.Again, "other", new string('0', 64)));
        trainee.Run(3);
        Assert.Equal(4, transfers.Count);
        // The copies reach the observer too, which has the record already: nothing new is saved.
        StepUntil(() => observer.FindComponent<LargeFileDecoder>()!.Assembler.DataId == 3, "the copies");
        observer.Run(3);
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_record_of_several_megabytes_raised_in_one_frame_arrives_whole_without_being_sent_again()
    {
        var overrides = LoopbackPorts();
        var record = new SessionRecordFile("big.jsonl.gz", Random(6 << 20));
        var observer = Observer(overrides);
        var trainee = Trainee(overrides, record);
        var encoder = trainee.FindComponent<LargeFileEncoder>()!;
        var sender = trainee.FindComponent<SessionRecordSender>()!;

        sender.Action_SendRecord();
        StepUntil(() => sender.IsSettled, "the observer's confirmation");

        Assert.Equal(record.Content, File.ReadAllBytes(observer.FindComponent<SessionRecordReceiver>()!.SavedPath!));
        Assert.Equal(1, encoder.NextDataId);
    }

    [Fact]
    public void Five_runs_in_a_row_with_one_observer_save_five_records()
    {
        var overrides = LoopbackPorts();
        // One observer left open while the trainee's run starts again and again on the same ports: every
        // run's file transfers start from dataID 0.
        var observer = Observer(overrides);
        var saved = new List<string>();
        for (var run = 0; run < 5; run++)
        {
            var content = new byte[30_000 + run];
            new Random(run).NextBytes(content);
            var record = new SessionRecordFile($"run-{run}.jsonl.gz", content);
            var trainee = Trainee(overrides, record);

            var sender = trainee.FindComponent<SessionRecordSender>()!;
            var receiver = observer.FindComponent<SessionRecordReceiver>()!;
            sender.Action_SendRecord();
            StepUntil(() => sender.IsSettled, $"the observer's answer to run {run}");
            Assert.Equal(content, File.ReadAllBytes(receiver.SavedPath!));
            saved.Add(Path.GetFileName(receiver.SavedPath!));

            trainee.Shutdown();
            _worlds.Remove(trainee);
            // The observer notices the silence and searches again, as it does for any trainee that goes away.
            var pause = Stopwatch.StartNew();
            while (pause.ElapsedMilliseconds < 1000)
            {
                observer.Step();
                Thread.Sleep(1);
            }
        }
        Assert.Equal(Enumerable.Range(0, 5).Select(r => $"run-{r}.jsonl.gz"), saved);
        Assert.DoesNotContain(observer.Log.Entries, e => e.Message.Contains("was lost", StringComparison.Ordinal));
    }

    [Fact]
    public void An_announced_record_that_does_not_arrive_is_asked_for_three_times_and_then_reported_lost()
    {
        var (observer, manager, receiver) = LoneObserver();
        var file = _record.Encode();
        manager.OnReceivedStringDataEvent.Invoke(SessionRecordMessage.OfferText(_record.Sha256, file.Length));
        var status = observer.FindComponent<UIText>()!;
        Assert.Equal("Receiving the session record…", status.Text);

        // Every chunk of it that arrives keeps the transfer alive; the middle one is lost on the way.
        var chunks = Chunks(file);
        foreach (var chunk in chunks.Where((_, i) => i != 3))
        {
            observer.RunFor(1.5);
            manager.OnReceivedByteDataEvent.Invoke(chunk);
        }
        Assert.True(receiver.IsWaiting);
        Assert.DoesNotContain(observer.Log.Entries, e => e.Level != LogLevel.Info);

        observer.RunFor(2.1);
        Assert.Equal("Session record incomplete: asked again (1 of 3)", status.Text);
        observer.RunFor(4.2);
        Assert.Equal("Session record incomplete: asked again (3 of 3)", status.Text);
        observer.RunFor(2.1);
        Assert.Equal("The session record was lost: it did not arrive whole after 3 requests", status.Text);
        Assert.False(receiver.IsWaiting);
        Assert.Null(receiver.SavedPath);

        // A whole copy that comes later is still kept.
        foreach (var chunk in Chunks(file, dataId: 1))
        {
            manager.OnReceivedByteDataEvent.Invoke(chunk);
        }
        observer.Step();
        Assert.Equal(_record.Content, File.ReadAllBytes(receiver.SavedPath!));
        Assert.StartsWith("Session record saved: ", status.Text);
    }

    [Fact]
    public void A_damaged_record_is_not_saved_and_is_asked_for_at_once()
    {
        var (observer, manager, _) = LoneObserver();
        var file = _record.Encode();
        file[^1] ^= 0xFF;
        manager.OnReceivedStringDataEvent.Invoke(SessionRecordMessage.OfferText(_record.Sha256, file.Length));
        foreach (var chunk in Chunks(file))
        {
            manager.OnReceivedByteDataEvent.Invoke(chunk);
        }
        observer.Run(2);

        Assert.Contains(observer.Log.Entries, e => e.Message == "session record: a file arrived damaged (its SHA-256 does not match: the content was damaged)");
        Assert.Equal("Session record incomplete: asked again (1 of 3)", observer.FindComponent<UIText>()!.Text);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_file_that_is_no_session_record_is_said_to_be_none_and_kept_as_it_arrived_while_the_record_is_still_awaited()
    {
        var (observer, manager, receiver) = LoneObserver();
        manager.OnReceivedStringDataEvent.Invoke(SessionRecordMessage.OfferText(_record.Sha256, _record.Encode().Length));
        var plain = Random(20_000);
        foreach (var chunk in Chunks(plain))
        {
            manager.OnReceivedByteDataEvent.Invoke(chunk);
        }
        observer.Step();

        var kept = Assert.Single(Directory.GetFiles(_folder));
        Assert.Matches(@"^file-\d{4}-\d\d-\d\d-\d{6}\.bin$", Path.GetFileName(kept));
        Assert.Equal(plain, File.ReadAllBytes(kept));
        Assert.Contains(observer.Log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("a file of 20000 bytes arrived that is not a session record; kept as ", StringComparison.Ordinal));
        Assert.DoesNotContain(observer.Log.Entries, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        Assert.True(receiver.IsWaiting);
        Assert.Equal("Receiving the session record…", observer.FindComponent<UIText>()!.Text);
    }

    /// <summary>An observer's receipt of records with no network under it: the test hands it datagrams' payloads itself.</summary>
    private (World World, DravNetworkManager Manager, SessionRecordReceiver Receiver) LoneObserver()
    {
        var observer = NewWorld();
        DravNetworkManager manager = null!;
        SessionRecordReceiver receiver = null!;
        observer.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => { m.NetworkType = DravNetworkType.Client; m.AutoInit = false; });
            receiver = SessionRecordReceiving.Add(scene, manager);
        }));
        observer.Step();
        return (observer, manager, receiver);
    }

    private static List<byte[]> Chunks(byte[] file, int dataId = 0)
    {
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        StreamChunks.Cut(ChunkLayout.File, 8001, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, file, false, 0, raise);
        return chunks;
    }

}
