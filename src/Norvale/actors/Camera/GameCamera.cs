using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tween;
using RenderCamera = Engine.Rendering.Camera;

namespace Game.Camera;

/// <summary>
/// The battle camera: orthographic, tilted down, following the player from a fixed distance, its width
/// fitted to the level's ground, and shaken in three strengths.
/// </summary>
public class GameCamera : Component
{
    /// <summary>The largest half-width of ground the view fits, in world units.</summary>
    public const float MinExt = 3.84f;

    public string followTag = "Player";
    public string groundTag = "Ground";
    public float distance = 15f;
    public float lookAtAngle = 45f;
    public float dampSpeed = 5f;
    public RenderCamera? camera3DUI;
    public float scaleEx = 1f;
    public bool IsLerp = true;

    private Transform? m_target;
    private Bounds? m_bounds;
    private Vector3 m_resultPos;
    private RenderCamera? m_camera;
    private float mCameraX;
    private Tween? mTweener;
    private bool _lockX;

    public Transform? Target { get => m_target; set => m_target = value; }
    public Bounds? Bounds { get => m_bounds; set => m_bounds = value; }

    /// <summary>Whether the ground is narrow enough that the camera keeps its x.</summary>
    public bool LockX => _lockX;

    protected override void Awake()
    {
        m_target = SceneObject.FindWithTag(followTag)?.Transform;
        var ground = SceneObject.FindWithTag(groundTag);
        var collider = ground?.GetComponent<Collider>();
        m_bounds = collider != null ? collider.Bounds : null;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lookAtAngle * Engine.Math.MathUtil.Deg2Rad);
        m_camera = GetComponent<RenderCamera>();
        if (m_camera != null) m_camera.Orthographic = true;
        if (camera3DUI != null) camera3DUI.Orthographic = true;
        CalculateSize();
        m_resultPos = Transform.Position;
    }

    protected override void Update() => CalculatePos(Time.DeltaTime);

    protected override void LateUpdate()
    {
        if (mTweener is { IsPlaying: true }) return;
        Transform.Position = m_resultPos;
    }

    public void CalculateSize()
    {
        if (m_bounds is not { } bounds) return;
        mCameraX = bounds.Center.X;
        var p = Transform.Position;
        Transform.Position = new Vector3(mCameraX, p.Y, p.Z);
        float extent = bounds.Extents.X;
        _lockX = extent < MinExt || MathF.Abs(extent - MinExt) < 0.001f;
        float size = MathF.Min(extent, MinExt) * ((float)Screen.Height / Screen.Width) * scaleEx;
        if (m_camera != null) m_camera.OrthographicSize = size;
        if (camera3DUI != null) camera3DUI.OrthographicSize = size;
    }

    public void CalculatePos(float dt)
    {
        if (m_target == null) return;
        var desired = m_target.Position - Transform.Forward * distance;
        if (_lockX) desired.X = mCameraX;
        if (IsLerp)
        {
            float f = Math.Clamp(dampSpeed * dt, 0f, 1f);
            var current = Transform.Position;
            desired = current + (desired - current) * f;
        }
        m_resultPos = desired;
    }

    public void Vibrate(CameraVibrationLevel level) => Vibrate((int)level);

    /// <summary>A 0.1 s shake of level × 0.1 world units; the newest shake holds the camera until it ends.</summary>
    public void Vibrate(int level) => mTweener = Transform.DOShakePosition(0.1f, level * 0.1f, 10, 90f, false, true);
}
