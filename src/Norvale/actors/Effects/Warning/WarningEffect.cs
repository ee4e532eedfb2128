using System.Globalization;
using Engine.Core;
using Engine.Lua;
using Norvale;

namespace Game.Effect.Warning;

/// <summary>
/// An attack telegraph of one kind: set up once with its full size (<see cref="SetProgress"/>), then filled
/// with the elapsed fraction (<see cref="SetOffset"/>).
/// </summary>
public class WarningEffect : Component
{
    public WarningType warningType;
    public WarningRushData warningRush = new();
    public WarningAnimationLineData _warningAnimationLineData = new();
    public WarningFullLine _warningFullLine = new();
    public WarningCircle _warningCircle = new();
    public WarningFullCircle _warningFullCircle = new();

    [LuaFast]
    public void SetProgress(float value, float width) => SetDistanceInternal(value, width);

    public void SetDistanceInternal(float value, float width)
    {
        var part = Part;
        if (part is null)
        {
            Util.LogError(string.Format("没有实现此类型:{0}", warningType));
            return;
        }
        part.SetDistance(value, width);
    }

    /// <summary>
    /// Fills a filling telegraph to the fraction <paramref name="value"/> (clamped to 0..1); the other kinds
    /// have nothing to fill and ignore it. A telegraph fills every frame of its wind-up, so only faults are
    /// logged: a kind the effect does not know, or a fill that is not a number.
    /// </summary>
    public void SetOffset(float value)
    {
        var part = Part;
        if (part is null)
        {
            Util.LogError(string.Format(CultureInfo.InvariantCulture, "没有实现此类型:{0}", warningType));
            return;
        }
        if (!float.IsFinite(value))
        {
            Util.LogError(string.Format(CultureInfo.InvariantCulture, "WarningEffect '{0}': fill {1} is not a finite number", Name, value));
            return;
        }
        if (warningType is WarningType.FullCircle or WarningType.FullLine) part.SetOffset(value);
    }

    private WarningEffectBase? Part => warningType switch
    {
        WarningType.Rush => warningRush,
        WarningType.AnimationLine => _warningAnimationLineData,
        WarningType.FullLine => _warningFullLine,
        WarningType.Circle => _warningCircle,
        WarningType.FullCircle => _warningFullCircle,
        _ => null,
    };
}
