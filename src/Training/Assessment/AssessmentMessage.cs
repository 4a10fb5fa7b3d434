using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// What the trainee's run tells observers about the assessment, as UTF-8 JSON (the Czech names
/// would not survive 7-bit text): a "status" now and then (who, which session, how many events
/// so far), each "stage" and "mistake" with its number, and the "end" with the verdict.
/// Observers ask for the numbers they lack with an observer's request
/// (<c>Brisa.Requests.ObserverRequest</c>, kind "missed-events"). Anything that does not parse is
/// refused.
/// </summary>
public sealed record AssessmentMessage
{
    public const string Status = "status";
    public const string Stage = "stage";
    public const string Mistake = "mistake";
    public const string End = "end";

    /// <summary>The longest message taken: a status or event is a few hundred bytes.</summary>
    public const int MaxBytes = 16 * 1024;

    public required string Type { get; init; }

    public required Guid Session { get; init; }

    /// <summary>The trainee's game time since the training's load when the message was made.</summary>
    public double T { get; init; }

    public string? Trainee { get; init; }

    public string? Station { get; init; }

    public DateTimeOffset? StartedAt { get; init; }

    public Language Language { get; init; }

    /// <summary>How many events the session holds (status, end).</summary>
    public int Count { get; init; }

    public SessionOutcome Outcome { get; init; }

    /// <summary>The session's verdict (end): passed or failed, null before it is judged.</summary>
    public bool? Passed { get; init; }

    /// <summary>The verdict's score in points (end).</summary>
    public int? Score { get; init; }

    public StageRecord? StageRecord { get; init; }

    public MistakeRecord? MistakeRecord { get; init; }

    public static AssessmentMessage StatusOf(SessionRecord r, double now) => new()
    {
        Type = r.Outcome == SessionOutcome.InProgress ? Status : End,
        Session = r.SessionId,
        T = now,
        Trainee = r.Trainee,
        Station = r.Station,
        StartedAt = r.StartedAt,
        Language = r.Language,
        Count = r.EventCount,
        Outcome = r.Outcome,
        Passed = r.Verdict?.Passed,
        Score = r.Verdict?.Score,
    };

    public static AssessmentMessage Of(SessionRecord r, IAssessmentEvent e) => e switch
    {
        StageRecord s => new() { Type = Stage, Session = r.SessionId, T = s.T, StageRecord = s },
        MistakeRecord m => new() { Type = Mistake, Session = r.SessionId, T = m.T, MistakeRecord = m },
        _ => throw new ArgumentException("not a stage or a mistake", nameof(e)),
    };

    public byte[] ToBytes()
    {
        var json = new JsonObject { ["type"] = Type, ["session"] = Session.ToString(), ["t"] = T };
        switch (Type)
        {
            case Status or End:
                json["trainee"] = Trainee;
                json["station"] = Station;
                json["startedAt"] = StartedAt?.ToString("o", CultureInfo.InvariantCulture);
                json["language"] = Language.ToString().ToLowerInvariant();
                json["count"] = Count;
                json["outcome"] = Outcome.ToString().ToLowerInvariant();
                if (Passed is { } passed && Score is { } score)
                {
                    json["verdict"] = passed ? "passed" : "failed";
                    json["score"] = score;
                }
                break;
            case Stage when StageRecord is { } s:
                json["number"] = s.Number;
                json["stage"] = s.Stage;
                json["since"] = s.SincePrevious;
                if (s.ReactedAt is { } reacted)
                {
                    json["reacted"] = reacted;
                }
                break;
            case Mistake when MistakeRecord is { } m:
                json["number"] = m.Number;
                json["rule"] = m.Rule;
                json["stage"] = m.Stage;
                break;
        }
        return JsonSerializer.SerializeToUtf8Bytes(json);
    }

    /// <summary>Reads a message; null for anything that is not one of ours in full.</summary>
    public static AssessmentMessage? TryParse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length is 0 or > MaxBytes)
        {
            return null;
        }
        try
        {
            if (JsonNode.Parse(utf8) is not JsonObject json
                || json["type"]?.GetValue<string>() is not { } type
                || !Guid.TryParse(json["session"]?.GetValue<string>(), out var session))
            {
                return null;
            }
            var t = json["t"]?.GetValue<double>() ?? 0;
            if (!double.IsFinite(t))
            {
                return null;
            }
            switch (type)
            {
                case Status or End:
                    var outcome = Enum.TryParse<SessionOutcome>(json["outcome"]?.GetValue<string>(), ignoreCase: true, out var o) ? o : SessionOutcome.InProgress;
                    _ = TextTable.TryParse(json["language"]?.GetValue<string>() ?? "cs", out var language);
                    var count = json["count"]?.GetValue<int>() ?? 0;
                    var verdict = json["verdict"]?.GetValue<string>();
                    var points = json["score"]?.GetValue<int>();
                    var judged = verdict is "passed" or "failed" && points is >= 0 and <= VerdictRules.FullScore;
                    return count < 0 || (verdict is not null && !judged) ? null : new()
                    {
                        Type = type,
                        Session = session,
                        T = t,
                        Trainee = json["trainee"]?.GetValue<string>(),
                        Station = json["station"]?.GetValue<string>(),
                        StartedAt = DateTimeOffset.TryParse(json["startedAt"]?.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? at : null,
                        Language = language,
                        Count = count,
                        Outcome = outcome,
                        Passed = judged ? verdict == "passed" : null,
                        Score = judged ? points : null,
                    };
                case Stage:
                    var reacted = json["reacted"]?.GetValue<double>();
                    return Number(json) is { } sn && json["stage"]?.GetValue<string>() is { } stage && Procedure.Find(stage) is not null
                        && reacted is null or (>= 0 and < double.PositiveInfinity)
                        ? new() { Type = type, Session = session, T = t, StageRecord = new StageRecord(sn, stage, t, json["since"]?.GetValue<double>() ?? 0, reacted) }
                        : null;
                case Mistake:
                    return Number(json) is { } mn && json["rule"]?.GetValue<string>() is { } rule && MistakeRules.Find(rule) is not null
                        ? new() { Type = type, Session = session, T = t, MistakeRecord = new MistakeRecord(mn, rule, t, json["stage"]?.GetValue<string>()) }
                        : null;
                default:
                    return null;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static int? Number(JsonObject json) => json["number"]?.GetValue<int>() is int n && n > 0 ? n : null;
}
