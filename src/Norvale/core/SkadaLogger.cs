namespace Norvale;

/// <summary>A log buffer the scripts fill and drain, and a damage-per-second slot.</summary>
public class SkadaLogger
{
    public static List<string> Logs = new();
    public static double CurrentDps = 0;

    public static void Log(string entry) => Logs.Add(entry);

    public static List<string> FetchAll()
    {
        var all = Logs;
        Logs = new List<string>();
        return all;
    }

    public static void ResetWith(List<string> list) => Logs = list;
}
