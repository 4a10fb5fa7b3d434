using System.Numerics;
using Brisa.Media.Sound;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Observer.Assessment;
using FireDrill.Observer.Recording;
using FireDrill.Training.Assessment;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Grid;

/// <summary>
/// The trainer's grid of trainees (<c>observe --grid</c>): a discovery client that goes on searching,
/// a <see cref="TraineeGrid"/> that gives every trainee found a cell, and one sound listener, which
/// hears only the opened cell's sound.
/// </summary>
public static class ObserverGridScene
{
    public const string Name = "ObserverGrid";

    public const string GridObjectName = "Grid";

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        scene.CreateObject("Camera").AddComponent<Camera>(c =>
        {
            c.BackgroundColor = new Color(0.08f, 0.08f, 0.1f);
            // Only the overlays draw: the cells are pictures over the window.
            c.CullingMask = 0;
        });
        scene.CreateObject("Listener").AddComponent<AudioListener>();
        var grid = scene.CreateObject(GridObjectName);
        var discovery = ObserverScene.AddSearch(grid);
        var help = grid.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.Bottom;
            t.Offset = new Vector2(0, 8);
            t.SortOrder = 3;
            t.Style = new TextStyle { FontSize = 15, Background = new Color(0, 0, 0, 0.6f), Padding = 6 };
        });
        FrameRateDisplay.Add(scene);
        var traineeGrid = grid.AddComponent<TraineeGrid>(g =>
        {
            g.Discovery = discovery;
            g.Help = help;
        });
        traineeGrid.MakeCell = (address, port, index) => AddCell(scene, address, port, index, traineeGrid);
        discovery.GetServerIP_Event.AddListener(traineeGrid.OnTraineeAnswered);
    }

    /// <summary>
    /// The object "Cell N" for the trainee at <paramref name="address"/> and <paramref name="port"/>: a
    /// network manager in the client role pointed at that trainee (listening, for a trainee on this
    /// machine, on an address of the cell's own: <see cref="TraineeGrid.CellBindAddress"/>), a view
    /// decoder, the picture and label, an assessment with its own assessor, and the sound decoders.
    /// </summary>
    public static GridCell AddCell(Scene scene, string address, int port, int index, TraineeGrid? grid = null)
    {
        var holder = scene.CreateObject($"Cell {index + 1}");
        var manager = holder.AddComponent<DravNetworkManager>(m =>
        {
            m.NetworkType = DravNetworkType.Client;
            m.AutoInit = false;
            m.DebugStatus = false;
            m.ShowLog = false;
        });
        manager.ServerSettings.ServerListenPort = port;
        manager.ClientSettings.ServerIP = address;
        manager.ClientSettings.AutoNetworkDiscovery = false;
        if (address.StartsWith("127.", StringComparison.Ordinal))
        {
            manager.ClientSettings.BindAddress = TraineeGrid.CellBindAddress(Environment.ProcessId, index);
        }
        else
        {
            // Trainees of other machines all send to this machine's address at the client port: one socket takes them for every cell.
            manager.ClientSettings.ShareListenPort = true;
        }
        // Off the cell's socket and decoded as each frame arrives: nine cells' pictures do not wait for the
        // grid's frames. The grid's frame never waits for a cell's decoding: nine such waits would add up.
        var decoder = holder.AddComponent<GameViewDecoder>(d =>
        {
            d.FastMode = true;
            d.ReceiveFrom = manager;
            d.MaxDecodeWaitMilliseconds = 0;
        });
        var picture = holder.AddComponent<RawImage>(i => { i.SortOrder = 0; i.Enabled = false; });
        var label = holder.AddComponent<UIText>(t =>
        {
            t.SortOrder = 1;
            t.Style = new TextStyle { FontSize = 15, Background = new Color(0, 0, 0, 0.6f), Padding = 6 };
        });
        var assessment = ObserverTimeline.AddTo(holder, manager, raise: 32);
        // An assessor of its own, kept as the single observer's is: its sessions' reports and store rows.
        assessment.Assessor = Assessors.Of(scene.World).Add(scene.World);
        // Timeline and keys only while opened; the record follows the trainee all along.
        assessment.Shown = false;
        var recordFolder = grid?.RecordFolder;
        // The cell's own sound, for its recording: the decoders' sources are heard at full volume there while muted in the grid.
        var bus = recordFolder is null ? null : scene.World.Audio.CreateBus();
        AudioDecoder Sound(int soundLabel)
        {
            // An object each: a decoder plays through its object's audio source. Taken off the cell's
            // socket, so the opened trainee's sound does not wait for the grid's frames either.
            var sound = scene.CreateObject($"Sound {soundLabel}", holder);
            sound.AddComponent<AudioSource>(a => a.Bus = bus);
            return sound.AddComponent<AudioDecoder>(d =>
            {
                d.label = soundLabel;
                d.ReceiveFrom = manager;
                // Both of the trainee's streams leave from its audio thread (TraineeSound).
                d.TargetQueuedSeconds = AudioDecoder.DirectTargetQueuedSeconds;
                d.TargetSlackSeconds = AudioDecoder.DirectTargetSlackSeconds;
                d.Enabled = false;
            });
        }
        var cell = holder.AddComponent<GridCell>(c =>
        {
            c.Manager = manager;
            c.Decoder = decoder;
            c.Picture = picture;
            c.Label = label;
            c.Assessment = assessment;
            c.Sounds = [Sound(TraineeSound.GameSoundLabel), Sound(TraineeSound.MicrophoneLabel)];
            c.Address = address;
            c.Port = port;
            c.Number = index + 1;
            c.KeepsSound = bus is not null;
            c.RecordFolder = recordFolder;
        });
        cell.Pairing = holder.AddComponent<CellPairing>(p =>
        {
            p.Cell = cell;
            p.PairAs = grid?.PairAs;
        });
        if (bus is not null)
        {
            cell.Recording = holder.AddComponent<ObserverRecording>(r =>
            {
                r.Decoder = decoder;
                r.Assessment = assessment;
                r.Sound = bus;
                r.RKey = false;
            });
        }
        manager.OnReceivedByteDataEvent.AddListener(cell.Action_TakeChunk);
        manager.OnReceivedStringDataEvent.AddListener(cell.Action_TraineeMessage);
        decoder.OnReceivedTexture.AddListener(cell.Show);
        manager.Init();
        return cell;
    }
}
