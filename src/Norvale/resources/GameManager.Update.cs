using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Hub;
using Engine.Lua;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale;

// The update check: every configured patch list is fetched from the update server, changed files are
// downloaded into the staging folder, verified, moved into the data folder, and the scripts restart on them.
public partial class GameManager
{
    public const string VerifyingText = "正在校验";
    public const string DownloadErrorText = "download_error";
    public const string UpToDateText = "校验完成";
    public const string DownloadedText = "下载完成";
    public const string UpdatedText = "更新完成，准备重新载入";
    public const string BaseResourceKey = "BaseResource";
    public const string DifferKey = "Differ";

    internal int m_downloadLimitFiles = 50;
    private bool m_listRefused;
    private string baseVersion = "";

    // Limits in seconds of wall-clock time: a stall is a property of the transfer, and a fixed-step run can go
    // through frames much faster than real time. Tests shorten them.
    internal float m_listTimeout = 15f;
    internal float m_stallLimitWhileFull = 30f;
    internal float m_stallLimitAtEnd = 20f;
    internal TimeSpan? m_requestIdleTimeout = TimeSpan.FromSeconds(60);

    // A failed request of one file is retried after a back-off that starts at m_retryDelay and doubles up to
    // m_retryDelayMax, at most m_retryLimit times; then the file fails the update. A server that answers 404
    // for good, or cuts every reply short, ends the update in seconds instead of being asked for ever.
    internal float m_retryDelay = 0.5f;
    internal float m_retryDelayMax = 8f;
    internal int m_retryLimit = 4;

    // A server can trickle: a byte every few seconds keeps every stall clock quiet. The download phase fails
    // when, over any window of m_rateWindow seconds, less than m_minBytesPerSecond a second arrived.
    internal double m_minBytesPerSecond = 1024;
    internal float m_rateWindow = 60f;

    // Nothing read from the update server grows the process without bound: a file is held to the size its
    // list gives, a list (whose size nobody announces) to m_maxListBytes, an address reply to m_maxReplyBytes.
    internal long m_maxListBytes = 32L * 1024 * 1024;
    internal long m_maxReplyBytes = 64 * 1024;

    /// <summary>One file to fetch: where it lives now, its list line, its patch key, the staging folder.</summary>
    internal sealed class _updateFileinfo_(string localFile, string remoteFile, string url, string dataPath, long size, string md5)
    {
        public string localFile = localFile;
        public string remoteFile = remoteFile;
        public string url = url;
        public string dataPath = dataPath;
        public long size = size;
        public _file_info? download_info;
        public string md5 = md5;
        public string Path => remoteFile.Split('|')[0].Trim();
    }

    /// <summary>The live state of one download.</summary>
    internal sealed class _file_info(double file_size)
    {
        public WebRequest? www;
        public bool md5_ok;
        public double file_size = file_size;
        public string toDir = "";
    }

    /// <summary>The time stamp of the base resource list, set by <see cref="WriteTimeVersion"/>.</summary>
    public string BaseVersion
    {
        get => baseVersion;
        set => baseVersion = value ?? "";
    }

    public void CheckUpdate(LuaFunction call_back) => CheckUpdate(Report(call_back));

    internal void CheckUpdate(Action<bool, string, float>? report) => StartRoutine(OnUpdateResourceAll(report));

    /// <summary>True when list <paramref name="key"/> of time <paramref name="time"/> is already complete on the device.</summary>
    public bool NoNeedUpdate(string key, string time)
    {
        if (!long.TryParse(StripLineBreaks(time), NumberStyles.Integer, CultureInfo.InvariantCulture, out long wanted)) return false;
        if (PackagePath.Problem(key + ".t") is not null) return false;
        string version = Util.DataPath + key + ".t";
        if (File.Exists(version) && ReadNumber(File.ReadAllText(version)) is { } stored && stored >= wanted) return true;
        string list = Util.DataPath + FilesList;
        // Without a local list nothing is known to be current: every file is compared.
        if (!File.Exists(list)) return false;
        using var reader = new StreamReader(list);
        string[] first = (reader.ReadLine() ?? "").Split('|');
        return first.Length >= 4 && ReadNumber(first[3]) is { } listed && listed >= wanted;
    }

