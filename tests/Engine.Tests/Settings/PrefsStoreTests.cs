using Engine.Core;
using Engine.Settings;

namespace Engine.Tests.Settings;

public sealed class PrefsStoreTests : IDisposable
{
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
        File.WriteAllText(File_, content);
        var sink = new MemoryLogSink();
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
}
