/*
 * Exercises the manager's group downloads end to end. Each test lays down local files through
 * UpdateRig and sets up what the server offers, then steps the world until a callback answers. The
 * order matters: groups come from detach.txt or AddDetachDic, CheckDownLoadDetachFile then fills
 * detachDownloadMap from the published list, and DownLoadDetachFile fetches what the map holds for
 * one group. The file DetachResource.t carries the list time for which group files are complete,
 * and decides how much the check asks for.
 */
using System.Text;

namespace Norvale.Tests.Update;

/// <summary>Detachable groups: set aside by the update, found by the detach check, downloaded on demand.</summary>
[Collection(WorldCollection.Name)]
public sealed class DetachTests : IDisposable
{
    private const long Old = 1_700_000_000, New = 1_700_000_100;
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Group_files_wait_for_their_group_download_which_fetches_a_shared_file_once()
    {
        // The local list is older than the published one and names none of its files, so the
        // update has work to do.
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        // The prefixes overlap on purpose: res/chapter2/shared/s.bin starts with a prefix of A and
        // with one of B, so both groups claim it.
        _rig.Local("detach.txt", B("""{"cfg":[{"name":"A","pathHeader":["res/chapter2/"]},{"name":"B","pathHeader":["res/chapter2/shared/","res/chapter3/"]}],"resolution":"hd"}"""));
        _rig.Local("res/chapter2/x.bundle", B("old x"));
        _rig.Publish(New, ("main.lua", B("main")), ("res/chapter2/x.bundle", B("new x")),
            ("res/chapter2/shared/s.bin", B("shared")), ("res/chapter3/y.bin", B("y")));
        _rig.Serve();

        _rig.Update();
        Assert.True(_rig.Said(GameManager.UpdatedText));
        Assert.Equal("main", File.ReadAllText(_rig.Data + "main.lua"));
        Assert.Equal("old x", File.ReadAllText(_rig.Data + "res/chapter2/x.bundle"));
        Assert.False(File.Exists(_rig.Data + "res/chapter3/y.bin"));

        _rig.NewWorld();
        _rig.Manager.WriteTimeVersion("BaseResource", New.ToString());
        bool? needed = null;
        _rig.Manager.CheckDownLoadDetachFile(ok => needed = ok);
        _rig.RunUntil(() => needed is not null);
        Assert.True(needed);
        Assert.True(_rig.Manager.CheckDownLoadDetachFile("A"));
        Assert.True(_rig.Manager.CheckDownLoadDetachFile("B"));

        _rig.Manager.DownLoadDetachFile("A", _rig.Report);
        _rig.RunUntil(() => _rig.Calls.Any(c => c.Ok || c.Message == GameManager.DownloadErrorText));
        Assert.Equal((true, GameManager.DownloadedText, 1f), _rig.Calls[^1]);
        Assert.Equal("new x", File.ReadAllText(_rig.Data + "res/chapter2/x.bundle"));
        Assert.Equal("shared", File.ReadAllText(_rig.Data + "res/chapter2/shared/s.bin"));
        // The time file may only appear once no group has files left; written now, it would vouch
        // for y.bin, which is still missing.
        Assert.False(File.Exists(_rig.Data + "DetachResource.t"), "group B is still pending");

        _rig.Calls.Clear();
        // Emptied so that the request assertion below covers group B's download alone.
        _rig.Requests.Clear();
        _rig.Manager.DownLoadDetachFile("B", _rig.Report);
        _rig.RunUntil(() => _rig.Calls.Any(c => c.Ok || c.Message == GameManager.DownloadErrorText));
        Assert.Equal((true, GameManager.DownloadedText, 1f), _rig.Calls[^1]);
        Assert.Equal("y", File.ReadAllText(_rig.Data + "res/chapter3/y.bin"));
        // Stored objects are requested by MD5, so an address ending in this hash would be a second
        // fetch of the shared file.
        Assert.DoesNotContain(_rig.Requests, r => r.EndsWith(UpdateRig.Md5(B("shared"))));
        Assert.Equal(New.ToString(), File.ReadAllText(_rig.Data + "DetachResource.t"));
    }

    [Fact]
    public void With_a_current_detach_time_only_missing_group_files_are_fetched()
    {
        _rig.Local("detach.txt", B("""{"cfg":[{"name":"A","pathHeader":["g/"]}],"resolution":""}"""));
        _rig.Local("g/changed.bin", B("old"));
        // The stored time equals the published one, so changed.bin is not queued even though its
        // bytes differ from the list.
        _rig.Local("DetachResource.t", B(New.ToString()));
        _rig.Publish(New, ("g/changed.bin", B("new")), ("g/missing.bin", B("m")));
        _rig.Serve();

        bool? needed = null;
        _rig.Manager.CheckDownLoadDetachFile(ok => needed = ok);
        _rig.RunUntil(() => needed is not null);

        Assert.True(needed);
        var files = _rig.Manager.detachDownloadMap["A"].Select(f => f.Path).ToList();
        Assert.Equal(["g/missing.bin"], files);
    }

    [Fact]
    public void Without_the_base_list_the_detach_check_answers_false()
    {
        _rig.Serve();
        // Nothing is published under this path, so the list cannot be fetched; the check must
        // still answer, and leave the map empty although group A is registered.
        AppConst.PatchPathDic[UpdateRig.Key] = "nowhere";
        _rig.Manager.AddDetachDic("A", ["g/"]);
        bool? needed = null;
        _rig.Manager.CheckDownLoadDetachFile(ok => needed = ok);
        _rig.RunUntil(() => needed is not null);
        Assert.False(needed);
        Assert.Empty(_rig.Manager.detachDownloadMap);
    }
}
