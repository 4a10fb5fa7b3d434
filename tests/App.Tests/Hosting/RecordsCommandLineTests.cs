using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Hosting;

public sealed class RecordsCommandLineTests
{
    [Theory]
    [InlineData("--store", "postgresql://u:secret@db/x", "--store: give the database password in the settings file or FIREDRILL_STORE_PASSWORD, not on the command line, which every user of the machine can read")]
    [InlineData("--store", "postgresql://", "--store takes a file or postgresql://USER@HOST:PORT/DATABASE, not 'postgresql://'")]
    [InlineData("--lrs", "ftp://lrs/x", "--lrs: the LRS address must be an http or https URL, not 'ftp://lrs/x'")]
    [InlineData("--from", "30.12.2026", "--from takes a day as YYYY-MM-DD, not '30.12.2026'")]
    [InlineData("--trainee", " ", "--trainee takes a name, not an empty text")]
    public void Record_options_are_refused_with_their_message(string option, string value, string message) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => CommandLine.Parse([option, value])).Message);

    [Fact]
    public void Results_takes_its_filters()
    {
        var options = CommandLine.Parse(["results", "--store", "x.db", "--trainee", "Petr", "--from", "2026-12-01", "--to", "2026-12-31", "--csv", "out.csv", "--html", "out.html"]);
        Assert.Equal((AppMode.Results, "x.db", "Petr", new DateOnly(2026, 12, 1), new DateOnly(2026, 12, 31), "out.csv", "out.html"),
            (options.Mode, options.Store, options.Trainee, options.ResultsFrom, options.ResultsTo, options.ResultsCsv, options.ResultsHtml));
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_refused_before_the_run()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "lrs = http://x");
            var ex = Assert.Throws<BadInputException>(() => RecordSettings.Load(new AppOptions { SettingsPath = file }));
            Assert.StartsWith($"cannot read the settings file '{file}'", ex.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
