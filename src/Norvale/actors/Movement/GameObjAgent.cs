using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Game.Common;

/// <summary>Drives a separate scene object at an offset from this one, with an extra rotation.</summary>
public class GameObjAgent : Component
{
    public Vector3 overWrriteRotate;
    public Vector3 offset;
    public ObjectTemplate? agent_temlate;
    private SceneObject? m_Agent;
    private Matrix4x4 m_matrix = Matrix4x4.Identity;

    /// <summary>The driven object; made from <see cref="agent_temlate"/> on first use when there is none.</summary>
    public SceneObject? Agent
    {
        get
        {
            if (m_Agent == null && agent_temlate is not null) m_Agent = Objects.Instantiate(agent_temlate);
            return m_Agent;
        }
        set => m_Agent = value;
    }

    protected override void Awake() => m_matrix = Matrix4x4.CreateFromQuaternion(Engine.Math.MathUtil.FromEulerDegrees(overWrriteRotate));

    protected override void Start() => SynchronizeTRS();
    protected override void Update() => SynchronizeTRS();

    public void SynchronizeTRS()
    {
        var agent = Agent;
        if (agent == null) return;
        var world = Transform.LocalToWorldMatrix;
        agent.Transform.Position = Vector3.Transform(offset, world);
        // Row vectors: the extra rotation applies first, then this object's own transform.
        var combined = m_matrix * world;
        Matrix4x4.Decompose(combined, out _, out var rotation, out _);
        agent.Transform.Rotation = rotation;
    }

    public new T? GetComponent<T>() where T : class => Agent?.GetComponent<T>();

    protected override void OnDestroy()
    {
        if (m_Agent != null) Destroy(m_Agent);
    }
}
