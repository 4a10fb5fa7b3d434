using BenchmarkDotNet.Running;
using FireDrill.Brisa.Bench;

// "stream" measures the end-to-end rates and allocations, "pairing" the paired stream's against the unpaired, "view" the view stream's, "sound [SECONDS [ROUNDS]]" the
// sound path's latency (the frames' path beside the direct one, with and without main-thread stalls), gaps, drift and
// audio-thread allocations ("sound soak [SECONDS]": the direct path alone for that long; "sound mic [SECONDS [ROUNDS]]": the
// trainee's microphone, sent in the frames beside sent as it is delivered),
// "stereopi [ROUNDS]" the StereoPi receiver's TCP throughput against a plain read loop, "attacks [--app DLL]
// [--only NAME]" hostile peers against the real applications, "media [ROUNDS]" large-file
// transfer and the texture encoder's frame rate ("files [ROUNDS]": large files alone); anything else goes to BenchmarkDotNet.
if (args is ["stream", ..])
{
    StreamMeasurement.Run();
}
else if (args is ["pairing", ..])
{
    PairingMeasurement.Run();
}
else if (args is ["sound", ..])
{
    SoundMeasurement.Run(args);
}
else if (args is ["media", ..])
{
    LargeFileMeasurement.Run(args is [_, var r, ..] && int.TryParse(r, out var rounds) ? rounds : 10);
    TextureEncoderMeasurement.Run();
}
else if (args is ["files", ..])
{
    LargeFileMeasurement.Run(args is [_, var r, ..] && int.TryParse(r, out var rounds) ? rounds : 10);
}
else if (args is ["attacks", ..])
{
    AttackReplay.Run(args);
}
else if (args is ["view", ..])
{
    ViewMeasurement.Run(args);
}
else if (args is ["stereopi", ..])
{
    StereoPiMeasurement.Run(args);
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(SenderPassBenchmark).Assembly).Run(args);
}
