using FireDrill.Training.SessionRecords;

namespace FireDrill.Training.Tests.SessionRecords;

public sealed class SessionFolderTests : IDisposable
{
    private readonly string _parent = Directory.CreateTempSubdirectory("sessions-").FullName;
    private readonly SessionFolder _folder;

    public SessionFolderTests() => _folder = new SessionFolder { Root = Path.Combine(_parent, "sessions") };

    public void Dispose() => Directory.Delete(_parent, recursive: true);

    [Theory]
    [InlineData("2026-12-30-081500-Jana Nováková-1b9d.jsonl.gz", "2026-12-30-081500-Jana_Nováková-1b9d.jsonl.gz")]
    [InlineData("../../etc/passwd", "_.._etc_passwd.jsonl.gz")]
    [InlineData("/tmp/x.jsonl.gz", "_tmp_x.jsonl.gz")]
    [InlineData("..", "session.jsonl.gz")]
    [InlineData("", "session.jsonl.gz")]
    [InlineData(".hidden.jsonl.gz", "hidden.jsonl.gz")]
    [InlineData("a\\b:c*d?\"e<f>|g\0h", "a_b_c_d__e_f__g_h.jsonl.gz")]
    [InlineData("report.exe", "report.exe.jsonl.gz")]
    public void A_name_from_the_network_is_reduced_to_safe_characters(string name, string safe) =>
        Assert.Equal(safe, SessionFolder.SafeName(name));

    [Fact]
    public void A_very_long_name_is_cut_short()
    {
        var safe = SessionFolder.SafeName(new string('x', 10_000) + ".jsonl.gz");
        Assert.Equal(150 + ".jsonl.gz".Length, safe.Length);
    }

    [Fact]
    public void Records_stay_in_the_folder_and_never_replace_one_that_is_there()
    {
        var first = _folder.Save("../../escape.jsonl.gz", [1]);
        var second = _folder.Save("../../escape.jsonl.gz", [2]);
        var third = _folder.Save("_.._escape.jsonl.gz", [3]);

        Assert.Equal(["_.._escape.jsonl.gz", "_.._escape-2.jsonl.gz", "_.._escape-3.jsonl.gz"], new[] { first, second, third }.Select(Path.GetFileName));
        Assert.All(new[] { first, second, third }, p => Assert.Equal(_folder.Root, Path.GetDirectoryName(p)));
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([2], File.ReadAllBytes(second));
        Assert.Equal([3], File.ReadAllBytes(third));
        Assert.Equal(["sessions"], Directory.GetFileSystemEntries(_parent).Select(Path.GetFileName));
        Assert.Equal(3, Directory.GetFiles(_folder.Root).Length);
    }
}
