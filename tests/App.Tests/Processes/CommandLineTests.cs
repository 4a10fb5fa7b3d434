using Brisa.Network;
using FireDrill.App;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Processes;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_into_their_fields()
    {
        var o = CommandLine.Parse(["observe", "--realtime", "--fps", "30", "--seconds", "2.5", "--script", "s.txt", "--trace", "t.jsonl",
            "--screenshot", "1.5:a.png", "--screenshot", "3:b.png", "--lan", "--window", "1920x1080", "--server-port", "4000", "--server-ip", "127.0.0.1", "--mic"]);
        Assert.Equal(AppMode.Observe, o.Mode);
        Assert.True(o.Realtime);
        Assert.Equal(30, o.Fps);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(("s.txt", "t.jsonl"), (o.ScriptPath, o.TracePath));
        Assert.Equal([(1.5, "a.png"), (3.0, "b.png")], o.Screenshots);
        Assert.True(o.Lan);
        Assert.Equal((1920, 1080), o.WindowSize);
        Assert.Equal(4000, o.ServerPort);
        Assert.Equal("127.0.0.1", o.ServerIp);
        Assert.True(o.Mic);
    }

    [Theory]
    [InlineData(new[] { "observe", "--camera" }, true, null, false)]
    [InlineData(new[] { "observe", "--camera", "USB Camera", "--talk" }, true, "USB Camera", true)]
    [InlineData(new[] { "observe", "--camera", "--headless" }, true, null, false)]
    [InlineData(new[] { "observe", "--camera-file", "clip.mp4" }, false, null, false)]
    public void The_trainers_camera_is_asked_for_with_or_without_a_device_name(string[] args, bool camera, string? name, bool talk)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal((camera, name, talk), (o.Camera, o.CameraName, o.Talk));
        Assert.Equal(args.Contains("--camera-file") ? "clip.mp4" : null, o.CameraFilePath);
    }

    [Fact]
    public void Pair_is_a_switch_for_the_trainee_and_takes_the_code_on_an_observer()
    {
        Assert.True(CommandLine.Parse(["--pair"]).Pair);
        var observer = CommandLine.Parse(["observe", "--pair", "048213", "--name", " Ana's laptop "]);
        Assert.Equal(("048213", "Ana's laptop", false), (observer.PairCode, observer.ObserverName, observer.Pair));
        var remembered = CommandLine.Parse(["observe", "--pair", "--name", "Ana"]);
        Assert.Equal((null, "Ana", true), (remembered.PairCode, remembered.ObserverName, remembered.Pair));
        Assert.True(CommandLine.Parse(["--forget-observers"]).ForgetObservers);
    }

    [Fact]
    public void Bind_takes_the_observers_local_address() =>
        Assert.Equal("127.0.0.2", CommandLine.Parse(["observe", "--bind", "127.0.0.2", "--server-ip", "127.0.0.1"]).BindAddress);

    [Fact]
    public void The_device_options_are_read_and_the_observer_runs_at_60_frames_unless_told()
    {
        var o = CommandLine.Parse(["--sleep-after", "7.5", "--reload-at", "13:30", "--reload-at", "00:05", "--quit-at", "23:59", "--stream-fov", "100"]);
        Assert.Equal(7.5, o.SleepAfter);
        Assert.Equal([(13, 30), (0, 5)], o.ReloadAt);
        Assert.Equal([(23, 59)], o.QuitAt);
        Assert.Equal(100, o.StreamFov);
        Assert.Equal(72, o.Fps);
        Assert.Equal(60, CommandLine.Parse(["observe", "--panorama"]).Fps);
        Assert.True(CommandLine.Parse(["observe", "--panorama"]).Panorama);
        Assert.True(CommandLine.Parse(["observe", "--grid"]).Grid);
        var pairedGrid = CommandLine.Parse(["observe", "--grid", "--pair", "--name", "Ana", "--record-dir", "cells"]);
        Assert.Equal((true, true, "Ana", "cells"), (pairedGrid.Grid, pairedGrid.Pair, pairedGrid.ObserverName, pairedGrid.RecordFolder));
        Assert.Equal(90, CommandLine.Parse(["observe", "--fps", "90"]).Fps);
    }

    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--fps", "0"], "--fps takes a whole number from 1 to 1000, not '0'" },
        { ["--fps", "abc"], "--fps takes a whole number from 1 to 1000, not 'abc'" },
        { ["--fps", "1001"], "--fps takes a whole number from 1 to 1000, not '1001'" },
        { ["--seconds", "-1"], "--seconds takes a positive number of seconds, not '-1'" },
        { ["--seconds", "Infinity"], "--seconds takes a positive number of seconds, not 'Infinity'" },
        { ["--server-port", "70000"], "--server-port takes a port from 1 to 65535, not '70000'" },
        { ["--client-port", "0"], "--client-port takes a port from 1 to 65535, not '0'" },
        { ["--server-ip", "localhost"], "--server-ip takes an IPv4 address, not 'localhost'" },
        { ["--server-ip", "::1"], "--server-ip takes an IPv4 address, not '::1'" },
        { ["--screenshot", "x.png"], "--screenshot takes SECONDS:FILE, as in 2.5:start.png" },
        { ["--screenshot", "2:"], "--screenshot takes SECONDS:FILE, as in 2.5:start.png" },
        { ["--screenshot", "-1:a.png"], "--screenshot takes a number of seconds, not '-1'" },
        { ["--script"], "--script needs a value" },
        { ["--headless", "--trace"], "--trace needs a value" },
        { ["--scene"], "--scene needs a value" },
        { ["--audio-out"], "--audio-out needs a value" },
        { ["--mic-file"], "--mic-file needs a value" },
        { ["--report"], "--report needs a value" },
        { ["--settings"], "--settings needs a value" },
        { ["results", "--csv"], "--csv needs a value" },
        { ["--station", " "], "--station takes a name, not an empty text" },
        { ["--to", "2026-13-01"], "--to takes a day as YYYY-MM-DD, not '2026-13-01'" },
        { ["--discovery-port", "0"], "--discovery-port takes a port from 1 to 65535, not '0'" },
        { ["observe", "--stereopi", "udp"], "--stereopi takes udp:PORT or tcp:PORT, not 'udp'" },
        { ["observe", "--stereopi", "http:3001"], "--stereopi takes udp:PORT or tcp:PORT, not 'http:3001'" },
        { ["observe", "--stereopi", "tcp:65536"], "--stereopi takes a port from 1 to 65535, not '65536'" },
        { ["observe", "--stereopi", "udp:"], "--stereopi takes a port from 1 to 65535, not ''" },
        { ["--stereopi", "udp:3001"], "--stereopi is an observer's option: use it with 'observe'" },
        { ["--frobnicate"], "unknown option '--frobnicate'" },
        { ["observe", "train"], "unknown option 'train'" },
        { ["serve"], "unknown command 'serve'" },
        { ["observe", "--bind", "nowhere", "--server-ip", "127.0.0.1"], "--bind takes an IPv4 address, not 'nowhere'" },
        { ["--scene", "Nope"], "--scene: there is no scene 'Nope'; the scenes are Start, Training, Demo, Observer, SoundCheck, ObserverGrid" },
        { ["--scene", "9"], "--scene: there is no scene '9'; the scenes are Start, Training, Demo, Observer, SoundCheck, ObserverGrid" },
        { ["--window", "1920"], "--window takes WIDTHxHEIGHT in pixels, as in 1920x1080, not '1920'" },
        { ["--headless", "--screenshot", "1:a.png"], "--screenshot needs the window: a --headless run draws nothing to capture (run it under xvfb-run without --headless)" },
        { ["observe", "--record"], "--record needs a value" },
        { ["--sleep-after", "1"], "--sleep-after takes a number of seconds above 1 (and at most a day), not '1'" },
        { ["--reload-at", "24:00"], "--reload-at takes a time of day HH:MM from 00:00 to 23:59, not '24:00'" },
        { ["--reload-at", "7:5"], "--reload-at takes a time of day HH:MM from 00:00 to 23:59, not '7:5'" },
        { ["--quit-at", "noon"], "--quit-at takes a time of day HH:MM from 00:00 to 23:59, not 'noon'" },
        { ["--grid"], "--grid is an observer's option of its own: use it with 'observe', without --stereopi, --panorama, --server-ip or --record (the grid finds its trainees; --record-dir DIR records every cell)" },
        { ["observe", "--grid", "--panorama"], "--grid is an observer's option of its own: use it with 'observe', without --stereopi, --panorama, --server-ip or --record (the grid finds its trainees; --record-dir DIR records every cell)" },
        { ["observe", "--grid", "--server-ip", "127.0.0.1"], "--grid is an observer's option of its own: use it with 'observe', without --stereopi, --panorama, --server-ip or --record (the grid finds its trainees; --record-dir DIR records every cell)" },
        { ["--stream-fov", "180"], "--stream-fov takes an angle in degrees from 1 to 170, not '180'" },
        { ["--language", "de"], "--language takes cs or en, not 'de'" },
        { ["--language", "1"], "--language takes cs or en, not '1'" },
        { ["--msaa", "3"], "--msaa takes 0, 2, 4 or 8 samples per pixel, not '3'" },
        { ["--msaa", "-4"], "--msaa takes 0, 2, 4 or 8 samples per pixel, not '-4'" },
        { ["--camera"], "--camera is an option of 'observe'" },
        { ["--talk"], "--talk is an option of 'observe'" },
        { ["observe", "--camera-file"], "--camera-file needs a value" },
        { ["observe", "--pair", "12345"], "--pair takes the six digits the trainee's screen shows, not '12345'" },
        { ["observe", "--grid", "--pair", "048213"], "--grid --pair takes each trainee's code in its own cell, not on the command line: give --pair without a code" },
        { ["observe", "--record-dir", "cells"], "--record-dir records every cell of a grid: use it with 'observe --grid' (one observer records with --record FILE)" },
        { ["--name", "Ana"], "--name is the name an observer pairs under: use it with 'observe --pair CODE'" },
    };

    /// <summary>Each through the real executable: its one line, the usage after it, and exit code 2.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_command_line_is_refused_with_its_message_the_usage_and_exit_code_2(string[] args, string message)
    {
        Assert.Equal(message, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);
        using var app = new RunningApp(args);
        Assert.Equal(2, app.WaitForExit(TimeSpan.FromSeconds(30)));
        var lines = app.Output.Split('\n');
        Assert.Equal($"fire-drill: {message}", lines[0]);
        Assert.Contains(CommandLine.Usage.Split('\n')[0], lines);
    }

    [Theory]
    [InlineData("udp:41001", DravProtocol.UDP, 41001)]
    [InlineData("tcp:1", DravProtocol.TCP, 1)]
    public void The_observer_takes_a_StereoPi_board_by_transport_and_port(string value, DravProtocol protocol, int port)
    {
        var o = CommandLine.Parse(["observe", "--stereopi", value, "--discovery-port", "41002"]);
        Assert.Equal((protocol, port), o.StereoPi);
        Assert.Equal(41002, o.DiscoveryPort);
    }

    [Theory]
    [InlineData(new string[0], Training.Texts.Language.Cs)]
    [InlineData(new[] { "--language", "en" }, Training.Texts.Language.En)]
    [InlineData(new[] { "observe", "--language", "EN" }, Training.Texts.Language.En)]
    [InlineData(new[] { "--language", "cs" }, Training.Texts.Language.Cs)]
    public void The_language_is_Czech_unless_English_is_asked_for(string[] args, Training.Texts.Language language) =>
        Assert.Equal(language, CommandLine.Parse(args).Language);

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "4" }, 4)]
    [InlineData(new[] { "observe", "--msaa", "0" }, 0)]
    public void Multisampling_is_the_renderer_s_choice_unless_asked_for(string[] args, int? samples) =>
        Assert.Equal(samples, CommandLine.Parse(args).Multisampling);

    [Theory]
    [InlineData("training", "Training")]
    [InlineData("DEMO", "Demo")]
    [InlineData("0", "Start")]
    public void A_scene_is_named_in_any_case_or_by_build_index_and_help_lists_the_names(string given, string scene)
    {
        Assert.Equal(scene, CommandLine.Parse(["--scene", given]).Scene);
        Assert.Contains("Start, Training, Demo, Observer, SoundCheck", CommandLine.Usage, StringComparison.Ordinal);
    }
}
