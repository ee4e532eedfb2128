namespace Norvale.Tests.Online;

/// <summary>A Lua error of a release run reaches serve-game's web hook, which logs it; the hook's token stays out of the log.</summary>
[Collection(WorldCollection.Name)]
public class ErrorHookTests
{
    [Theory]
    [InlineData(false, "Lua Update: game.lua:3: attempt to call a nil value", true)]
    [InlineData(true, "Lua Update: game.lua:3: attempt to call a nil value", false)] // a debug run reports nothing
    [InlineData(false, "physics: a plain engine error", false)]                     // only the scripts' errors
    public void A_lua_error_of_a_release_run_is_posted_to_the_hook_and_logged_there(bool debug, string line, bool posted)
    {
        using var server = ServerFixture.Start();
        var savedSettings = DeploymentSettings.Current;
        var savedThrottle = Util.ErrorHookThrottle;
        bool savedDebug = AppConst.DebugMode;
        try
        {
            DeploymentSettings.Current = savedSettings.WithErrorHook(server.Host.Http.BaseUrl + "/hook/errors?access_token=", "HOOK-TOKEN-7");
            Util.ErrorHookThrottle = new ReportThrottle(TimeSpan.FromMinutes(1), 30);
            AppConst.DebugMode = debug;
            GamePlugin.ReportLuaError(Engine.Core.LogLevel.Error, line);
            GamePlugin.ReportLuaError(Engine.Core.LogLevel.Error, "Lua trace: marker"); // a second report that always goes, to wait for
            AppConst.DebugMode = false;
            GamePlugin.ReportLuaError(Engine.Core.LogLevel.Error, "Lua trace: marker");
            for (int i = 0; i < 2000 && !server.Log.Contains("error report: Lua trace: marker"); i++) Thread.Sleep(5);
            Assert.Contains("error report: Lua trace: marker", server.Log);
            Assert.Equal(posted, server.Log.Contains("error report: " + line));
            Assert.DoesNotContain("HOOK-TOKEN-7", server.Log);
        }
        finally
        {
            DeploymentSettings.Current = savedSettings;
            Util.ErrorHookThrottle = savedThrottle;
            AppConst.DebugMode = savedDebug;
            server.DeleteData();
        }
    }
}
