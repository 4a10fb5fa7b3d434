using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Records;

/// <summary>
/// A session as xAPI 1.0.3 statements with the ADL verbs: one <c>completed</c> per stage reached
/// (its duration the time since the stage before), one <c>failed</c> per mistake (the activity is
/// the rule), and one for the session, <c>completed</c> when finished or <c>terminated</c> when
/// abandoned, with its duration, success (the verdict: passed) and its score (points of the
/// verdict's full score; scaled 0 to 1). The actor is an account at the centre's home page named by the trainee; the session's
/// id is each statement's registration. Ids are made from the session and the step, so a resend
/// is the same statement.
/// </summary>
public static class XapiStatements
{
    public const string Version = "1.0.3";
    public const string Completed = "http://adlnet.gov/expapi/verbs/completed";
    public const string Failed = "http://adlnet.gov/expapi/verbs/failed";
    public const string Terminated = "http://adlnet.gov/expapi/verbs/terminated";

    private static readonly Guid s_namespace = Guid.Parse("6f3c1a52-8c1e-4d0a-9a7e-2f6d3b5c9e41");

    public static IReadOnlyList<(Guid Id, string Body)> For(SessionRecord record, Uri homePage)
    {
        var root = new Uri(homePage, "xapi/activities/fire-drill");
        var statements = new List<(Guid, string)>();
        foreach (var s in record.Stages)
        {
            statements.Add(Statement(record, homePage, $"stage/{s.Stage}", Completed, "completed",
                Activity(new Uri(root + "/stages/" + s.Stage), "stage." + s.Stage, "http://adlnet.gov/expapi/activities/objective"),
                new JsonObject { ["completion"] = true, ["duration"] = Duration(s.SincePrevious) }, s.T, root));
        }
        foreach (var m in record.Mistakes)
        {
            statements.Add(Statement(record, homePage, $"mistake/{m.Number}", Failed, "failed",
                Activity(new Uri(root + "/mistakes/" + m.Rule), $"mistake.{m.Rule}.name", "http://adlnet.gov/expapi/activities/interaction"),
                new JsonObject { ["success"] = false }, m.T, root));
        }
        if (record.Outcome != SessionOutcome.InProgress)
        {
            var finished = record.Outcome == SessionOutcome.Finished;
            var verdict = record.Verdict ?? VerdictRules.Judge(record);
            statements.Add(Statement(record, homePage, "session", finished ? Completed : Terminated, finished ? "completed" : "terminated",
                new JsonObject
                {
                    ["objectType"] = "Activity",
                    ["id"] = root.AbsoluteUri,
                    ["definition"] = new JsonObject
                    {
                        ["name"] = new JsonObject { ["cs-CZ"] = "Požární cvičení", ["en-US"] = "Fire drill" },
                        ["type"] = "http://adlnet.gov/expapi/activities/simulation",
                    },
                },
                new JsonObject
                {
                    ["completion"] = finished,
                    ["success"] = verdict.Passed,
                    ["duration"] = Duration(record.TotalTime),
                    ["score"] = new JsonObject
                    {
                        ["scaled"] = Math.Round(verdict.Scaled, 4),
                        ["raw"] = verdict.Score,
                        ["min"] = 0,
                        ["max"] = VerdictRules.FullScore,
                    },
                },
                record.TotalTime, parent: null));
        }
        return statements;
    }

    /// <summary>An ISO 8601 duration, as xAPI wants it (PT1M39.792S).</summary>
    public static string Duration(double seconds) =>
        XmlConvert.ToString(TimeSpan.FromMilliseconds(Math.Round(Math.Max(0, seconds) * 1000)));

    private static (Guid, string) Statement(SessionRecord record, Uri homePage, string step, string verb, string verbName,
        JsonObject activity, JsonObject result, double t, Uri? parent)
    {
        var id = NameBasedGuid.Create(s_namespace, $"{record.SessionId:D}/{step}");
        var context = new JsonObject
        {
            ["registration"] = record.SessionId.ToString("D"),
            ["platform"] = "FireDrill",
            ["language"] = record.Language == Language.En ? "en-US" : "cs-CZ",
            ["extensions"] = new JsonObject { [new Uri(homePage, "xapi/extensions/station").AbsoluteUri] = record.Station },
        };
        if (parent is not null)
        {
            context["contextActivities"] = new JsonObject { ["parent"] = new JsonArray(new JsonObject { ["id"] = parent.AbsoluteUri }) };
        }
        var statement = new JsonObject
        {
            ["id"] = id.ToString("D"),
            ["actor"] = new JsonObject
            {
                ["objectType"] = "Agent",
                ["name"] = record.Trainee,
                ["account"] = new JsonObject { ["homePage"] = homePage.AbsoluteUri, ["name"] = record.Trainee },
            },
            ["verb"] = new JsonObject { ["id"] = verb, ["display"] = new JsonObject { ["en-US"] = verbName } },
            ["object"] = activity,
            ["result"] = result,
            ["context"] = context,
            ["timestamp"] = record.StartedAt.AddSeconds(t).ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        };
        return (id, statement.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    private static JsonObject Activity(Uri id, string nameKey, string type) => new()
    {
        ["objectType"] = "Activity",
        ["id"] = id.AbsoluteUri,
        ["definition"] = new JsonObject
        {
            ["name"] = new JsonObject
            {
                ["cs-CZ"] = TextTable.Get(Language.Cs, nameKey),
                ["en-US"] = TextTable.Get(Language.En, nameKey),
            },
            ["type"] = type,
        },
    };
}
