using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebRequestLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-web-limit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_longer_than_the_limit_fails_and_leaves_no_file(bool toFile)
    {
        File.WriteAllBytes(Path.Combine(_dir, "big.bin"), new byte[300_000]);
        using var server = new StaticFileServer(_dir).Start();
        string target = Path.Combine(_dir, "out", "copy.bin");
        foreach (var (limit, fails) in new[] { (299_999L, true), (300_000L, false) })
        {
            using var request = new WebRequest(server.BaseUrl + "big.bin") { MaxBytes = limit, DownloadPath = toFile ? target : null }.Send();
            SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));
            Assert.Equal(fails, request.Error is not null);
            if (fails) Assert.Contains("more than the limit of 299999", request.Error);
            Assert.Equal(!fails && toFile, File.Exists(target));
        }
        Assert.Empty(Directory.Exists(Path.Combine(_dir, "out")) ? Directory.GetFiles(Path.Combine(_dir, "out"), "*.part") : []);
    }
}
