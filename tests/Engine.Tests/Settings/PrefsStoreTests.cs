/*
 * Checks that preferences written by one PrefsStore survive on disk, using real files in a
 * temporary directory. Each scenario changes values in memory, calls Save, and then usually reads
 * through a newly built store, so the assertions judge what reached the file and not what the
 * writer still remembers. The harder cases break a save halfway, start from unreadable content,
 * let several stores write at once, or hold the lock file during a save. Together they pin one
 * rule: a save merges only its own pending changes into the current file, or leaves that file as
 * it was.
 */
using Engine.Core;
using Engine.Settings;

namespace Engine.Tests.Settings;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because Log.SetSinks
/// is static and one test swaps the sinks.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts in an empty
    /// directory and Dispose removes whatever it left.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-prefs-").FullName;
    private string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_round_trip_by_kind_and_a_crash_during_a_save_keeps_the_previous_state()
    {
        var store = new PrefsStore(File_);
        store.SetInt("tos", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "诺瓦勒 \"quoted\"");
        store.Save();

        var again = new PrefsStore(File_);
        Assert.Equal(1, again.GetInt("tos"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("诺瓦勒 \"quoted\"", again.GetString("name"));
        Assert.Equal(7, again.GetInt("volume", 7)); // another kind reads as absent
        Assert.True(again.HasKey("volume"));

        // The process dies after writing the temporary file, before it replaces the real one.
        again.SetInt("tos", 0);
        again.DeleteKey("name");
        again.BeforeReplace = () => throw new IOException("simulated crash");
        // The exception reaches the caller, and both pending changes stay in memory only: the next
        // store must still read 1 and the quoted name.
        Assert.Throws<IOException>(() => again.Save());

        var afterCrash = new PrefsStore(File_);
        Assert.Equal(1, afterCrash.GetInt("tos"));
        Assert.Equal("诺瓦勒 \"quoted\"", afterCrash.GetString("name"));

        afterCrash.DeleteAll();
        afterCrash.Save();
        Assert.Empty(new PrefsStore(File_).All());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"values\": { \"k\": { \"bool\": true } } }")]
    [InlineData("")]
    public void A_damaged_file_is_reported_once_kept_aside_and_treated_as_empty(string content)
    {
        // The rows fail differently: broken syntax, an array as root, an entry of kind "bool", and
        // no content.
        File.WriteAllText(File_, content);
        var sink = new MemoryLogSink();
        // The sink goes in before the store is built, so a warning raised while loading is caught;
        // the finally block takes it out again for later tests.
        Log.SetSinks(sink);
        try
        {
            var store = new PrefsStore(File_);
            Assert.Empty(store.All());
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged"));
            Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
            store.SetInt("fresh", 2);
            store.Save();
            Assert.Equal(2, new PrefsStore(File_).GetInt("fresh"));
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }

    // Each writer is a store of its own on the same file, as separate processes are: "fresh" reads the file for
    // every save (a command-line set), "kept" keeps one store across its saves (a running game).
    [Theory]
    [InlineData("fresh")]
    [InlineData("kept")]
    public void Concurrent_saves_of_separate_stores_serialise_and_lose_no_key(string pattern)
    {
        const int writers = 3, saves = 15;
        // These stores exist before the first save, so none has seen the others' keys; writing
        // back a stale view would drop them.
        var kept = Enumerable.Range(0, writers).Select(_ => new PrefsStore(File_)).ToArray();
        using var start = new Barrier(writers);
        // An exception escaping a thread would end the test process, so failures are gathered and
        // asserted after the joins.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                for (int i = 0; i < saves; i++)
                {
                    var store = pattern == "fresh" ? new PrefsStore(File_) : kept[w];
                    store.SetInt($"w{w}_{i}", i);
                    store.Save();
                }
            }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);

        var all = new PrefsStore(File_);
        // Three writers with 15 distinct keys each must leave 45.
        Assert.Equal(writers * saves, all.All().Count);
        for (int w = 0; w < writers; w++)
            for (int i = 0; i < saves; i++)
                Assert.Equal(i, all.GetInt($"w{w}_{i}", -1));
        // The lock file stays behind, but no temporary file or damaged copy may.
        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_save_applies_its_own_changes_to_what_others_saved_since()
    {
        var first = new PrefsStore(File_);
        var second = new PrefsStore(File_);
        first.SetInt("a", 1);
        first.SetInt("shared", 1);
        first.Save();
        second.SetInt("b", 2);
        second.DeleteKey("a"); // deleted though this store never saw it
        second.Save();
        Assert.Equal(["b", "shared"], second.All().Select(p => p.Key)); // the save brought in the other's keys
        first.SetInt("shared", 3);
        // Only "shared" is pending now; "a" went out with the first save, so it must not return
        // after the other store deleted it.
        first.Save();
        var read = new PrefsStore(File_);
        Assert.False(read.HasKey("a"));
        Assert.Equal(2, read.GetInt("b"));
        Assert.Equal(3, read.GetInt("shared"));
        second.DeleteAll();
        second.Save();
        Assert.Empty(new PrefsStore(File_).All());
    }

    [Fact]
    public void A_save_waits_for_the_lock_and_gives_up_with_a_clear_error_leaving_the_file()
    {
        var store = new PrefsStore(File_);
        store.SetInt("k", 1);
        store.Save();
        store.SetInt("k", 2);
        store.LockWait = TimeSpan.FromMilliseconds(100);
        // FileShare.None keeps the lock file from being opened elsewhere, as a save in progress
        // would.
        using (new FileStream(File_ + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<IOException>(() => store.Save());
            Assert.Contains("stayed locked by another save", e.Message);
        }
        Assert.Equal(1, new PrefsStore(File_).GetInt("k"));
        // Staying dirty is what lets the same store retry without setting the value again.
        Assert.True(store.IsDirty);
        store.Save(); // released: the pending change goes through
        Assert.Equal(2, new PrefsStore(File_).GetInt("k"));
    }
}
