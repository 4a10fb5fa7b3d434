using System.Diagnostics;
using Brisa.Media.View;
using Brisa.Network;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The view stream between worlds on loopback, set up as the training does it: the trainee's
/// encoder (render camera, 1280 × 720, TurboJPEG on a worker, quality 40) into a server, and
/// observers whose decoder (TurboJPEG) is fed by a client: decoding each frame on a worker as its last
/// chunk arrives on the client's receiver thread, as the observer does, or, for comparison, on the main
/// thread once the client's per-frame pump hands it the chunks. Headless, the render
/// camera's own target holds <see cref="ViewFrame"/>, so each capture copies a realistic picture.
/// </summary>
public static class ViewRig
{
    public sealed record TraineeParts(GameViewEncoder Encoder, DravNetworkManager Manager);

    /// <summary>Builds the trainee's scene in <paramref name="world"/>; the encoder starts switched off.</summary>
    public static TraineeParts Trainee(World world, int serverPort, bool mainThreadSender, float fps = 30)
    {
        NetworkOverrides.Provide(world, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast });
        world.AddRenderer(world.Graphics);
        GameViewEncoder encoder = null!;
        DravNetworkManager manager = null!;
        world.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            var target = new RenderTexture(ViewFrame.Width, ViewFrame.Height, 0) { Name = "View" };
            using (var frame = ViewFrame.Texture())
            {
                world.Graphics.Blit(frame, target);
            }
            var camera = scene.CreateObject("Eye").AddComponent<Camera>(c => { c.Enabled = false; c.TargetTexture = target; });
            var streaming = scene.CreateObject("Streaming");
            manager = streaming.AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = DravNetworkType.Server;
                m.ServerSettings.ServerListenPort = serverPort;
                m.ServerSettings.UseMainThreadSender = mainThreadSender;
                m.ClientSettings.ClientListenPort = serverPort + 1;
                m.ShowLog = false;
                m.DebugStatus = false;
            });
            encoder = streaming.AddComponent<GameViewEncoder>(e =>
            {
                e.RenderCam = camera;
                e.Resolution = new System.Numerics.Vector2(ViewFrame.Width, ViewFrame.Height);
                e.FastMode = true;
                e.AsyncMode = true;
                e.Quality = JpegThroughput.Quality;
                e.StreamFPS = fps;
                // The picture is still: every capture is sent, as a moving view's would be.
                e.ignoreSimilarTexture = false;
                e.Enabled = false;
            });
            encoder.StreamTo = manager;
        }));
        world.Step();
        return new TraineeParts(encoder, manager);
    }

    /// <summary>
    /// Builds an observer in <paramref name="world"/> on <paramref name="bindAddress"/>, addressing the server
    /// directly, its decoder taking the chunks off the receiver thread (<paramref name="onArrival"/>) or from
    /// the main thread's pump; <paramref name="tap"/> hears every received payload just before the decoder
    /// does, on the thread the decoder takes it on.
    /// </summary>
    public static GameViewDecoder Observer(World world, int serverPort, string bindAddress, ReceivedPayloadHandler? tap = null, bool onArrival = true,
        float maxDecodeWaitMs = GameViewDecoder.DefaultMaxDecodeWaitMilliseconds)
    {
        NetworkOverrides.Provide(world, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast, ServerIP = "127.0.0.1" });
        GameViewDecoder decoder = null!;
        world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = DravNetworkType.Client;
                m.ServerSettings.ServerListenPort = serverPort;
                m.ClientSettings.ClientListenPort = serverPort + 1;
                m.ClientSettings.BindAddress = bindAddress;
                m.ShowLog = false;
                m.DebugStatus = false;
            });
            decoder = scene.CreateObject("View").AddComponent<GameViewDecoder>(d =>
            {
                d.FastMode = true;
                d.ReceiveFrom = onArrival ? manager : null;
                d.MaxDecodeWaitMilliseconds = maxDecodeWaitMs;
            });
            // Before the decoder, which hands a frame on (or decodes it) within the call that brings its last chunk.
            if (tap is not null && onArrival)
            {
                manager.ReceiverThreadTaps.Add(tap);
            }
            else if (tap is not null)
            {
                manager.OnReceivedByteDataEvent.AddListener(bytes => tap(bytes));
            }
            manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessImageData);
        }));
        world.Step();
        return decoder;
    }

    /// <summary>Waits, bounded, until the trainee's server has <paramref name="clients"/> registered clients.</summary>
    public static void WaitForClients(DravNetworkManager server, int clients)
    {
        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref server.ServerSettings.ConnectionCount) != clients)
        {
            if (clock.ElapsedMilliseconds > 20_000)
            {
                throw new TimeoutException($"only {server.ServerSettings.ConnectionCount} of {clients} observers registered");
            }
            Thread.Sleep(10);
        }
    }
}
