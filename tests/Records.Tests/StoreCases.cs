using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Records.Tests;

/// <summary>What every session store must do, written once and run against SQLite and PostgreSQL.</summary>
internal static class StoreCases
{
    public static SessionRecord Session(string trainee = "Jana Nováková", Guid? id = null)
    {
        var record = new SessionRecord(id ?? Guid.NewGuid(), trainee, new DateTimeOffset(2026, 12, 30, 9, 15, 0, TimeSpan.FromHours(1)), Language.Cs)
        {
            Station = "PC-3",
        };
        record.AddStage("alarm-seen", 5.5);
        record.AddStage("door1-checked", 25);
        record.AddMistake("real-fire-at-false-alarm", 31, "alarm-judged");
        record.AddStage("alarm-judged", 39);
        record.End(40, finished: false);
        return record;
    }

    public static void A_session_is_written_and_read_back_whole(Func<SessionStore> open)
    {
        using var store = open();
        store.Open();
        var record = Session();
        record.AddNote(12.5, "váhá u dveří, \"pak\" rychle");

        Assert.True(store.Save(record));

        var stored = Assert.Single(store.Sessions(), s => s.SessionId == record.SessionId);
        Assert.Equal(("Jana Nováková", "PC-3", "cs", SessionOutcome.Abandoned, 40.0), (stored.Trainee, stored.Station, stored.Language, stored.Outcome, stored.TotalTime));
        Assert.Equal(record.StartedAt, stored.StartedAt);
        Assert.Equal(record.Stages, stored.Stages);
        Assert.Equal(record.Mistakes, stored.Mistakes);
        Assert.Equal(record.Notes, stored.Notes);
        // Left before the end: failed, with the one mistake's points lost.
        Assert.Equal((false, 90), (stored.Passed, stored.Score));
        Assert.Equal((record.Verdict!.Passed, record.Verdict.Score), (stored.Passed, stored.Score));
    }

    /// <summary>The trainee's run and an observer write the same session: one session, the observer's notes added.</summary>
    public static void Later_writers_of_a_session_add_only_what_it_lacks(Func<SessionStore> open)
    {
        using var store = open();
        store.Open();
        var trainee = Session();
        var observer = Session(id: trainee.SessionId);
        observer.AddNote(20, "dobře");

        Assert.True(store.Save(trainee));
        Assert.False(store.Save(observer));
        Assert.False(store.Save(observer));

        var stored = Assert.Single(store.Sessions(), s => s.SessionId == trainee.SessionId);
        Assert.Equal(3, stored.Stages.Count);
        Assert.Equal("dobře", Assert.Single(stored.Notes).Text);
    }

    public static void A_write_that_fails_before_its_end_leaves_nothing(Func<SessionStore> open)
    {
        using var store = open();
        store.Open();
        var record = Session();
        store.BeforeCommit = () => throw new InvalidOperationException("the power went");

        Assert.Throws<InvalidOperationException>(() => store.Save(record));

        store.BeforeCommit = null;
        Assert.DoesNotContain(store.Sessions(), s => s.SessionId == record.SessionId);
        Assert.True(store.Save(record));
    }

    public static void Two_observers_writing_the_same_session_at_once_make_one_session_with_both_notes(Func<SessionStore> open)
    {
        var id = Guid.NewGuid();
        using (var first = open())
        {
            first.Open();
        }
        var writers = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            using var store = open();
            store.Open();
            var record = Session(id: id);
            record.AddNote(10 + i, $"observer {i}");
            return store.Save(record);
        })).ToArray();
        Assert.True(Task.WaitAll(writers, TimeSpan.FromSeconds(60)));

        Assert.Single(writers, w => w.Result);
        using var check = open();
        check.Open();
        var stored = Assert.Single(check.Sessions(), s => s.SessionId == id);
        Assert.Equal(["observer 0", "observer 1"], stored.Notes.Select(n => n.Text).Order());
    }

    /// <summary>A store of every earlier schema, holding a session, is migrated and keeps it.</summary>
    public static void Every_earlier_schema_is_migrated_keeping_its_sessions(Func<SessionStore> open, Action<SessionStore, Guid> writeVersionOneSession)
    {
        for (var version = 1; version < Migrations.Latest; version++)
        {
            using var store = open();
            store.CreateAtVersion(version);
            var id = Guid.NewGuid();
            writeVersionOneSession(store, id);

            store.Open();

            Assert.Equal(Migrations.Latest, store.Version);
            var stored = Assert.Single(store.Sessions(), s => s.SessionId == id);
            Assert.Equal(("Old Trainee", "", "cs"), (stored.Trainee, stored.Station, stored.Language));
            Assert.Equal("alarm-seen", Assert.Single(stored.Stages).Stage);
            // Stored before verdicts were kept: no verdict.
            Assert.Equal((null, null), (stored.Passed, stored.Score));
            Assert.True(store.Save(Session()));
        }
    }

    public static void A_store_of_a_newer_schema_is_refused_with_a_clear_message(Func<SessionStore> open, Action<SessionStore> bumpVersion)
    {
        using var store = open();
        store.Open();
        bumpVersion(store);

        var ex = Assert.Throws<StoreException>(store.Open);
        Assert.Contains($"has schema version {Migrations.Latest + 1}, newer than this FireDrill knows ({Migrations.Latest})", ex.Message);
    }
}
