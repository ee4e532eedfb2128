/*
 * Checks the order in which the UI system paints canvases and the renderers nested in them. The
 * first test puts three panels under one canvas, hangs renderers under the middle one and reads
 * the paint order back as object names from DrawOrderSnapshot. It then changes a sorting layer and
 * adds a camera canvas, taking a new snapshot after both steps. The second test sorts bare
 * UiSortKey values and needs no scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class SortOrderTests
{
    /// <summary>A renderer under a canvas, as particle or mesh renderers report themselves.</summary>
    internal sealed class EffectRenderer : Component, ISortedRenderer
    {
        public string SortingLayerName { get; set; } = "Default";
        public int SortingOrder { get; set; }
        public int Draws;
        public Engine.Math.Color Color = new(1, 0, 1);
        public void DrawSorted(int screenWidth, int screenHeight)
        {
            Draws++;
            var p = Transform.Position;
            // The position counts y upwards and the rectangle counts it downwards, so y is flipped
            // against the screen height. Taking off 20 centres the 40-pixel square: (100, 300) on
            // a height of 1920 gives the corner (80, 1600).
            Raylib_cs.Raylib.DrawRectangle((int)p.X - 20, screenHeight - (int)p.Y - 20, 40, 40, Engine.UI.Drawing.UiPainter.ToRaylib(Color));
        }
        /// <summary>
        /// Registration follows the enabled state, so a disabled renderer drops out of the list.
        /// </summary>
        protected internal override void OnEnable() => SortedRenderers.Register(this);
        protected internal override void OnDisable() => SortedRenderers.Unregister(this);
    }

    private static Canvas Panel(Transform root, string name, int order)
    {
        var rt = DefaultControls.CreateUiObject(name, root);
        DefaultControls.Stretch(rt);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        rt.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    [Fact]
    public void RenderersInsideAPanelDrawAboveItAndBelowTheNextPanel()
    {
        using var ui = new UiScene();
        var p0 = Panel(ui.Root, "panel0", 0);
        var p1 = Panel(ui.Root, "panel1", 100);
        var p2 = Panel(ui.Root, "panel2", 200);
        var fx = DefaultControls.CreateUiObject("fx", p1.Transform).SceneObject.AddComponent<EffectRenderer>();
        fx.SortingOrder = 100; // same order as its panel: the hierarchy puts it above
        var spark = DefaultControls.CreateUiObject("spark", p1.Transform).SceneObject.AddComponent<EffectRenderer>();
        spark.SortingOrder = 150;
        var sprite = DefaultControls.CreateUiObject("sprite", p1.Transform).SceneObject.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 120;
        var loose = new SceneObject("world-thing").AddComponent<EffectRenderer>(); // not under a canvas: the cameras' job
        var worldSprite = new SceneObject("world-sprite").AddComponent<SpriteRenderer>();
        _ = p0; _ = p2;

        var ui2 = UiSystem.Of(ui.World);
        var order = ui2.DrawOrderSnapshot().Select(e => e.Object.Name).ToList();
        // fx ties with panel1 at 100 and follows it as its child. Then sprite at 120 precedes
        // spark at 150 although spark was created first, and panel2 at 200 comes after them all.
        Assert.Equal(["Canvas", "panel0", "panel1", "fx", "sprite", "spark", "panel2"], order);
        Assert.DoesNotContain("world-thing", order);
        Assert.True(ui2.ClaimsRenderer(sprite));
        Assert.False(ui2.ClaimsRenderer(worldSprite));
        _ = loose;

        // Another sorting layer above Default lifts a canvas over every Default one.
        SortingLayer.Add("Top");
        p0.SortingLayerName = "Top";
        order = UiSystem.Of(ui.World).DrawOrderSnapshot().Select(e => e.Object.Name).ToList();
        Assert.Equal("panel0", order[^1]);

        // Overlay canvases draw over camera canvases whatever their orders.
        var cameraCanvas = DefaultControls.CreateCanvas("camera-canvas", RenderMode.ScreenSpaceCamera);
        cameraCanvas.SortingOrder = 1000;
        order = UiSystem.Of(ui.World).DrawOrderSnapshot().Select(e => e.Object.Name).ToList();
        // Index 0 is painted first and so lies underneath, in spite of the order of 1000.
        Assert.Equal("camera-canvas", order[0]);
    }

    [Fact]
    public void SortKeysCompareLayerThenOrderThenHierarchy()
    {
        var keys = new[]
        {
            new UiSortKey(1, 0, 0, 5), new UiSortKey(0, 2, -5, 0), new UiSortKey(0, 0, 7, 1),
            new UiSortKey(0, 0, 7, 0), new UiSortKey(1, 0, -1, 9),
        };
        var sorted = keys.OrderBy(k => k).ToArray();
        // The numbers compare from left to right, and a later one counts only on a tie. So (0, 0,
        // 7, 1) precedes (0, 2, -5, 0) despite 7 > -5, and (1, 0, -1, 9) precedes (1, 0, 0, 5)
        // despite 9 > 5.
        Assert.Equal([keys[3], keys[2], keys[1], keys[4], keys[0]], sorted);
    }
}
