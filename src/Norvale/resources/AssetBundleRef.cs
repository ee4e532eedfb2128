/*
 * Keeps one handle per bundle name in a static registry and ties the bundle's lifetime to a
 * reference count. Loading runs through LoadSync or LoadAsync; both build the bundle from bytes
 * and end in OnLoadedAssetBundle, which clears the waiting flag that waiting routines poll. Asset
 * calls then read from the source and share a cache keyed by asset name. Once AutoRelease has been
 * called, the Release that brings the count to zero or below unloads the bundle, which also gives
 * back the references held on its dependencies and can unload those in turn.
 */
using System.Collections;
using System.Globalization;
using Engine.Content;
using Engine.Core;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale;

/// <summary>
/// A reference-counted handle of one bundle in the data folder: loads it synchronously or asynchronously,
/// caches the assets taken from it, holds references on the bundles it depends on, and unloads it when the
/// last reference goes under auto-release. A routine can wait on a handle until its bundle is loaded.
/// </summary>
public class AssetBundleRef : IWaitable, IAsyncOperationTask
{
    /// <summary>
    /// Handles enter at construction, before anything is loaded, so finding one here does not mean
    /// its bundle is ready.
    /// </summary>
    private static readonly Dictionary<string, AssetBundleRef> s_loadedRefs = new();
    /// <summary>
    /// The dependencies of a handle whose dependencies were set to none. It is shared by every such handle, so
    /// it cannot be changed: one caller's addition would otherwise show up as a dependency of them all.
    /// </summary>
    public static readonly IReadOnlyList<AssetBundleRef> EmptyList = System.Collections.ObjectModel.ReadOnlyCollection<AssetBundleRef>.Empty;

    private AssetBundle? _source;
    private List<AssetBundleRef>? _depends;
    /// <summary>
    /// Starts at 1 for the creator; AutoRelease gives that reference up and DontRelease takes it
    /// back.
    /// </summary>
    private int _reference = 1;
    private bool _isAutoRelease;
    private bool _dontRelease;
    private bool _isReleased;
    /// <summary>
    /// True only between LoadAsync and the end of a load, whereas _isWaiting is true from
    /// construction on.
    /// </summary>
    private bool _isLoading;
    private bool _hasSetDepends;
    private bool _loadedAll;
    private TimeRecord? _report;
    private Dictionary<string, object>? _assets;
    private readonly string _name;
    private bool _isWaiting = true;

    /// <summary>
    /// The name is checked because it is later appended to the data path to form a file path. A
    /// second handle with the same name replaces the first in the registry.
    /// </summary>
    public AssetBundleRef(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (PackagePath.Problem(name) is { } problem) throw new ArgumentException($"bundle name '{name}' refused: {problem}", nameof(name));
        _name = name;
        s_loadedRefs[name] = this;
    }

    public int references => _reference;
    public bool isAutoRelease => _isAutoRelease;
    public bool dontRelease => _dontRelease;
    public bool isReleased => _isReleased;
    public AssetBundle? Source => _source;
    /// <summary>
    /// Null when never set; else the dependencies, read-only, since each of them holds a reference that only
    /// <see cref="SetDependencies"/> takes and gives back.
    /// </summary>
    public IReadOnlyList<AssetBundleRef>? Depends => _hasSetDepends ? _depends ?? EmptyList : null;
    /// <summary>
    /// Says only that no references are left; the bundle may still be loaded, since unloading also
    /// depends on auto-release.
    /// </summary>
    public bool IsUnused => _reference <= 0;
    /// <summary>
    /// Also true after a failed load, when Source is null, so test Source before relying on the
    /// bundle.
    /// </summary>
    public bool IsLoaded => !_isWaiting;
    public bool IsSceneBundle => _source is { IsStreamedSceneAssetBundle: true };
    public object[] LoadedAssets => _assets?.Values.ToArray() ?? [];
    public bool keepWaiting => _isWaiting;
    public string Name => _name;
    bool IWaitable.KeepWaiting => _isWaiting;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: reference({1})", _source?.ToString() ?? "Null", _reference);

    // ---- registry ------------------------------------------------------------------------------

    public static AssetBundleRef? GetLoadedAssetBundle(string name) => s_loadedRefs.GetValueOrDefault(name);

    /// <summary>
    /// Returns the live registry, not a copy: unloading a handle while enumerating it changes the
    /// collection.
    /// </summary>
    public static Dictionary<string, AssetBundleRef> GetAllLoadedAssetBundles() => s_loadedRefs;

