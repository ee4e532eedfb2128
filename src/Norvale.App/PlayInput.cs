using Engine.Host;
using Engine.Input;
using Game.Autoplay;
using Norvale.App.Commands;

namespace Norvale.App;

/// <summary>Where `play` takes its input from: the devices, an input script, the devices recorded to a file, or the bot.</summary>
public sealed class PlayInput : IDisposable
{
    private InputRecorder? _recorder;

    public string? ScriptFile { get; private init; }
    public IReadOnlyList<InputEvent>? Script { get; private init; }
    public string? RecordFile { get; private init; }
    public bool Autoplay { get; private init; }

    /// <summary>Reads --input, --record and --autoplay; an input script is parsed here, so a broken one stops the run before it starts.</summary>
    public static PlayInput FromArgs(string? script, string? record, bool autoplay, bool headless)
    {
        int sources = (script is null ? 0 : 1) + (record is null ? 0 : 1) + (autoplay ? 1 : 0);
        if (sources > 1) throw new UsageException("--input, --record and --autoplay exclude each other");
        if (record is not null && headless) throw new UsageException("--record records a window session; drop --headless");
        IReadOnlyList<InputEvent>? events = null;
        if (script is not null)
        {
            try { events = InputScript.Load(script); }
            catch (InputScriptException e) { throw new UsageException(e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"cannot read the input script {script}: {e.Message}");
            }
        }
        return new PlayInput { ScriptFile = script, Script = events, RecordFile = record, Autoplay = autoplay };
    }

    /// <summary>The source for the host; null leaves the host's own (the window, or nothing headless).</summary>
    public IInputSource? CreateSource()
    {
        if (Script is not null) return new InputScriptPlayer(Script) { LocateButton = UiButtons.FindPressable };
        if (Autoplay) return new AutoPlayer();
        if (RecordFile is not null)
        {
            var full = Path.GetFullPath(RecordFile);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            _recorder = new InputRecorder(new RaylibInputSource(), new StreamWriter(full, append: false));
            return _recorder;
        }
        return null;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _recorder = null;
    }
}
