namespace Engine.Host;

/// <summary>The parts a windowed frame's time is split into, for the F3 overlay and the benchmarks.</summary>
public enum FrameSection
{
    /// <summary>The world's step: updates, routines, physics, scripts (without the UI's layout).</summary>
    Simulation,
    /// <summary>The UI's refresh before drawing: screen fitting, layout and the sorted draw entries.</summary>
    UiLayout,
    /// <summary>Cameras that draw into textures (the ground shadow's camera among them).</summary>
    OffscreenCameras,
    /// <summary>Cameras that draw onto the screen.</summary>
    SceneDraw,
    /// <summary>The UI's drawing.</summary>
    UiDraw,
    /// <summary>The other screen drawers (overlays, captures).</summary>
    OtherDraw,
    /// <summary>Handing the frame to the window system and waiting for it (the batch flush and buffer swap).</summary>
    Present,
}
