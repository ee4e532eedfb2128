using Engine.Core;
using Game.Controller;

namespace Norvale.Tests.Actors;

public sealed class ControllerBaseTests
{
    private class ProbeController : ControllerBase { }
    private sealed class BossProbeController : ProbeController { }

    public ControllerBaseTests() => _ = new World();

    [Fact]
    public void Controllers_are_found_by_exact_type_while_they_live()
    {
        Assert.Null(ControllerBase.GetController<ProbeController>());
        var map = new SceneObject("map").AddComponent<ProbeController>();
        var boss = new SceneObject("boss").AddComponent<BossProbeController>();
        Assert.Same(map, ControllerBase.GetController<ProbeController>());
        Assert.Same(boss, ControllerBase.GetController<BossProbeController>());

        EngineObject.DestroyImmediate(map.SceneObject);
        Assert.Null(ControllerBase.GetController<ProbeController>()); // the subclass is not found for its base
        EngineObject.DestroyImmediate(boss.SceneObject);
        Assert.Null(ControllerBase.GetController<BossProbeController>());
    }

    [Fact]
    public void A_duplicate_is_not_registered_and_its_destruction_keeps_the_first_findable()
    {
        var first = new SceneObject("first").AddComponent<ProbeController>();
        var second = new SceneObject("second").AddComponent<ProbeController>();
        Assert.Same(first, ControllerBase.GetController<ProbeController>());
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, ControllerBase.GetController<ProbeController>());
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(ControllerBase.GetController<ProbeController>());
    }
}
