using FireDrill.Training.Assessment;

namespace FireDrill.App.Hosting;

/// <summary>
/// The assessment's hosting, on the trainee's run and on observers (a grid's cells too): names the
/// trainee, writes each session's report when it ends (finished, or abandoned by a reload or the end of the run) and, headless, prints its
/// one-line summary. A session in which no stage was reached (a restart left at once) leaves no
/// report.
/// </summary>
public static class AssessmentHosting
{
    public const string DefaultReportFolder = "reports";

    public static void Attach(World world, AppOptions options, TextWriter summaryOut)
    {
        var assessor = Assessor.Of(world);
        // Set before the first scene is built: the scenes draw their texts in it.
        assessor.Language = options.Language;
        if (options.Trainee is { } trainee)
        {
            assessor.Trainee = trainee;
        }
        var folder = options.ReportFolder ?? DefaultReportFolder;
        void KeepReports(Assessor kept) => kept.SessionEnded += record =>
        {
            if (record.Stages.Count == 0)
            {
                return;
            }
            try
            {
                var written = ReportWriter.Write(record, folder);
                world.Log.Info($"Report written to {written}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"cannot write the report to '{folder}': {ex.Message}");
                world.Application.Quit(1);
            }
            if (options.Headless)
            {
                summaryOut.WriteLine(ReportWriter.Summary(record));
            }
        };
        KeepReports(assessor);
        // A grid's cells each follow a session of their own: each writes its report as a single observer does.
        Assessors.Of(world).Added += KeepReports;
    }
}
