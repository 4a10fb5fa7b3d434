
namespace FireDrill.Brisa.Bench;

/// <summary>Frames sent over a run to eight observers on loopback (through the server's sender thread, as the training sends), against the frames each observer showed.</summary>
public static class ViewDelivery
{
    public sealed record Result(int Sent, int[] Shown, bool OnGpu);

    public static Result Run(int serverPort, int observers, double seconds, int fps = 72)
    {
        var sent = 0;
        var shown = new int[observers];
        ViewRig.TraineeParts? trainee = null;
        using var traineeRunner = new WorldRunner("trainee", fps, w =>
        {
            trainee = ViewRig.Trainee(w, serverPort, mainThreadSender: false);
            trainee.Encoder.OnDataByteReadyEvent.AddListener(chunk =>
            {
                // One frame's chunks are raised together; count each frame once, by its first chunk.
                if (BitConverter.ToInt32(chunk, 12) == 0)
                {
                    Interlocked.Increment(ref sent);
                }
            });
        }, gpu: true);
        var runners = new List<WorldRunner>();
        try
        {
            for (var i = 0; i < observers; i++)
            {
                var index = i;
                runners.Add(new WorldRunner($"observer {i}", fps, w =>
                    ViewRig.Observer(w, serverPort, $"127.0.0.{index + 2}").OnReceivedTexture.AddListener(_ => Interlocked.Increment(ref shown[index]))));
            }
            ViewRig.WaitForClients(trainee!.Manager, observers);
            traineeRunner.Post(_ => trainee.Encoder.Enabled = true);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            traineeRunner.Post(_ => trainee.Encoder.Enabled = false);
            // The last frames in flight arrive.
            Thread.Sleep(1000);
            return new Result(Volatile.Read(ref sent), [.. shown.Select(s => Volatile.Read(ref s))], traineeRunner.OnGpu);
        }
        finally
        {
            foreach (var runner in runners)
            {
                runner.Dispose();
            }
        }
    }
}
