/*
 * Finds and fetches the files of resource groups that are downloaded on demand. detachDic maps a
 * group to its path prefixes, and detachDownloadMap maps it to the files the last check found
 * outdated or missing. CheckDownLoadDetachFile loads the prefixes and starts CheckDetachFile,
 * which fills the map from the base resource list. DownLoadDetachFile then works through one
 * group's entry, so a check has to finish first. A completed group leaves both dictionaries.
 */
using System.Collections;
using Engine.Lua;

namespace Norvale;

// Detachable resource groups: files under a group's path prefixes are set aside by the update check and
// downloaded on demand, with the update's download, verification and move.
public partial class GameManager
{
    public const string DetachFile = "detach.txt";
    public const string DetachResourceKey = "DetachResource";

    internal readonly Dictionary<string, string[]> detachDic = new();
    internal readonly Dictionary<string, List<_updateFileinfo_>> detachDownloadMap = new();

    partial void ClearDetachState()
    {
        detachDic.Clear();
        detachDownloadMap.Clear();
    }

    /// <summary>
    /// Replaces prefixes already held under the name. A null header becomes an empty array, which
    /// matches no file.
    /// </summary>
    public void AddDetachDic(string name, string[] header) => detachDic[name] = header ?? [];

    /// <summary>Reads "detach.txt" once per run; groups added with <see cref="AddDetachDic"/> keep their prefixes.</summary>
    internal void InitDetachData()
    {
        if (m_detachDataLoaded) return;
        // Set before the file is looked up, so an absent detach.txt is not searched for again.
        m_detachDataLoaded = true;
        string path = Util.GetRealFilePathInData(DetachFile);
        if (path == "") return;
        var config = DetachCfg.Parse(File.ReadAllText(path));
        if (config?.cfg is null) return;
        foreach (var group in config.cfg)
            if (group?.name is { } name && !detachDic.ContainsKey(name)) detachDic[name] = group.pathHeader ?? [];
    }

    /// <summary>
    /// Empty prefixes are skipped because every string starts with the empty string, and one would
    /// claim the whole list.
    /// </summary>
    internal bool isDetachFile(string fileName) =>
        detachDic.Values.Any(prefixes => prefixes.Any(p => p.Length > 0 && fileName.StartsWith(p, StringComparison.Ordinal)));

    /// <summary>Files the record under every group with a matching prefix; whether any matched.</summary>
    internal bool isDetachFile(string fileName, _updateFileinfo_ downInfo)
    {
        bool any = false;
        foreach (var (name, prefixes) in detachDic)
        {
            if (!prefixes.Any(p => p.Length > 0 && fileName.StartsWith(p, StringComparison.Ordinal))) continue;
            any = true;
            if (!detachDownloadMap.TryGetValue(name, out var list)) detachDownloadMap[name] = list = new List<_updateFileinfo_>();
            // A path matching the prefixes of two groups is listed under both, so either group can
            // fetch it.
            if (!list.Contains(downInfo)) list.Add(downInfo);
        }
        return any;
    }

    /// <summary>Runs the detach check; calls back true when some group still needs files.</summary>
    public void CheckDownLoadDetachFile(LuaFunction call_back)
    {
        // The handle is tested again at call time because the check runs over several frames and
        // the script may have released it meanwhile.
        Action<bool>? report = LuaRef.IsAbsent(call_back) ? null : ok => { if (!LuaRef.IsAbsent(call_back)) call_back.Call(ok); };
        CheckDownLoadDetachFile(report);
    }

    internal void CheckDownLoadDetachFile(Action<bool>? report)
    {
        InitDetachData();
        if (detachDic.Count == 0)
        {
            report?.Invoke(false);
            return;
        }
        StartRoutine(CheckDetachFile(report));
    }

    /// <summary>True when the last check found files for group <paramref name="name"/>.</summary>
    public bool CheckDownLoadDetachFile(string name) => detachDownloadMap.TryGetValue(name, out var list) && list.Count > 0;

    public void DownLoadDetachFile(string name, LuaFunction call_back) => DownLoadDetachFile(name, Report(call_back));

    internal void DownLoadDetachFile(string name, Action<bool, string, float>? report) => StartRoutine(OnDownLoadDetachFile(name, report));

