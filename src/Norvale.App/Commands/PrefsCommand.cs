using System.CommandLine;
using System.Globalization;
using Engine.Device;
using Engine.Settings;

namespace Norvale.App.Commands;

/// <summary>`norvale prefs`: reads and writes the game's persistent settings from the command line.</summary>
public sealed class PrefsCommand : ToolCommand
{
    public override string Name => "prefs";
    public override string Summary => "read and write the saved settings (list, get, set, delete)";

    public override string Details => """
        The settings are the game's own file, prefs.json in the data folder (default: $XDG_DATA_HOME/norvale or
        ~/.local/share/norvale); a save never loses the previous state or another process's keys.
        'norvale prefs ACTION --help' describes one action.

        exit codes: 0 done, 1 no such setting or the file cannot be read or written, 2 wrong command line

        """;

    protected override void Define(Command command)
    {
        // Given before or after the action: "prefs --data-dir D list" and "prefs list --data-dir D".
        var dataDir = ToolOptions.Text("--data-dir", "DIR", "the data folder holding prefs.json (default: the game's)");
        dataDir.Recursive = true;
        command.Add(dataDir);
        command.Add(new Command("list", "print every setting: key, kind and value, one a line"));
        command.Add(new Command("get", "print the value of KEY") { ToolOptions.Word("KEY", "the setting's name") });
        command.Add(new Command("set", "store VALUE under KEY as the kind given by exactly one of --int, --float, --string")
        {
            ToolOptions.Word("KEY", "the setting's name"),
            ToolOptions.Word("VALUE", "the value to store"),
            ToolOptions.Flag("--int", "VALUE is a whole number"),
            ToolOptions.Flag("--float", "VALUE is a number"),
            ToolOptions.Flag("--string", "VALUE is a text"),
        });
        command.Add(new Command("delete", "remove the setting KEY") { ToolOptions.Word("KEY", "the setting's name") });
    }

    private protected override int Execute(ToolArgs args)
    {
        if (args.Action == Name) throw new UsageException("say list, get, set or delete");
        string data = args.Value("--data-dir") ?? Application.PersistentDataPath;
        var store = new PrefsStore(Path.Combine(data, PrefsStore.DefaultFileName));
        var words = args.Positionals;
        switch (args.Action)
        {
            case "list":
                foreach (var (key, entry) in store.All())
                    Output.WriteLine($"{key}\t{entry.Kind.ToString().ToLowerInvariant()}\t{entry}");
                return 0;
            case "get":
                if (!store.TryGet(words[0], out var found)) return NoSetting(words[0]);
                Output.WriteLine(found.ToString());
                return 0;
            case "set":
                bool asInt = args.Flag("--int"), asFloat = args.Flag("--float"), asString = args.Flag("--string");
                if ((asInt ? 1 : 0) + (asFloat ? 1 : 0) + (asString ? 1 : 0) != 1)
                    throw new UsageException("set needs exactly one of --int, --float, --string");
                Set(store, words[0], words[1], asInt, asFloat);
                store.Save();
                return 0;
            default: // delete
                if (!store.HasKey(words[0])) return NoSetting(words[0]);
                store.DeleteKey(words[0]);
                store.Save();
                return 0;
        }
    }

    private int NoSetting(string key)
    {
        Messages.WriteLine($"norvale prefs: no setting '{key}'");
        return 1;
    }

    private static void Set(PrefsStore store, string key, string value, bool asInt, bool asFloat)
    {
        if (asInt)
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                throw new UsageException($"'{value}' is not a whole number");
            store.SetInt(key, i);
        }
        else if (asFloat)
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                throw new UsageException($"'{value}' is not a number");
            store.SetFloat(key, f);
        }
        else store.SetString(key, value);
    }
}