    /// <summary>Empties the registry and unloads every loaded bundle with everything loaded from it, whoever loaded it.</summary>
    public static void UnloadAll()
    {
        // Only the registry is emptied; the handles themselves keep their counts, flags and source
        // reference.
        s_loadedRefs.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    // ---- counting ------------------------------------------------------------------------------

    public AssetBundleRef Retain()
    {
        _reference++;
        return this;
    }

    /// <summary>
    /// With auto-release on, a new handle goes 1, Retain 2, AutoRelease 1, Release 0, and that last
    /// call unloads. Without auto-release the count may reach zero and the bundle stays loaded.
    /// </summary>
    public void Release()
    {
        _reference--;
        Util.Log(string.Format(CultureInfo.InvariantCulture, "AssetBundle {0} released: current reference ======= {1}!", _name, _reference));
        // A released handle only warns here, so extra calls cannot unload twice, though the count
        // still drops.
        if (_isReleased)
            Util.LogWarning(string.Format(CultureInfo.InvariantCulture, "AssetBundle {0} has released but called release again: current reference = {1}!", _name, _reference));
        else if (_isAutoRelease && _reference <= 0) Unload();
    }

    public void AutoRelease()
    {
        if (_isAutoRelease) return;
        if (_dontRelease)
        {
            Util.LogWarning("AssetBundle " + _name + " is dontRelease");
            return;
        }
        _isAutoRelease = true;
        // Drops the creator's reference without testing for zero; only Release makes that test.
        _reference--;
    }

    /// <summary>
    /// Permanent for this handle: the flag is never cleared, and later AutoRelease calls are
    /// refused.
    /// </summary>
    public void DontRelease()
    {
        if (_dontRelease) return;
        _dontRelease = true;
        if (_isAutoRelease)
        {
            _isAutoRelease = false;
            // Restores the reference AutoRelease took, so the count matches a handle that never
            // had auto-release.
            _reference++;
        }
    }

    public void SetDependencies(List<AssetBundleRef>? deps)
    {
        _hasSetDepends = true;
        if (deps is not null)
        {
            // New dependencies are retained before the old ones are released, so a bundle in both
            // lists never touches zero and is not unloaded in between.
            foreach (var d in deps)
            {
                d._reference++;
                Util.Log("+++++++++Dependence named " + d._name + " of " + _name + " retain +++++++++!");
            }
        }
        if (_depends is not null)
        {
            foreach (var d in _depends)
            {
                d.Release();
                Util.Log("---------Dependence named " + d._name + " of " + _name + " release --------!");
            }
        }
        // The caller's list is kept, not copied; changing it afterwards would unbalance the
        // references released later.
        _depends = deps;
    }

    public void Unload()
    {
        Util.Log("AssetBundle " + _name + " release!");
        // A newer handle may have taken this name, and its registration must survive.
        if (s_loadedRefs.TryGetValue(_name, out var registered) && registered == this) s_loadedRefs.Remove(_name);
        _isReleased = true;
        _assets?.Clear();
        SetDependencies(null);
        // SetDependencies has just set this flag; clearing it makes Depends null again rather than
        // empty.
        _hasSetDepends = false;
        // UnloadAll may have unloaded the bundle already, hence the check.
        if (_source is { IsUnloaded: false }) _source.Unload(true);
        _source = null;
    }

    // ---- loading -------------------------------------------------------------------------------

    public AsyncOperation? Start() => IsLoaded || _isReleased ? null : LoadAsync();

    /// <summary>
    /// Has no guard of its own against a loaded or released handle; Start makes that check first.
    /// The returned operation completes even if the request fails.
    /// </summary>
    public AsyncOperation LoadAsync()
    {
        Util.Log("Real start load bundle >>> " + _name);
        _isLoading = true;
        _report = TimeCostReport.New("Load AssetBundle: " + _name, false);
        string address = GameManager.FileUrl(Util.DataPath + _name);
        var operation = new AsyncOperation();
        var request = new WebRequest(address).Send();
        Engine.Hub.PluginHub.StartRoutine(AwaitRequest(request, operation, address));
        return operation;
    }

    private IEnumerator AwaitRequest(WebRequest request, AsyncOperation operation, string address)
    {
        yield return request;
        // The bytes are read before the request is disposed, and the operation completes last, so
        // whoever waits on it finds the handle's state already set.
        OnCompleted(request, address);
        request.Dispose();
        operation.Complete();
    }

    private void OnCompleted(WebRequest request, string address)
    {
        // A LoadSync that finished while the request was running has already set the source, so
        // the late result is dropped.
        if (!_isWaiting) return;
        AssetBundle? bundle = null;
        if (!request.Succeeded) Util.LogError("AssetBundleRef LoadAsync " + address + " " + request.Error);
        else
        {
            Util.Log("AssetBundleRef LoadAsync " + address + " decrypted");
            bundle = Build(request.Bytes, address);
        }
        OnLoadedAssetBundle(bundle);
    }

    public AssetBundle? LoadSync()
    {
        if (IsLoaded) return _source;
        if (_isLoading) Util.LogWarning("Bundle " + _name + " has start load async! please wait it finish!!");
        string path = Util.DataPath + _name;
        AssetBundle? bundle = null;
        if (File.Exists(path))
        {
            bundle = Build(File.ReadAllBytes(path), path);
            Util.Log("AssetBundleRef LoadSync " + path + " decrypted");
        }
        else Util.LogError("AssetBundleRef LoadSync " + path + " file not found");
        OnLoadedAssetBundle(bundle);
        return bundle;
    }

    /// <summary>
    /// Damaged data is logged and becomes null, which callers treat as a finished load without a
    /// bundle; other exceptions pass through.
    /// </summary>
    private static AssetBundle? Build(byte[] bytes, string where)
    {
        try { return AssetBundle.LoadFromMemory(bytes, where); }
        catch (InvalidDataException e)
        {
            Util.LogError(e.Message);
            return null;
        }
    }

    private void OnLoadedAssetBundle(AssetBundle? bundle)
    {
        _source = bundle;
        _isLoading = false;
        _isWaiting = false;
        _assets = new Dictionary<string, object>();
        // Null after a purely synchronous load, since only LoadAsync starts a time record.
        _report?.End();
    }

    // ---- assets --------------------------------------------------------------------------------

    public T? LoadAsset<T>(string name) where T : class
    {
        if (_isLoading) Util.LogWarning("Bundle " + _name + " has start load async! please wait it finish!!");
        // The cache ignores type: a name cached as another type yields null here, without a
        // warning.
        if (_assets is not null && _assets.TryGetValue(name, out var cached)) return cached as T;
        var asset = _source?.LoadAsset<T>(name);
        if (asset is null)
        {
            Util.LogWarning("Cannot load asset " + name + " in AssetBundle " + _name);
            return null;
        }
        (_assets ??= new())[name] = asset;
        return asset;
    }

    /// <summary>
    /// Names that fail to load are skipped, so the result can be shorter than the input and
    /// positions need not match.
    /// </summary>
    public List<T> LoadAssets<T>(string[] names) where T : class
    {
        var found = new List<T>();
        foreach (string name in names)
            if (LoadAsset<T>(name) is { } asset) found.Add(asset);
        return found;
    }

    public T[] LoadAllAssets<T>() where T : class
    {
        if (_isLoading) Util.LogWarning("Bundle " + _name + " has start load async, this while be take a error");
        if (_loadedAll) return _assets!.Values.OfType<T>().ToArray();
        var loaded = _source?.LoadAllAssets(typeof(T)) ?? [];
        _assets ??= new();
        // An asset cached earlier keeps its place, so LoadAsset goes on returning the same object
        // for that name.
        foreach (var (name, asset) in loaded) _assets.TryAdd(name, asset);
        _loadedAll = true;
        return loaded.Select(a => (T)a.Asset).ToArray();
    }

    /// <summary>
    /// Waits one frame, then loads synchronously in that step. The routine returns no asset; fetch
    /// it afterwards with LoadAsset, which finds it in the cache.
    /// </summary>
    public IEnumerator LoadAssetAsync<T>(string name) where T : class
    {
        if (_assets is not null && _assets.ContainsKey(name)) yield break;
        yield return null;
        var asset = _source?.LoadAsset<T>(name);
        if (asset is null) Util.LogWarning("Cannot load asset " + name + " in AssetBundle " + _name);
        else (_assets ??= new()).TryAdd(name, asset);
    }

    /// <summary>
    /// Gives one routine per name, and none does any work until it is run.
    /// </summary>
    public IEnumerator[] LoadAssetsAsync<T>(string[] names) where T : class => names.Select(LoadAssetAsync<T>).ToArray();

    public IEnumerator LoadAllAssetAsync<T>() where T : class
    {
        if (_loadedAll) yield break;
        yield return null;
        LoadAllAssets<T>();
    }
}
