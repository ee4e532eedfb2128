using System.Globalization;
using Engine.Device;
using Engine.Settings;

namespace Norvale.App.Commands;

/// <summary>`norvale prefs`: reads and writes the game's persistent settings from the command line.</summary>
public sealed class PrefsCommand : IToolCommand
{
    public string Name => "prefs";
    public string Summary => "read and write the saved settings: list | get KEY | set KEY VALUE --int|--float|--string | delete KEY  [--data-dir DIR]";

    public int Run(string[] args)
    {
        try
        {
            var reader = new ArgReader("prefs", args);
            if (reader.Flag("--help")) { Console.WriteLine("usage: norvale prefs " + Summary[(Summary.IndexOf(':') + 2)..]); return 0; }
            var dataDir = reader.Value("--data-dir");
            bool asInt = reader.Flag("--int"), asFloat = reader.Flag("--float"), asString = reader.Flag("--string");
            var rest = reader.Rest();
            if (rest.Count == 0) throw new UsageException("prefs: say list, get, set or delete");
            if (dataDir is not null) Application.PersistentDataPath = dataDir;
            var store = new PrefsStore(Path.Combine(Application.PersistentDataPath, PrefsStore.DefaultFileName));

            switch (rest[0])
            {
                case "list":
                    Expect(rest, 1, "list");
                    foreach (var (key, entry) in store.All())
                        Console.WriteLine($"{key}\t{entry.Kind.ToString().ToLowerInvariant()}\t{entry}");
                    return 0;
                case "get":
                    Expect(rest, 2, "get KEY");
                    if (!store.TryGet(rest[1], out var found))
                    {
                        Console.Error.WriteLine($"norvale prefs: no setting '{rest[1]}'");
                        return 1;
                    }
                    Console.WriteLine(found.ToString());
                    return 0;
                case "set":
                    Expect(rest, 3, "set KEY VALUE --int|--float|--string");
                    if ((asInt ? 1 : 0) + (asFloat ? 1 : 0) + (asString ? 1 : 0) != 1)
                        throw new UsageException("prefs: set needs exactly one of --int, --float, --string");
                    Set(store, rest[1], rest[2], asInt, asFloat);
                    store.Save();
                    return 0;
                case "delete":
                    Expect(rest, 2, "delete KEY");
                    if (!store.HasKey(rest[1]))
                    {
                        Console.Error.WriteLine($"norvale prefs: no setting '{rest[1]}'");
                        return 1;
                    }
                    store.DeleteKey(rest[1]);
                    store.Save();
                    return 0;
                default:
                    throw new UsageException($"prefs: unknown action '{rest[0]}' (list, get, set, delete)");
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"norvale {e.Message}");
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"norvale prefs: {e.Message}");
            return 1;
        }
    }

    private static void Set(PrefsStore store, string key, string value, bool asInt, bool asFloat)
    {
        if (asInt)
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                throw new UsageException($"prefs: '{value}' is not a whole number");
            store.SetInt(key, i);
        }
        else if (asFloat)
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                throw new UsageException($"prefs: '{value}' is not a number");
            store.SetFloat(key, f);
        }
        else store.SetString(key, value);
    }

    private static void Expect(IReadOnlyList<string> rest, int count, string usage)
    {
        if (rest.Count != count) throw new UsageException($"prefs: usage: prefs {usage}");
    }
}
