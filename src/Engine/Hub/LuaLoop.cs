/*
 * Passes engine callbacks on to the LuaPlugin. Frame callbacks use CallFrameHook, which calls
 * functions looked up beforehand and reports a LuaException; pause and focus use CallGlobal, which
 * looks the name up each time and does not catch.
 */
using Engine.Core;

namespace Engine.Hub;

/// <summary>Drives the scripts every frame: their global "Update", "LateUpdate" and "FixedUpdate" when defined.</summary>
public sealed class LuaLoop : Component
{
    /// <summary>
    /// Set by LuaPlugin.EnsureLoop just after AddComponent; while it is null, the callbacks do
    /// nothing.
    /// </summary>
    internal LuaPlugin? Plugin;

    protected internal override void Update() => Plugin?.CallFrameHook(LuaPlugin.FrameHook.Update);
    protected internal override void LateUpdate() => Plugin?.CallFrameHook(LuaPlugin.FrameHook.LateUpdate);
    protected internal override void FixedUpdate() => Plugin?.CallFrameHook(LuaPlugin.FrameHook.FixedUpdate);
    protected internal override void OnApplicationPause(bool paused) => Plugin?.CallGlobal("OnApplicationPause", paused);
    protected internal override void OnApplicationFocus(bool focused) => Plugin?.CallGlobal("OnApplicationFocus", focused);
}
