using System.Text.Json;
using System.Text.Json.Nodes;

namespace FireDrill.App.Tests.Reliability;

/// <summary>
/// The fault run's figures against a relay log and an observer trace made up here, whose truth is
/// known: sound at 88 payloads a second, so its dataIDs come round again every 11.6 s, frames at 30
/// a second, the observer's clock 0.3 s behind the relay's; payloads lost, a 0.5 s hole, repeats,
/// and dataIDs damaged on the way. Every figure must be the one the trace says.
/// </summary>
public sealed class FaultReportTests : IDisposable
{
    private const int Wrap = 1025;
    private const double SoundRate = 88;
    private const double FrameRate = 30;
    private const double PhaseSeconds = 20;
    private const double Delay = 0.3;

    private readonly string _folder = Directory.CreateTempSubdirectory("fire-drill-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed record Phase(string Fault, Func<int, bool> SoundHeard, Func<int, bool> FrameShown, Func<int, bool> SoundDamaged);

    [Fact]
    public void The_figures_are_those_of_the_trace_across_wrapping_ids_holes_repeats_and_damaged_ids()
    {
        var phases = new[]
        {
            new Phase("none", _ => true, _ => true, _ => false),
            // Every tenth payload lost, and half a second of sound in the middle.
            new Phase("loss:0.1", i => i % 10 != 3 && !(i >= 800 && i < 844), i => i % 10 != 7, _ => false),
            // Five sound payloads played under a damaged dataID, each played twice (a repeat).
            new Phase("corrupt:0.05", _ => true, _ => true, i => i % 350 == 100),
        };
        var relay = new List<string>();
        var trace = new List<string>();
        var expected = new List<(int FramesSent, int FramesShown, int SoundSent, int SoundPlayed, double GapMs)>();
        var unplaced = 0;
        for (var p = 0; p < phases.Length; p++)
        {
            var began = p * PhaseSeconds;
            var sound = new JsonArray();
            var view = new JsonArray();
            var played = new List<double>();
            var shown = 0;
            var soundCount = (int)(PhaseSeconds * SoundRate);
            var firstSound = p * soundCount;
            for (var i = 0; i < soundCount; i++)
            {
                var t = began + (i / SoundRate);
                var id = (firstSound + i) % Wrap;
                sound.Add(new JsonArray(id, Math.Round(t, 3)));
                if (!phases[p].SoundHeard(i))
                {
                    continue;
                }
                var heardAt = t + Delay + (0.004 * (i % 5));
                if (phases[p].SoundDamaged(i))
                {
                    // Bit 9 flipped: 5.8 s from any payload of the true dataID.
                    trace.Add(Event("sound-received", id ^ 512, heardAt));
                    trace.Add(Event("sound-received", id ^ 512, heardAt + 0.001));
                    unplaced += 2;
                    continue;
                }
                trace.Add(Event("sound-received", id, heardAt));
                if (i % 7 == 0)
                {
                    trace.Add(Event("sound-received", id, heardAt + 0.002));
                }
                played.Add(heardAt);
            }
            var frameCount = (int)(PhaseSeconds * FrameRate);
            for (var i = 0; i < frameCount; i++)
            {
                var t = began + (i / FrameRate);
                var id = ((p * frameCount) + i) % Wrap;
                view.Add(new JsonArray(id, Math.Round(t, 3)));
                if (phases[p].FrameShown(i))
                {
                    trace.Add(Event("frame-shown", id, t + Delay + 0.02));
                    shown++;
                }
            }
            relay.Add(new JsonObject
            {
                ["phase"] = p, ["fault"] = phases[p].Fault, ["began"] = began, ["seconds"] = PhaseSeconds,
                ["view"] = view, ["sound"] = sound, ["damaged_frames"] = new JsonArray(), ["datagrams"] = soundCount + frameCount,
            }.ToJsonString());
            played.Sort();
            var gap = played.Zip(played.Skip(1), (a, b) => b - a).Max();
            expected.Add((frameCount, shown, soundCount, played.Count, Math.Round(gap * 1000, 1)));
        }
        var relayLog = Path.Combine(_folder, "relay.jsonl");
        var observerTrace = Path.Combine(_folder, "observer.jsonl");
        var figures = Path.Combine(_folder, "figures.json");
        File.WriteAllLines(relayLog, relay);
        File.WriteAllLines(observerTrace, trace.OrderBy(l => JsonNode.Parse(l)!["t"]!.GetValue<double>()));

        var (exit, output) = PythonScript.Run("fault_report.py", relayLog, observerTrace, "none;loss:0.1;corrupt:0.05", "--json", figures);

        Assert.True(exit == 0, output);
        var report = JsonNode.Parse(File.ReadAllText(figures))!;
        var got = report["phases"]!.AsArray().Select(f => (
            f!["frames_sent"]!.GetValue<int>(), f["frames_shown"]!.GetValue<int>(), f["sound_sent"]!.GetValue<int>(),
            f["sound_played"]!.GetValue<int>(), f["longest_gap_ms"]!.GetValue<double>())).ToList();
        Assert.Equal(expected, got);
        Assert.Equal(unplaced, report["unplaced"]!.GetValue<int>());
        // The hole is the loss phase's longest gap: half a second and one payload, not a lap of dataIDs.
        Assert.InRange(expected[1].GapMs, 500, 520);
        Assert.InRange(expected[0].GapMs, 11, 16);
    }

    private static string Event(string kind, int dataId, double t) =>
        new JsonObject { ["t"] = Math.Round(t, 6), ["frame"] = (int)(t * 72), ["kind"] = kind, ["label"] = kind == "frame-shown" ? 1001 : 2001, ["dataID"] = dataId }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
