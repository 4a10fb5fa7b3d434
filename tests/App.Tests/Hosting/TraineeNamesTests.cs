using System.Diagnostics;
using FireDrill.App.Hosting;
using FireDrill.Observer.Grid;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// A trainee's run still in the start room (nobody has pressed Start, so no session tells who trains)
/// and an observer or a grid that finds it by discovery, in one process on loopback: the trainee's
/// name and station appear in the observer's list, the overlay and the grid's cell.
/// </summary>
public sealed class TraineeNamesTests
{
    // The trainee's clock runs far ahead of the wall clock the network keeps: its device is asleep by the time the observer hears it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_trainees_name_and_station_are_shown_before_the_training_starts(bool grid)
    {
        var (serverPort, clientPort, discoveryPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        using var trainee = Session.Create(new AppOptions
        {
            Headless = true, Quiet = true, ServerPort = serverPort, ClientPort = clientPort, DiscoveryPort = discoveryPort,
            Trainee = "Jana Nováková", Station = "PC-3", ReportFolder = Path.GetTempPath(),
        }, WorldOptions.Simulated(72));
        using var observer = Session.Create(new AppOptions
        {
            Mode = AppMode.Observe, Headless = true, Quiet = true, ClientPort = clientPort, DiscoveryPort = discoveryPort, Grid = grid,
            Language = Training.Texts.Language.En,
        }, WorldOptions.Simulated(60));

        string Shown() => grid
            ? observer.World.FindComponent<TraineeGrid>()?.Cells.FirstOrDefault()?.Label?.Text ?? ""
            : observer.World.FindComponent<TraineeChooser>()?.List?.Text + "\n" + observer.World.FindComponent<ObserverViewDisplay>()?.Status?.Text;
        string[] expected = grid
            ? ["Jana Nováková (PC-3)"]
            : [$"1   Jana Nováková (PC-3)   127.0.0.1 : {serverPort}   ◀ watching", "\nJana Nováková (PC-3), 127.0.0.1: idle"];
        var wall = Stopwatch.StartNew();
        while (!expected.All(e => Shown().Contains(e, StringComparison.Ordinal)) && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            trainee.World.Step();
            observer.World.Step();
        }
        Assert.True(expected.All(e => Shown().Contains(e, StringComparison.Ordinal)), Shown());
        Assert.Equal(0, trainee.World.Scenes.ActiveScene.BuildIndex);
    }
}
