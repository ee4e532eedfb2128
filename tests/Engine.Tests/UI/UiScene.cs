using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.UI.Events;
using InputState = Engine.Input.Input;

namespace Engine.Tests.UI;

/// <summary>A fresh world with a 1080 × 1920 screen, a canvas, the "event" object and scripted input.</summary>
internal sealed class UiScene : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;
    public readonly EventSystem EventSystem;

    public UiScene(int width = 1080, int height = 1920)
    {
        World = new World();
        World.Clock.FixedStep = 1 / 60f;
        InputState.Reset();
        InputState.Source = Input;
        Screen.SetSize(width, height);
        Canvas = DefaultControls.CreateCanvas();
        EventSystem = DefaultControls.CreateEventSystem();
        Frame();
    }

    public Transform Root => Canvas.Transform;

    /// <summary>Runs one frame: input first, then the world's logic.</summary>
    public void Frame()
    {
        InputState.BeginFrame();
        World.Step(1 / 60f);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Press, hold a frame, release: what a real click takes.</summary>
    public void Click(Vector2 at)
    {
        Input.PressMouse(at);
        Frame();
        Input.ReleaseMouse();
        Frame();
    }

    /// <summary>A left-button drag in <paramref name="steps"/> moves, one per frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.PressMouse(from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Input.ReleaseMouse();
        Frame();
    }

    /// <summary>A rect of a given size whose centre is at a screen point (the canvas maps 1:1 here).</summary>
    public static void Place(RectTransform rt, Vector2 centre, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
    }

    public void Dispose()
    {
        InputState.Source = null;
        InputState.Reset();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        World.Shutdown();
    }
}
