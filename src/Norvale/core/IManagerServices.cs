using Engine.Lua;

namespace Norvale;

// What the utilities scripts call need of the managers, so that they reach them through ManagerRegistry
// without depending on the folders that implement them.

/// <summary>The Lua state's operations the utilities forward to (the Lua manager).</summary>
internal interface ILuaCalls
{
    void CallFunction(string funcName, params object?[]? args);
    LuaFunction? GetFunction(string funcName);
    void DoString(string content);
    void LuaGC();
    int LuaObjectCount { get; }
}

/// <summary>Shares a screenshot of the next frame (the game manager).</summary>
internal interface IScreenshotShare
{
    void CaptureScreenshot(string title, string context, string url);
}

/// <summary>Closes every open panel (the panel manager).</summary>
internal interface IPanelCloser
{
    void CleanAll();
}

/// <summary>Hands the device id to a script callback later (the avatar manager).</summary>
internal interface IDeviceIdSource
{
    void GetAndroidImei(LuaFunction? func);
}
