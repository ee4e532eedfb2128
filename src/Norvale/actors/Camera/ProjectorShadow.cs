using Engine.Core;
using Engine.Rendering;
using RenderCamera = Engine.Rendering.Camera;

namespace Game.Camera;

/// <summary>
/// A ground shadow: a camera under the main camera renders the shadow casters into a one-channel
/// texture that a projector lays onto the ground.
/// </summary>
public class ProjectorShadow : Component
{
    public int mRenderTexSize = 2048;
    public int mLayerCaster;
    public int mLayerIgnoreReceiver;
    private Projector? mProjector;
    private RenderCamera? mShadowCam;
    private RenderCamera? mainCam;
    private RenderTexture? mShadowRT;

    protected override void Start()
    {
        mainCam = GetComponentInParent<RenderCamera>();
        mShadowRT = new RenderTexture(mRenderTexSize, mRenderTexSize, 0, RenderTextureFormat.R8)
        {
            Name = "ShadowRT",
            AntiAliasing = 1,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        float size = mainCam?.OrthographicSize ?? 5f;
        mProjector = GetComponent<Projector>();
        if (mProjector != null)
        {
            // A projector set up without a material would lay nothing on the ground: it gets the built-in
            // shadow receiver, so a template needs no material asset.
            mProjector.SharedMaterial ??= new Material(Shader.Find("Projector/Shadow")!) { Name = "ProjectorShadow" };
            mProjector.Orthographic = true;
            mProjector.OrthographicSize = size;
            mProjector.IgnoreLayers = mLayerIgnoreReceiver;
            mProjector.CasterMask = mLayerCaster;
            mProjector.Material?.SetTexture("_ShadowTex", mShadowRT);
        }
        mShadowCam = AddComponent<RenderCamera>();
        mShadowCam.ClearFlags = CameraClearFlags.SolidColor;
        mShadowCam.BackgroundColor = Engine.Math.Color.Black;
        mShadowCam.Orthographic = true;
        mShadowCam.OrthographicSize = size;
        mShadowCam.Depth = -100;
        if (mainCam != null)
        {
            mShadowCam.NearClipPlane = mainCam.NearClipPlane;
            mShadowCam.FarClipPlane = mainCam.FarClipPlane;
        }
        mShadowCam.TargetTexture = mShadowRT;
        mShadowCam.CullingMask = mLayerCaster;
        mShadowCam.SetReplacementShader("ProjectorShadow/ShadowCaster", "RenderType");
    }

    protected override void OnDestroy()
    {
        if (mShadowRT is null) return;
        mShadowRT.Dispose(); // frees the texture at once and marks it destroyed
        mShadowRT = null;
    }
}