    public void WriteTimeVersion(string key, string time)
    {
        if (ReadNumber(time) is not { } value) return;
        if (key == BaseResourceKey) baseVersion = time;
        if (PackagePath.Problem(key + ".t") is { } problem)
        {
            Util.LogError($"time version '{key}' refused: {problem}");
            return;
        }
        Directory.CreateDirectory(Util.DataPath);
        SafeFile.WriteAllText(Util.DataPath + key + ".t", value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Bytes listed in the data folder's "files.txt" below any of the "|"-separated prefixes.</summary>
    public double GetAllDownloadedSize(string specific_path)
    {
        string[] prefixes = specific_path.Split('|');
        string list = Util.DataPath + FilesList;
        if (!File.Exists(list)) return 0;
        double sum = 0;
        foreach (string raw in File.ReadAllText(list).Split('\n'))
        {
            string[] f = raw.TrimEnd('\r').Split('|');
            if (raw.Trim().Length == 0 || f.Length < 3) continue;
            if (prefixes.Any(p => f[0].StartsWith(p, StringComparison.Ordinal))
                && double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double size)) sum += size;
        }
        return sum;
    }

    public bool NeedUpdateSpecific(string specific_path) =>
        specific_path.Split('|').Any(p => !Directory.Exists(Util.DataPath + p));

    public void UpdateSpecificPath(string specific_path, LuaFunction call_back) { }

    public void SetPatchIgnorePaths(string[] paths) => AppConst.PatchIgnorePaths = paths ?? [];

    /// <summary>Forgets the fetched lists and the detach download map, and stops every task of this manager.</summary>
    public void RestDownloadState()
    {
        m_fileTextCache.Clear();
        detachDownloadMap.Clear();
        m_detachDataLoaded = false;
        StopAllRoutines();
    }

    /// <summary>Closes the screens and restarts the scripts on the files now in the data folder.</summary>
    public void StartEnterAgain() => StartRoutine(OnStartEnterAgain());

    private IEnumerator OnStartEnterAgain()
    {
        ClosePanelsAndCache();
        yield return null;
        DropLuaManager();
        yield return null;
        AssetBundleRef.UnloadAll();
        PluginHub.StartRoutine(RestartScripts());
    }

    // ---- the check -----------------------------------------------------------------------------

    // The check runs four steps: fetch every list, compare each with the device, download (and verify) what
    // differs, and commit the verified files into the data folder; then the scripts restart on them.
    internal IEnumerator OnUpdateResourceAll(Action<bool, string, float>? report)
    {
        LoadDetachDataForUpdate();
        m_update_failed = false;
        if (UpdateKeys() is not { } keys)
        {
            report?.Invoke(false, DownloadErrorText, 0);
            yield break;
        }

        var lists = new Dictionary<string, string>();
        bool complete = false;
        WarnIfUnsigned();
        m_listRefused = false;
        yield return FetchLists(keys, lists, all => complete = all);
        if (!complete)
        {
            // A refused list has said why already; anything else is the missing or late list.
            if (!m_listRefused) Util.LogError("下载files.txt超时");
            report?.Invoke(false, DownloadErrorText, 0);
            yield break;
        }

        var plan = new UpdatePlan();
        foreach (string key in keys)
        {
            report?.Invoke(false, VerifyingText, 1);
            if (!CompareList(key, lists[key], plan))
            {
                report?.Invoke(false, DownloadErrorText, 0);
                yield break;
            }
            yield return null;
        }
        if (plan.UpToDate)
        {
            report?.Invoke(true, UpToDateText, 1);
            foreach (var (key, time) in plan.Times) WriteTimeVersion(key, time);
            yield break;
        }

        yield return OnDownloadList(plan.Downloads, report);
        yield return OnMoveDownloadFile();
        if (!m_update_failed) WriteFilesList(plan.NewLines);
        if (m_update_failed)
        {
            report?.Invoke(false, DownloadErrorText, 0);
            yield break;
        }

        report?.Invoke(false, UpdatedText, 1);
        yield return Wait.Seconds(1);
        ClosePanelsAndCache();
        yield return null;
        DropLuaManager();
        yield return null;
        // The restart runs on the hub's routines: clearing the download state stops every task of this manager,
        // this one included, and the new scripts start tasks of their own.
        PluginHub.StartRoutine(RestartScripts());
        RestDownloadState();
    }

    // What the comparison of the lists found: the lines of the new "files.txt", the files to fetch, the time
    // stamp of every list, the paths the override patch supplies, and whether staged files wait from before.
    private sealed class UpdatePlan
    {
        public readonly List<string> NewLines = new();
        public readonly List<_updateFileinfo_> Downloads = new();
        public readonly List<(string Key, string Time)> Times = new();
        public readonly HashSet<string> Overrides = new(StringComparer.Ordinal);
        public bool Cached;

        public bool UpToDate => Downloads.Count == 0 && !Cached;
    }

    // A broken detach configuration must not stop the update that may bring a fixed one.
    private void LoadDetachDataForUpdate()
    {
        try { InitDetachData(); }
        catch (JsonException e) { Util.LogError($"{DetachFile}: {e.Message}; the update runs without detachable groups"); }
    }

    // The keys of the lists to fetch, the override patch first (it decides which base files are superseded);
    // null (logged) when the configuration has no override entry at all.
    private static List<string>? UpdateKeys()
    {
        if (!AppConst.PatchPathDic.TryGetValue(DifferKey, out string? differPath))
        {
            // Stopping without a word would leave the loading screen waiting for ever.
            Util.LogError($"PatchPathDic has no \"{DifferKey}\" entry (\"\" when there is no override patch); no update check");
            return null;
        }
        var keys = new List<string>();
        if (differPath != "") keys.Add(DifferKey);
        keys.AddRange(AppConst.PatchPathDic.Keys.Where(k => k != DifferKey));
        return keys;
    }

    // Compares the list of `key` with the device into `plan`; false (logged) when the list is refused.
    private bool CompareList(string key, string list, UpdatePlan plan)
    {
        string baseFolder = key == DifferKey ? Util.DataDifferPath : Util.DataPath;
        Directory.CreateDirectory(baseFolder);
        string[] lines = list.Split('\n');
        string[] first = lines[0].Split('|');
        string time = first.Length >= 4 ? StripLineBreaks(first[3]) : "";
        if (ReadNumber(time) is null)
        {
            OnUpdateFailed($"files.txt of {key} (no time stamp on its first line)");
            return false;
        }
        plan.Times.Add((key, time));
        if (NoNeedUpdate(key, time)) return true;
        string? failure;
        try { failure = CollectDownloads(key, lines, baseFolder, plan); }
        catch (IOException e) { failure = e.Message; }
        if (failure is null) return true;
        Util.LogError($"files.txt of {key}: {failure}");
        return false;
    }

    // The commit's last step: the data folder's "files.txt" becomes the union of the fetched lists.
    private void WriteFilesList(List<string> newLines)
    {
        var text = new StringBuilder();
        foreach (string line in newLines) text.Append(line).Append('\n');
        try { SafeFile.WriteAllText(Util.DataPath + FilesList, text.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { OnUpdateFailed($"{FilesList} ({e.Message})"); }
    }

    // Compares one list with the device and files what must be fetched; the reason the list is refused, or null.
    private string? CollectDownloads(string key, string[] lines, string baseFolder, UpdatePlan plan)
    {
        var overrides = plan.Overrides;
        foreach (string raw in lines)
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            string? refused = CheckLine(line, out string path, out string md5, out long size);
            if (refused is not null)
            {
                OnUpdateFailed(path.Length > 0 ? path : line);
                return refused;
            }
            plan.NewLines.Add(line);
            string local = baseFolder + path;
            string staged = Util.DownloadPath + path;
            bool differ = key == DifferKey;
            if (File.Exists(staged))
            {
                plan.Cached = true;
                if (Util.md5file(staged) == md5 || (!differ && overrides.Contains(path))) continue;
            }
            else if (File.Exists(local))
            {
                if (Util.md5file(local) == md5 || (!differ && overrides.Contains(path))) continue;
            }
            else if (!differ)
            {
                if (overrides.Contains(path)) continue;
            }
            else if (File.Exists(Util.DataPath + path))
            {
                overrides.Add(path);
                if (Util.md5file(Util.DataPath + path) == md5) continue;
            }
            var record = new _updateFileinfo_(local, line, key, Util.DownloadPath, size, md5);
            if (!isDetachFile(path, record)) plan.Downloads.Add(record);
        }
        return null;
    }

    // Fetches the lists of all keys side by side and tells whether every one arrived within the list time-out.
    // Fetches still running then are stopped: a server trickling a list must not hold a request for ever.
    private IEnumerator FetchLists(List<string> keys, Dictionary<string, string> lists, Action<bool> done)
    {
        int pending = keys.Count;
        var fetches = keys.Select(key => StartRoutine(Counted(GetServerFiles(lists, key), () => pending--))).ToList();
        var clock = Stopwatch.StartNew();
        while (keys.Any(k => !lists.ContainsKey(k)))
        {
            // All fetches ended and some list is missing, or one was refused: nothing more will arrive.
            if (pending == 0 || m_listRefused || clock.Elapsed.TotalSeconds > m_listTimeout)
            {
                foreach (var fetch in fetches) fetch.Stop();
                done(false);
                yield break;
            }
            yield return null;
        }
        done(true);
    }

    /// <summary>Fetches the list of patch <paramref name="key"/> into <paramref name="fileRecord"/> (the cached text when there is one).</summary>
    internal IEnumerator GetServerFiles(Dictionary<string, string> fileRecord, string key)
    {
        if (m_fileTextCache.TryGetValue(key, out string? cachedText))
        {
            fileRecord[key] = cachedText;
            yield break;
        }
        if (!AppConst.PatchPathDic.TryGetValue(key, out string? patchPath))
        {
            Util.LogError($"补丁{key}未找到->(no path)");
            yield break;
        }
        if (key == DifferKey && patchPath == "") yield break;
        string replyUrl = GetUpdateUrl(patchPath) + FilesList;
        using var reply = Request(replyUrl, m_maxReplyBytes);
        yield return reply;
        if (!reply.Succeeded)
        {
            Util.LogError(string.Format(CultureInfo.InvariantCulture, "补丁{0}未找到->{1}", key, patchPath) + " " + reply.Error);
            yield break;
        }
        // Nothing of a list is read before its signature holds: the address reply names the list, the list
        // names (by MD5) every file the restarted scripts will run.
        string? refused = null;
        yield return CheckSignature(replyUrl, reply.Bytes, problem => refused = problem);
        if (refused is not null)
        {
            RefuseList(key, replyUrl, refused);
            yield break;
        }
        string? address = GetPatchUrl(reply.Text);
        if (address is null)
        {
            OnUpdateFailed("files.txt--->");
            yield break;
        }
        using var list = Request(address, m_maxListBytes);
        yield return list;
        if (!list.Succeeded)
        {
            Util.LogError(string.Format(CultureInfo.InvariantCulture, "补丁{0}未找到->{1}", key, patchPath) + " " + list.Error);
            yield break;
        }
        yield return CheckSignature(address, list.Bytes, problem => refused = problem);
        if (refused is not null)
        {
            RefuseList(key, address, refused);
            yield break;
        }
        fileRecord[key] = list.Text;
        m_fileTextCache[key] = list.Text;
    }

    // Tells whether the bytes fetched from url carry a valid signature of the trusted key (url + ".sig").
    private IEnumerator CheckSignature(string url, byte[] bytes, Action<string?> verdict)
    {
        var trusted = UpdateSignature.TrustedKey;
        if (trusted is null)
        {
            verdict(UpdateSignature.AllowUnsigned ? null
                : $"the game trusts no update key ({UpdateSignature.PublicKeyFile} is missing from the game's settings), so no list is accepted");
            yield break;
        }
        string sigUrl = UpdateSignature.SignatureUrl(url);
        using var sig = Request(sigUrl, UpdateSignature.MaxSignatureBytes);
        yield return sig;
        if (!sig.Succeeded)
        {
            if (UpdateSignature.AllowUnsigned) verdict(null);
            else if (sig.ExceededMaxBytes) verdict($"{sigUrl} is larger than a signature");
            else verdict($"no signature at {sigUrl} ({sig.Error})");
            yield break;
        }
        verdict(UpdateSignature.Problem(trusted, bytes, sig.Bytes));
    }

    // A refused list fails the update at once: the scripts hear "download_error" and no file is touched.
    private void RefuseList(string key, string url, string problem)
    {
        Util.LogError($"the update list of {key} is refused: {url}: {problem}");
        m_listRefused = true;
        OnUpdateFailed("files.txt--->");
    }

    // Warned at every check: with the development setting, whoever answers at the update address can run scripts.
    private static void WarnIfUnsigned()
    {
        if (UpdateSignature.AllowUnsigned)
            Util.LogWarning("update lists without a signature are accepted (the development setting AllowUnsignedUpdates is on): " +
                            "any server answering at the update address can change this game's scripts");
    }

    /// <summary>The download address in a server reply, or null (logged) when the reply refuses or is malformed.</summary>
    public string? GetPatchUrl(string www_text)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(www_text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Util.LogError("服务器返回的json格式不正确");
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("error_code", out var code) || code.ValueKind != JsonValueKind.Number
            || !root.TryGetProperty("content", out var content) || content.ValueKind != JsonValueKind.String)
        {
            Util.LogError("服务器返回的json格式不正确");
            return null;
        }
        if (!code.TryGetInt64(out long number) || number != 0)
        {
            Util.LogError(root.TryGetProperty("error_msg", out var msg) && msg.ValueKind == JsonValueKind.String ? msg.GetString()! : $"error_code {code}");
            return null;
        }
        string value = content.GetString()!;
        bool full = root.TryGetProperty("content_type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "full";
        if (!full) return AppConst.PatchServer + "/" + value;
        // A complete address may only name a web resource: a reply must never make the host read its own files.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Util.LogError($"服务器返回的json格式不正确: '{value}' is not an http(s) address");
            return null;
        }
        return value;
    }

    public string GetUpdateUrl(string patchName) => AppConst.PatchServer + patchName + "/";

    // ---- downloads -----------------------------------------------------------------------------

    internal IEnumerator OnDownloadList(List<_updateFileinfo_> need_update_file, Action<bool, string, float>? report)
    {
        var states = new Dictionary<string, _file_info>();
        var running = new List<Routine>();
        var progress = ChangesOnly(report);
        if (need_update_file.Count > 0)
        {
            m_update_failed = false;
            double total = need_update_file.Where(r => r.download_info is null).Sum(r => (double)r.size);
            var watch = new ProgressWatch(m_minBytesPerSecond, m_rateWindow);
            foreach (var record in need_update_file)
            {
                if (record.download_info is not null) continue;
                // A download starts only into a free slot, so no more than the limit are ever in flight.
                while (NotFinishedCount(states) >= m_downloadLimitFiles)
                {
                    if (!Healthy(watch, states, m_stallLimitWhileFull, progress, total)) { StopDownloads(running); yield break; }
                    yield return null;
                }
                running.Add(StartRoutine(DownloadOneFile(record, states)));
                if (m_update_failed) { StopDownloads(running); yield break; }
                ReportProgress(progress, GetDownloadedSize(states), total);
                yield return null;
            }
            while (NotFinishedCount(states) > 0)
            {
                if (!Healthy(watch, states, m_stallLimitAtEnd, progress, total)) { StopDownloads(running); yield break; }
                yield return null;
            }
            // The last report shows the whole amount, so the bar ends full.
            ReportProgress(progress, GetDownloadedSize(states), total);
        }
        foreach (var record in need_update_file) record.download_info = null;
        states.Clear();
        report?.Invoke(false, DownloadedText, 1);
        yield return Wait.Seconds(1);
    }

    // One poll of the running downloads: false (the phase has failed) on a file's failure, a stall or a crawl;
    // otherwise the progress is reported.
    private bool Healthy(ProgressWatch watch, Dictionary<string, _file_info> states, float stallLimit,
        Action<bool, string, float>? report, double total)
    {
        if (m_update_failed) return false;
        double done = GetDownloadedSize(states);
        if (watch.Problem(done, stallLimit) is { } problem)
        {
            Util.LogError("下载超时: " + problem);
            m_update_failed = true;
            return false;
        }
        ReportProgress(report, done, total);
        return true;
    }

    // A failed download phase ends its downloads too: retrying them would only fill the error log (and its
    // web-hook) while nobody waits for them. Stopping a routine disposes its requests.
    private static void StopDownloads(List<Routine> running)
    {
        foreach (var routine in running) routine.Stop();
    }

    // One file's download: ask the update server for its address, fetch it (held to its listed size), verify
    // it against its MD5 and store it in the staging folder; a failed request is retried after a back-off.
    internal IEnumerator DownloadOneFile(_updateFileinfo_ updatefile, Dictionary<string, _file_info> downloading_files)
    {
        var (path, target, address, state) = StartDownload(updatefile, downloading_files);
        for (int failures = 0; ; failures++)
        {
            // Wall-clock back-off: a run on a fixed time step goes through frames far faster than real time.
            if (failures > 0) yield return RealDelay(RetryDelay(failures));
            string error;
            using (var reply = Request(address, m_maxReplyBytes))
            {
                yield return reply;
                if (reply.Succeeded)
                {
                    string? url = GetPatchUrl(reply.Text);
                    if (url is null)
                    {
                        OnUpdateFailed(path);
                        yield break;
                    }
                    // The list says how big the file is: a reply that runs past it is cut off instead of filling memory.
                    using var data = Request(url, updatefile.size);
                    state.www = data;
                    yield return data;
                    if (data.ExceededMaxBytes)
                    {
                        Util.LogError($"{url}: {data.Error}, the size listed for {path}");
                        OnUpdateFailed(path);
                        yield break;
                    }
                    if (data.Succeeded)
                    {
                        var store = VerifyAndStage(data.Bytes, updatefile.md5, target);
                        while (!store.IsCompleted) yield return null;
                        EndVerified(store, target, path, state);
                        yield break;
                    }
                    error = url + " " + data.Error;
                }
                else if (reply.ExceededMaxBytes)
                {
                    Util.LogError($"{address}: {reply.Error}: not an address reply");
                    OnUpdateFailed(path);
                    yield break;
                }
                else error = address + " " + reply.Error;
            }
            if (!RetryAfter(failures, path, error)) yield break;
        }
    }

    // The download's place: the listed path, the staging file, the address query, and its live state (entered
    // into the map the download phase watches).
    private (string Path, string Target, string Address, _file_info State) StartDownload(_updateFileinfo_ updatefile,
        Dictionary<string, _file_info> downloading_files)
    {
        string[] fields = updatefile.remoteFile.Split('|');
        string path = fields[0].Trim();
        string target = PackagePath.Resolve(updatefile.dataPath, path, FilesList);
        string address = GetUpdateUrl(AppConst.PatchPathDic[updatefile.url]) + path;
        double size = double.Parse(fields[2].Trim(), CultureInfo.InvariantCulture);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        var state = new _file_info(size);
        downloading_files[address] = state;
        updatefile.download_info = state;
        return (path, target, address, state);
    }

    private float RetryDelay(int failures) => MathF.Min(m_retryDelayMax, m_retryDelay * MathF.Pow(2, failures - 1));

    // Digest and write on a worker, so a burst of finished downloads never holds up a frame; false when the
    // bytes are not the listed ones (nothing is written then).
    private static Engine.Host.BackgroundJob<bool> VerifyAndStage(byte[] bytes, string md5, string target) => Engine.Host.BackgroundJob<bool>.Run(() =>
    {
        if (Md5Hex.OfBytes(bytes) != md5) return false;
        SafeFile.WriteAllBytes(target, bytes);
        return true;
    });

    private void EndVerified(Engine.Host.BackgroundJob<bool> store, string target, string path, _file_info state)
    {
        if (store.Error is { } error)
        {
            Util.LogError($"cannot store {target}: {error.Message}");
            OnUpdateFailed(path);
        }
        else if (store.Result) state.md5_ok = true;
        else OnUpdateFailed(path);
    }

    // Whether a failed attempt is tried again; after the last one the file fails the update.
    private bool RetryAfter(int failures, string path, string error)
    {
        if (failures >= m_retryLimit)
        {
            Util.LogError($"{path}: {error}; given up after {failures + 1} attempts");
            OnUpdateFailed(path);
            return false;
        }
        // Each retry is a warning; only giving up is an error (and reaches the error web-hook).
        Util.LogWarning($"{path}: {error}; attempt {failures + 1} of {m_retryLimit + 1} failed, retrying");
        return true;
    }

    internal static int NotFinishedCount(Dictionary<string, _file_info> states) => states.Values.Count(s => !s.md5_ok);

    // Verified files count whole; a running request counts what it received so far. A failed request, or one
    // whose status already says it fails, counts nothing: its bytes are thrown away, and counting them would
    // make every retry look like progress.
    internal static double GetDownloadedSize(Dictionary<string, _file_info> states)
    {
        double done = 0;
        foreach (var s in states.Values)
        {
            if (s.md5_ok) done += s.file_size;
            else if (s.www is { IsErrorReply: false } www && !(www.IsDone && !www.Succeeded)) done += System.Math.Min(s.file_size, www.BytesReceived);
        }
        return done;
    }

    /// <summary>Moves every staged file into the data folder (leftovers of interrupted writes are dropped).</summary>
    internal IEnumerator OnMoveDownloadFile()
    {
        string staging = Util.DownloadPath;
        if (Directory.Exists(staging))
        {
            foreach (string file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).ToArray())
            {
                if (file.EndsWith(".part", StringComparison.Ordinal))
                {
                    SafeFile.TryDelete(file);
                    continue;
                }
                string rel = file.Replace('\\', '/')[staging.Length..];
                try
                {
                    string target = PackagePath.Resolve(Util.DataPath, rel, "the staging folder");
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                    // Same file system: the rename puts the whole file in place at once.
                    File.Move(file, target, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Util.LogError($"cannot move {rel} into place: {e.Message}");
                    OnUpdateFailed(rel);
                }
            }
        }
        yield return null;
    }

    internal void OnUpdateFailed(string file)
    {
        m_update_failed = true;
        string message = "更新失败,请退出重试!>" + file;
        Util.LogError(message);
        facade.SendMessageCommand(NotiConst.UPDATE_TIMEOUT, new LoadingMessage(message, 0));
    }

    // The downloads are polled every frame, but the script hears of progress only when what it shows changes:
    // a run on a fixed time step goes through many frames while nothing arrives.
    private static Action<bool, string, float>? ChangesOnly(Action<bool, string, float>? report)
    {
        if (report is null) return null;
        (string Message, float Value)? last = null;
        return (ok, message, value) =>
        {
            if (last == (message, value)) return;
            last = (message, value);
            report(ok, message, value);
        };
    }

    internal static void ReportProgress(Action<bool, string, float>? report, double done, double total)
    {
        if (report is null || total <= 0) return;
        string text = total > 1048576
            ? string.Format(CultureInfo.InvariantCulture, "正在下载文件:{0:f1}M/{1:f1}M", done / 1048576, total / 1048576)
            : string.Format(CultureInfo.InvariantCulture, "正在下载文件:{0:f1}K/{1:f1}K", done / 1024, total / 1024);
        report(false, text, (float)(done / total));
    }

    // ---- the restart ---------------------------------------------------------------------------

    private void ClosePanelsAndCache()
    {
        facade.GetManager<PanelManager>(ManagerName.Panel)?.CleanAll();
        WebCache.Clear();
    }

    private void DropLuaManager()
    {
        facade.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        facade.RemoveManager(ManagerName.Lua);
    }

    // A new LuaManager is registered before the new state starts, so the Lua-started notification fills it
    // and Util's Lua operations work again; the hub's Lua plug-in closes the old state and runs the start script.
    private static IEnumerator RestartScripts()
    {
        yield return null;
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var plugin = PluginHub.GetPlugin<LuaPlugin>();
        if (plugin is null) Util.LogError("no Lua plug-in in the hub: the scripts cannot restart");
        else plugin.Restart();
    }

    // ---- helpers -------------------------------------------------------------------------------

    private WebRequest Request(string url, long? maxBytes = null)
    {
        var request = new WebRequest(url) { MaxBytes = maxBytes };
        if (m_requestIdleTimeout is { } idle) request.IdleTimeout = idle;
        return request.Send();
    }

    // Runs body and then ended(); stopping the wrapper stops body too (its requests are disposed).
    private static IEnumerator Counted(IEnumerator body, Action ended)
    {
        try
        {
            while (body.MoveNext()) yield return body.Current;
        }
        finally
        {
            (body as IDisposable)?.Dispose();
            ended();
        }
    }

    private static string? CheckLine(string line, out string path, out string md5, out long size)
    {
        string[] f = line.Split('|');
        path = f[0].Trim();
        md5 = f.Length > 1 ? f[1].Trim() : "";
        size = 0;
        if (f.Length < 3) return $"line '{line}' has {f.Length} fields, 3 or more are needed (path|md5|size|time)";
        if (PackagePath.Problem(path) is { } problem) return $"refused path '{path}': {problem}";
        if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigitLower)) return $"'{md5}' of {path} is not an MD5 of 32 lower-case hex digits";
        if (!long.TryParse(f[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size)) return $"the size of {path} ('{f[2]}') is not a byte count";
        return null;
    }