    /// <summary>
    /// Without a base list, failure is invoked first and then call_back with false, the same value
    /// that means nothing is needed; only failure tells the two apart.
    /// </summary>
    internal IEnumerator CheckDetachFile(Action<bool>? call_back, Action<bool, string, float>? failure = null)
    {
        detachDownloadMap.Clear();
        var lists = new Dictionary<string, string>();
        WarnIfUnsigned();
        m_listRefused = false;
        yield return FetchLists([BaseResourceKey], lists, _ => { });
        if (!lists.TryGetValue(BaseResourceKey, out string? text))
        {
            Util.LogError($"detach check: no {BaseResourceKey} list");
            failure?.Invoke(false, DownloadErrorText, 0);
            call_back?.Invoke(false);
            yield break;
        }
        string[] lines = text.Split('\n');
        string[] first = lines[0].Split('|');
        string time = first.Length >= 4 ? StripLineBreaks(first[3]) : "";
        // Only the detach time version counts here: the data folder's list is rewritten by every update, group
        // lines included, so falling back to it would call changed group files current that were never fetched.
        bool current = DetachTimeIsCurrent(time);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            // A refused line is logged and skipped, and the remaining lines are still checked.
            if (CheckLine(line, out string path, out string md5, out long size) is { } refused)
            {
                Util.LogError($"detach check: {refused}");
                continue;
            }
            if (!isDetachFile(path)) continue;
            string staged = Util.DownloadPath + path;
            string local = Util.DataPath + path;
            // A staged copy decides before the one in the data folder. With a current time version
            // an existing file is accepted without hashing, but a file found in neither place is
            // still needed. Otherwise the MD5 of whichever copy was found must equal the listed
            // one.
            bool need = File.Exists(staged)
                ? !current && Util.md5file(staged) != md5
                : !File.Exists(local) || (!current && Util.md5file(local) != md5);
            // Called for its side effect of filing the record under the matching groups; the
            // result is known to be true from the test above.
            if (need) isDetachFile(path, new _updateFileinfo_(local, line, BaseResourceKey, Util.DownloadPath, size, md5));
            // Spreads the hashing over frames. Lines skipped earlier in the loop do not reach this
            // pause, even at index 10 or 20.
            if (i % 10 == 0) yield return null;
        }
        call_back?.Invoke(detachDownloadMap.Values.Any(l => l.Count > 0));
    }

    internal IEnumerator OnDownLoadDetachFile(string name, Action<bool, string, float>? call_back)
    {
        // With nothing pending for any group there is nothing to fetch, so the group is finished
        // at once.
        if (detachDic.Count > 0 && !detachDownloadMap.Values.Any(l => l.Count > 0))
        {
            detachDic.Remove(name);
            call_back?.Invoke(true, DownloadedText, 1);
            Util.Log("down load over =>" + name);
            yield break;
        }
        if (detachDownloadMap.TryGetValue(name, out var files))
        {
            if (files.Count > 0)
            {
                // A file already fetched through another group is not fetched again.
                var pending = files.Where(f => !IsInPlace(f)).ToList();
                yield return OnDownloadList(pending, call_back);
                yield return OnMoveDownloadFile();
                // Leaving here keeps the group in both dictionaries, so the same download can be
                // requested again.
                if (m_update_failed)
                {
                    call_back?.Invoke(false, DownloadErrorText, 0);
                    yield break;
                }
            }
            detachDownloadMap.Remove(name);
        }
        detachDic.Remove(name);
        // The version lets later checks accept existing files unhashed, so it must wait until no
        // group has pending files. With groups A and B pending, finishing A writes nothing;
        // finishing B empties the map and writes it.
        if (detachDownloadMap.Count == 0) WriteTimeVersion(DetachResourceKey, BaseVersion);
        call_back?.Invoke(true, DownloadedText, 1);
        Util.Log("down load over =>" + name);
    }

    /// <summary>
    /// True only when both numbers can be read and the stored one is not lower: stored 200 against
    /// listed 100 is current, 100 against 200 is not. A missing version file counts as not current.
    /// </summary>
    private static bool DetachTimeIsCurrent(string time)
    {
        string version = Util.DataPath + DetachResourceKey + ".t";
        return ReadNumber(time) is { } wanted && File.Exists(version) && ReadNumber(File.ReadAllText(version)) is { } stored && stored >= wanted;
    }

    /// <summary>
    /// Looks only at the data folder, where a finished move has put the file, and compares content,
    /// so an outdated copy is fetched again.
    /// </summary>
    private static bool IsInPlace(_updateFileinfo_ file)
    {
        string local = Util.DataPath + file.Path;
        return File.Exists(local) && Util.md5file(local) == file.md5;
    }
}
