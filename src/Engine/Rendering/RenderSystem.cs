using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Host;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws a world's cameras. Made on first use in a world (a camera or renderer being enabled) and
/// registered as the first screen drawer; headless it only keeps the lists, so game logic never needs
/// a window. Per camera: clear, opaque meshes batched by mesh and material into instanced draws, then
/// transparent renderers sorted, then the camera's post effects.
/// </summary>
public sealed class RenderSystem : IWorldSystem, IScreenDrawer
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    // Keyed by identity: meshes and textures are engine objects whose equality also asks whether they are
    // alive, which a lookup per renderer per camera per frame has no need of.
    private readonly Dictionary<BatchKey, Batch> _batches = new(BatchKey.Comparer);
    private readonly List<(Renderer R, int Layer, int Order, float Distance)> _transparent = new();
    private readonly Dictionary<(int, int), RenderTexture[]> _temporary = new();
    private readonly RenderContext _context = new();
    private World? _world;
    private int _screenWidth = Screen.DefaultWidth, _screenHeight = Screen.DefaultHeight;

    public int DrawOrder => 0;

    /// <summary>Counts of the last drawn frame.</summary>
    public RenderStats Stats => _context.Stats;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public void Attach(World world)
    {
        _world = world;
        ScreenDrawers.Register(this);
        ScreenDrawers.Register(DebugOverlay.Instance);
        // A new world starts without the error an earlier one left on screen.
        ScriptErrorOverlay.Instance.Dismiss();
        ScreenDrawers.Register(ScriptErrorOverlay.Instance);
        ScreenDrawers.Register(ScreenCapture.Drawer);
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer r)
    {
        if (r.SystemSlot >= 0) return;
        r.SystemSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.SystemSlot;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.SystemSlot = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.SystemSlot = -1;
    }

    internal Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    // Reused every frame: drawing makes no garbage of its own.
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<IImageEffect> _effects = new();

    /// <summary>Enabled cameras by depth (ties keep the order they were enabled in). The list is reused by the next call.</summary>
    internal List<Camera> SortedCameras()
    {
        var list = _sortedCameras;
        list.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) list.Add(c);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        if (world != _world)
        {
            // A drawer left behind by a world that has been replaced.
            if (_world is null || _world.IsShutDown || World.Current != _world) ScreenDrawers.Unregister(this);
            return;
        }
        Render(screenWidth, screenHeight);
    }

    /// <summary>Draws every enabled camera into the current frame. Main thread, between BeginDrawing and EndDrawing.</summary>
    public void Render(int screenWidth, int screenHeight)
    {
        if (!GraphicsDevice.IsReady) return;
        // The camera and effect lists are reused from frame to frame; a draw started from inside a draw (a post
        // effect asking for the whole frame again) would overwrite them under the outer one.
        if (_rendering)
        {
            Log.Warning("RenderSystem.Render was called while the frame was being drawn; the inner call draws nothing");
            return;
        }
        _rendering = true;
        try { RenderCameras(screenWidth, screenHeight); }
        finally { _rendering = false; }
    }

    private bool _rendering;

    private void RenderCameras(int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        if (Screen.Width != screenWidth || Screen.Height != screenHeight) Screen.SetSize(screenWidth, screenHeight);
        GpuPrograms.Ensure();
        Stats.Reset();
        foreach (var r in _renderers) r.IsVisible = false;
        var profile = _world is null ? null : FrameProfile.Of(_world);
        foreach (var camera in SortedCameras())
        {
            long t = FrameProfile.Now();
            try { RenderCamera(camera); }
            catch (Exception e) { Log.Exception(e, $"drawing camera '{camera.Name}'"); }
            profile?.Move(FrameSection.OtherDraw, camera.TargetTexture is null ? FrameSection.SceneDraw : FrameSection.OffscreenCameras,
                Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Camera.Current = null;
    }

    private void RenderCamera(Camera camera)
    {
        Stats.Cameras++;
        Camera.Current = camera;
        var target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
        var effects = _effects;
        effects.Clear();
        var components = camera.SceneObject.Components; // indexed: an interface's enumerator would be garbage
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffect fx && components[i].IsActiveAndEnabled) effects.Add(fx);

        var rect = camera.PixelRect;
        if (effects.Count == 0)
        {
            DrawScene(camera, target, rect);
            return;
        }
        int w = System.Math.Max(1, (int)rect.Width), h = System.Math.Max(1, (int)rect.Height);
        var pair = Temporary(w, h);
        DrawScene(camera, pair[0], new Rect(0, 0, w, h));
        var source = pair[0];
        for (int i = 0; i < effects.Count; i++)
        {
            var destination = i == effects.Count - 1 ? target : pair[(i + 1) % 2];
            Graphics.BlitTarget = (camera, target, rect);
            try { effects[i].OnRenderImage(source, destination); }
            catch (Exception e) { Log.Exception(e, $"post effect {effects[i].GetType().Name} on '{camera.Name}'"); }
            finally { Graphics.BlitTarget = null; }
            if (destination is not null && destination != target) source = destination;
        }
    }

    private RenderTexture[] Temporary(int w, int h)
    {
        if (_temporary.TryGetValue((w, h), out var pair)) return pair;
        if (_temporary.Count >= 4)
        {
            // The window was resized a few times: drop the old sizes rather than keep them all.
            foreach (var old in _temporary.Values)
                foreach (var t in old) t.Dispose();
            _temporary.Clear();
        }
        _temporary[(w, h)] = pair = [new RenderTexture(w, h) { Name = "CameraSource" }, new RenderTexture(w, h) { Name = "CameraPing" }];
        return pair;
    }

    private unsafe void DrawScene(Camera camera, RenderTexture? target, Rect viewport)
    {
        int fbW = _screenWidth, fbH = _screenHeight;
        Rlgl.DrawRenderBatchActive();
        if (target is not null)
        {
            Raylib.BeginTextureMode(target.Target());
            fbW = target.Width;
            fbH = target.Height;
        }
        int vx = (int)viewport.X, vy = (int)viewport.Y, vw = (int)viewport.Width, vh = (int)viewport.Height;
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(camera, vx, vy, vw, vh);

        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        GpuPrograms.CullBackFaces(clockwiseFront: true);

        _context.Begin(camera);
        Collect(camera, new Frustum(view * projection), view);
        foreach (var batch in _batches.Values)
        {
            if (batch.Count == 0) continue;
            // A lone renderer is cheaper drawn plainly than through an instance buffer.
            if (batch.Count == 1)
            {
                var (transposed, color) = GpuPrograms.UnpackColor(batch.Transforms[0]);
                _context.DrawMesh(batch.Mesh, color, batch.Texture?.GpuTexture() ?? default, batch.Lit, Matrix4x4.Transpose(transposed));
            }
            else _context.DrawMeshInstanced(batch.Mesh, batch.Texture, batch.Lit, batch.Transforms, batch.Count);
            batch.Count = 0;
        }
        // Sprites, lines and particles are seen from both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (r, _, _, _) in _transparent)
        {
            try { r.Draw(_context); }
            catch (Exception e) { Log.Exception(e, $"drawing {r.GetType().Name} on '{r.Name}'"); }
        }
        _context.FlushQuads();
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        GpuPrograms.CullBackFaces(clockwiseFront: false);
        Rlgl.Viewport(0, 0, fbW, fbH);
        if (target is not null) Raylib.EndTextureMode();
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.ClearFlags == CameraClearFlags.Depth) GpuPrograms.ClearDepth();
        else
        {
            var c = camera.BackgroundColor.ToRaylib();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void Collect(Camera camera, Frustum frustum, Matrix4x4 view)
    {
        _transparent.Clear();
        var ui = _world?.FindSystem<UI.UiSystem>();
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer) || !r.HasContent) continue;
            if (ui is not null && ui.ClaimsRenderer(r)) continue; // under a canvas: the UI pass draws it in its order
            var (center, extents) = r.WorldBounds;
            if (!frustum.Intersects(center, extents)) continue;
            if (!r.IsVisible)
            {
                r.IsVisible = true;
                Stats.VisibleRenderers++;
            }
            if (!r.IsTransparent && r is MeshRenderer mr && mr.Mesh is { } mesh)
            {
                var (texture, lit, color) = _context.BatchSurface(mr.SharedMaterial);
                var key = new BatchKey(mesh, texture, lit);
                if (!_batches.TryGetValue(key, out var batch))
                    _batches[key] = batch = new Batch(mesh, texture, lit);
                var transform = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix);
                GpuPrograms.PackColor(ref transform, color);
                batch.Add(transform);
                continue;
            }
            float distance = Vector3.Transform(center, view).Z;
            _transparent.Add((r, SortingLayer.GetLayerValueFromID(r.SortingLayerID), r.SortingOrder, distance));
        }
        _transparent.Sort(static (a, b) =>
            a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) :
            a.Order != b.Order ? a.Order.CompareTo(b.Order) :
            b.Distance.CompareTo(a.Distance));
        // Batches of renderers that went away are dropped now and then, so the table does not grow forever.
        if (_batches.Count > 256)
            foreach (var key in _batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _batches.Remove(key);
    }

    private readonly record struct BatchKey(Mesh Mesh, Texture? Texture, bool Lit)
    {
        public static readonly IEqualityComparer<BatchKey> Comparer = new IdentityComparer();

        private sealed class IdentityComparer : IEqualityComparer<BatchKey>
        {
            public bool Equals(BatchKey a, BatchKey b) => ReferenceEquals(a.Mesh, b.Mesh) && ReferenceEquals(a.Texture, b.Texture) && a.Lit == b.Lit;

            public int GetHashCode(BatchKey k) => HashCode.Combine(
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Mesh),
                k.Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Texture), k.Lit);
        }
    }

    private sealed class Batch(Mesh mesh, Texture? texture, bool lit)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Texture? Texture = texture;
        public readonly bool Lit = lit;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }
}
