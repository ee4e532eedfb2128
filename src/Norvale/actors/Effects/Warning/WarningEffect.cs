using System.Globalization;
using Engine.Core;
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

    public void SetOffset(float value)
    {
        if (warningType is WarningType.FullCircle or WarningType.FullLine) Part?.SetOffset(value);
        Util.Log(string.Format(CultureInfo.InvariantCulture, "SetOffset - {0} - {1}", warningType, value));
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
