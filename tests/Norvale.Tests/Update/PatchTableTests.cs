/*
 * Checks that reading the patch table stops at a size limit, by serving one that never ends and
 * capturing what the command prints.
 */
using Norvale.App.Commands;

namespace Norvale.Tests.Update;

/// <summary>The patch table that `play --patch-server` reads before the game starts.</summary>
[Collection(WorldCollection.Name)]
public sealed class PatchTableTests
{
    [Fact]
    public void An_endless_patch_table_is_refused_at_its_limit()
    {
        string root = Directory.CreateTempSubdirectory("norvale-patches-").FullName;
        using var server = new FaultServer(root);
        server.Faults[PatchCommand.PatchesFile] = new Fault.Endless();
        // Console output is process-wide, so the old writers are kept and put back even when the
        // assertion fails.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var err = new StringWriter();
        Console.SetOut(new StringWriter());
        Console.SetError(err);
        try
        {
            Assert.Null(PlayCommand.ReadPatches(server.BaseUrl));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Directory.Delete(root, recursive: true);
        }
        Assert.Contains($"cannot read {server.BaseUrl}{PatchCommand.PatchesFile}", err.ToString());
        // 1048576 is 1024 × 1024, the limit in bytes that the message must name.
        Assert.Contains("1048576", err.ToString());
        // An endless answer stops only when the client hangs up or the server is disposed, so a
        // count of 0 here shows that the reader closed its connection.
        Assert.True(SpinWait.SpinUntil(() => server.InFlight == 0, TimeSpan.FromSeconds(10)), "the endless reply is still being read");
    }
}