    private static string StripLineBreaks(string s) => s.Replace("\r", "").Replace("\n", "");

    private static long? ReadNumber(string text) =>
        long.TryParse(StripLineBreaks(text).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : null;

    private static Wait RealDelay(float seconds)
    {
        var clock = Stopwatch.StartNew();
        return Wait.Until(() => clock.Elapsed.TotalSeconds >= seconds);
    }

    // Watches the downloaded amount in wall-clock time. Only new ground counts: an amount that falls (a failed
    // request) and climbs back to where it was is no progress. A stall is no new ground for the stall limit; a
    // crawl is less than the minimum rate over a whole window, which a trickle of single bytes cannot hide.
    private sealed class ProgressWatch(double minBytesPerSecond, double window)
    {
        private readonly Stopwatch _sinceGain = Stopwatch.StartNew();
        private readonly Stopwatch _windowClock = Stopwatch.StartNew();
        private double _best;
        private double _windowStart;

        public string? Problem(double done, float stallLimit)
        {
            if (done > _best)
            {
                _best = done;
                _sinceGain.Restart();
            }
            else if (_sinceGain.Elapsed.TotalSeconds > stallLimit)
                return string.Format(CultureInfo.InvariantCulture, "no new data for {0} s", stallLimit);
            if (window > 0 && _windowClock.Elapsed.TotalSeconds >= window)
            {
                double gained = _best - _windowStart;
                if (gained < minBytesPerSecond * window)
                    return string.Format(CultureInfo.InvariantCulture, "{0} bytes in the last {1} s, below the minimum of {2} bytes a second",
                        gained, window, minBytesPerSecond);
                _windowStart = _best;
                _windowClock.Restart();
            }
            return null;
        }
    }
}
