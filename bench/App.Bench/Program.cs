using BenchmarkDotNet.Running;

// Needs an X display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/App.Bench/FireDrill.App.Bench.csproj
// "frames [ROUNDS]" times the training frame one by one, capture frames apart, against an empty scene.
// "grid [TRAINEES]" (under the same xvfb-run) runs the trainer's grid against trainees' runs (8 by default) beside one observer of one trainee.
// "alloc [FRAMES]" (headless) shows where a watched training frame's bytes go, behaviour kind by kind.
// "pointcloud [ROUNDS]" measures the point-cloud encoder and the observer's 3D view.
// "arrival [ROUNDS]" (headless) times an observer's first picture by discovery (plain, paired) and a grid's cell through its trainee's scene loads.
// "walkthrough [ROUNDS [ANCHOR_DLL]]" (headless) times the whole headless walkthrough as a user starts it, beside
// another build's fire-drill.dll or the start-up floor; anything else goes to BenchmarkDotNet.
if (args is ["frames", ..])
{
    FireDrill.App.Bench.TrainingFrames.Run(args);
}
else if (args is ["grid", ..])
{
    FireDrill.App.Bench.GridMeasurement.Run(args);
}
else if (args is ["alloc", ..])
{
    // Headless: no display needed.
    FireDrill.App.Bench.StreamingAllocations.Run(args);
}
else if (args is ["walkthrough", ..])
{
    FireDrill.App.Bench.WalkthroughRate.Run(args);
}
else if (args is ["arrival", ..])
{
    FireDrill.App.Bench.ArrivalMeasurement.Run(args);
}
else if (args is ["pointcloud", ..])
{
    FireDrill.App.Bench.PointCloudMeasurement.Run(args);
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(FireDrill.App.Bench.WindowBenchmark).Assembly).Run(args);
}
