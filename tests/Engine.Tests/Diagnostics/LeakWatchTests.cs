using System.Runtime.CompilerServices;

namespace FireDrill.Engine.Tests.Diagnostics;

public sealed class LeakWatchTests
{
    [Theory]
    [InlineData(LeakReporting.Off)]
    [InlineData(LeakReporting.Report)]
    [InlineData(LeakReporting.ReportWithOrigin)]
    public void A_texture_made_in_a_frame_and_dropped_without_Dispose_is_reported_once_by_type_name_and_size_and_in_full_where_it_was_made(LeakReporting mode)
    {
        using var world = new World(WorldOptions.Simulated(50) with { Leaks = mode });
        world.Scenes.LoadScene(new SceneDefinition("Leaks", scene => scene.CreateObject("Decoder").AddComponent<Decoder>()));
        world.Step();
        for (var round = 0; round < 3; round++)
        {
            Collect();
            world.Step();
        }

        var reports = world.Log.Entries.Where(e => e.Message.Contains("not disposed")).ToList();
        if (mode == LeakReporting.Off)
        {
            Assert.Empty(reports);
            return;
        }
        // The decoder's disposed texture is not reported; the dropped one once, however often the collector runs.
        var report = Assert.Single(reports);
        Assert.Equal(LogLevel.Warning, report.Level);
        if (mode == LeakReporting.Report)
        {
            Assert.Equal("A texture (Texture2D 'frame' 64x64) was not disposed", report.Message);
            return;
        }
        Assert.StartsWith("A texture (Texture2D 'frame' 64x64) was not disposed; created at", report.Message);
        var first = report.Message.Split(Environment.NewLine)[1];
        Assert.Contains($"{typeof(Decoder).FullName}.{nameof(Decoder.Leak)}", first);
        Assert.Contains("LeakWatchTests.cs", first);
    }

    [Fact]
    public void The_tests_report_leaks_where_they_were_made_and_a_texture_made_outside_a_frame_is_nobody_s_to_report()
    {
        Assert.Equal(LeakReporting.ReportWithOrigin, LeakWatch.Default);
        using var world = new World(WorldOptions.Simulated(50));
        world.Step();
        Decoder.Leak();
        Collect();
        world.Step();
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("not disposed"));
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private sealed class Decoder : Behaviour
    {
        private bool _made;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Leak() => _ = new Texture2D(64, 64) { Name = "frame" };

        protected internal override void OnUpdate()
        {
            if (_made)
            {
                return;
            }
            _made = true;
            Leak();
            using var kept = new Texture2D(8, 8) { Name = "kept" };
        }
    }
}
