using System.Numerics;
using Game.Effect.Warning;

namespace Game.Autoplay;

/// <summary>
/// The ground an attack telegraph covers, as the bot sees it: a disc round the warning for the circle kinds, a
/// strip along its forward axis for the line kinds. Sizes come from the warning's parts where they are set.
/// </summary>
public readonly record struct DangerZone(Vector2 Origin, Vector2 Axis, float Length, float Radius, bool IsLine)
{
    private const float DefaultCircleRadius = 2.5f;
    private const float DefaultLineLength = 8f;
    private const float LineHalfWidth = 1.2f;

    public static DangerZone Of(WarningEffect warning)
    {
        var t = warning.Transform;
        var origin = new Vector2(t.Position.X, t.Position.Z);
        var forward = new Vector2(t.Forward.X, t.Forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector2.Normalize(forward) : new Vector2(0f, 1f);
        float scale = MathF.Max(t.LossyScale.X, t.LossyScale.Z);
        switch (warning.warningType)
        {
            case WarningType.Circle:
            {
                float r = warning._warningCircle.sizeRoot is { } root ? root.LossyScale.X : DefaultCircleRadius;
                return new DangerZone(origin, forward, 0, Positive(r, DefaultCircleRadius), false);
            }
            case WarningType.FullCircle:
                return new DangerZone(origin, forward, 0, Positive(warning._warningFullCircle.maxProgressValue * scale, DefaultCircleRadius), false);
            case WarningType.FullLine:
                return new DangerZone(origin, forward, Positive(warning._warningFullLine.maxProgressValue * scale, DefaultLineLength), LineHalfWidth, true);
            case WarningType.Rush:
                return new DangerZone(origin, forward, Positive((warning.warningRush.frameRender?.Size.Y ?? 0) * scale, DefaultLineLength), LineHalfWidth, true);
            default:
                return new DangerZone(origin, forward, Positive((warning._warningAnimationLineData._spriteRenderer?.Size.Y ?? 0) * scale, DefaultLineLength), LineHalfWidth, true);
        }
    }

    /// <summary>How far <paramref name="p"/> lies inside the zone (negative outside) and the way out.</summary>
    public float Depth(Vector2 p, out Vector2 away)
    {
        if (!IsLine)
        {
            var d = p - Origin;
            float len = d.Length();
            away = len > 1e-4f ? d / len : Vector2.UnitX;
            return Radius - len;
        }
        var rel = p - Origin;
        float along = Vector2.Dot(rel, Axis);
        var side = rel - Axis * along;
        float sideLen = side.Length();
        // Out of a strip sideways: the shortest way, and away from its start at once.
        away = sideLen > 1e-4f ? side / sideLen : new Vector2(-Axis.Y, Axis.X);
        if (along < -Radius || along > Length + Radius) return -1;
        return Radius - sideLen;
    }

    private static float Positive(float v, float fallback) => v > 0.05f && float.IsFinite(v) ? v : fallback;
}
