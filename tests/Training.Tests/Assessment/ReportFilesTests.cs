using System.Diagnostics;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Tests.Assessment;

public sealed class ReportFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-reports-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The trainee's name comes from the command line or the network: it never steers the path.</summary>
    [Theory]
    [InlineData("Jana Nováková", "Jana-Nováková")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\temp\\x", "C-temp-x")]
    [InlineData("   ", "trainee")]
    [InlineData("..", "trainee")]
    [InlineData("a/b\0c", "a-b-c")]
    public void Trainee_names_become_safe_folder_parts(string name, string expected) => Assert.Equal(expected, ReportWriter.SafeName(name));

    [Fact]
    public void Two_sessions_of_the_same_second_get_folders_of_their_own_and_nothing_is_overwritten()
    {
        var at = new DateTimeOffset(2026, 12, 30, 9, 5, 7, TimeSpan.Zero);
        var id = Guid.Parse("0123456789abcdef0123456789abcdef");
        var first = new SessionRecord(id, "Jan", at, Language.Cs);
        first.AddStage("alarm-seen", 4);
        var second = new SessionRecord(id, "Jan", at, Language.En);
        second.AddStage("alarm-seen", 5);

        var a = ReportWriter.Write(first, _dir);
        var b = ReportWriter.Write(second, _dir);

        Assert.Equal("20261230-090507-Jan-01234567", Path.GetFileName(a));
        Assert.Equal("20261230-090507-Jan-01234567-2", Path.GetFileName(b));
        Assert.Contains("Poplach zaznamenán", File.ReadAllText(Path.Combine(a, "report.csv")));
        Assert.Contains("Alarm noticed", File.ReadAllText(Path.Combine(b, "report.csv")));
    }

    /// <summary>JSON and HTML start with their first character (a mark makes JSON readers refuse the file); the CSV keeps its mark for spreadsheets.</summary>
    [Fact]
    public void Only_the_csv_starts_with_a_byte_order_mark()
    {
        var folder = ReportWriter.Write(Finished(), _dir);

        Assert.Equal((byte)'{', File.ReadAllBytes(Path.Combine(folder, "report.json"))[0]);
        Assert.Equal((byte)'<', File.ReadAllBytes(Path.Combine(folder, "report.html"))[0]);
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(Path.Combine(folder, "report.csv"))[..3]);
    }

    [ProgramFact("python3")]
    public void Python_reads_the_json_report() =>
        Assert.Equal("Jana Nováková|False|80", Run("python3", "-c",
            "import json,sys; d=json.load(open(sys.argv[1], encoding='utf-8')); print(d['trainee'], d['verdict']['passed'], d['verdict']['score'], sep='|')"));

    [ProgramFact("node")]
    public void Node_reads_the_json_report() =>
        Assert.Equal("Jana Nováková|false|80", Run("node", "-e",
            "const d = JSON.parse(require('fs').readFileSync(process.argv[1], 'utf8')); console.log([d.trainee, d.verdict.passed, d.verdict.score].join('|'))"));

    private string Run(string program, string flag, string code)
    {
        var json = Path.Combine(ReportWriter.Write(Finished(), _dir), "report.json");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(code);
        start.ArgumentList.Add(json);
        start.Environment["PYTHONIOENCODING"] = "utf-8";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{program} did not end");
        Assert.True(process.ExitCode == 0, errors.Result);
        return output.Result.Trim();
    }

    /// <summary>A finished session with a failing mistake, a mistake that costs points, and a note with quotes.</summary>
    private static SessionRecord Finished()
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jana Nováková", new DateTimeOffset(2026, 12, 30, 9, 5, 7, TimeSpan.Zero), Language.Cs);
        foreach (var stage in Procedure.Stages)
        {
            record.AddStage(stage.Key, 10 + (5 * Procedure.IndexOf(stage.Key)));
        }
        record.AddMistake("call-point-late", 40, "second-alarm");
        record.AddMistake("extinguisher-at-electrical-fire", 52, "brigade-called");
        record.AddNote(33, "váhá u dveří, \"pak\" rychle");
        record.End(70, finished: true);
        return record;
    }

    [Fact]
    public void A_note_that_looks_like_a_formula_stays_text_in_the_spreadsheet_and_quotes_survive()
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.Cs);
        record.AddNote(12.5, "=HYPERLINK(\"x\")");
        record.AddNote(13, "váhal, pak \"rychle\"");

        var rows = ReportWriter.Csv(record).Split("\r\n");

        Assert.Equal("note,,,,12.500,,,\"'=HYPERLINK(\"\"x\"\")\",", rows[1]);
        Assert.Equal("note,,,,13.000,,,\"váhal, pak \"\"rychle\"\"\",", rows[2]);
    }

    /// <summary>Every stage and rule has its texts, and every Czech text has its English one.</summary>
    [Fact]
    public void The_text_tables_are_complete()
    {
        var needed = Procedure.Stages.Select(s => s.NameKey)
            .Concat(MistakeRules.All.SelectMany(r => new[] { r.NameKey, r.HowKey, r.WhyKey }));
        Assert.Empty(needed.Except(TextTable.Keys(Language.Cs)));
        Assert.Empty(TextTable.Keys(Language.Cs).Except(TextTable.Keys(Language.En)));
        Assert.Empty(TextTable.Keys(Language.En).Except(TextTable.Keys(Language.Cs)));
    }

    [Fact]
    public void Records_from_elsewhere_are_taken_once_in_their_place_and_the_gaps_are_known()
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.Cs);
        Assert.True(record.Accept(new StageRecord(3, "alarm-judged", 30, 10)));
        Assert.True(record.Accept(new StageRecord(1, "alarm-seen", 5, 5)));
        Assert.False(record.Accept(new StageRecord(1, "alarm-seen", 5, 5)));
        Assert.True(record.Accept(new MistakeRecord(5, "hesitation", 70, "second-alarm")));

        Assert.Equal([1, 3], record.Stages.Select(s => s.Number));
        Assert.Equal([2, 4], record.Missing(5));
    }
}
