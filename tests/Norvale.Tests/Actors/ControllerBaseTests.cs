using Engine.Core;
using Game.Controller;

namespace Norvale.Tests.Actors;

public sealed class ControllerBaseTests
{
    private class MapController : ControllerBase { }
    private sealed class BossMapController : MapController { }

    public ControllerBaseTests() => _ = new World();

    [Fact]
    public void Controllers_are_found_by_exact_type_while_they_live()
    {
        Assert.Null(ControllerBase.GetController<MapController>());
        var map = new SceneObject("map").AddComponent<MapController>();
        var boss = new SceneObject("boss").AddComponent<BossMapController>();
        Assert.Same(map, ControllerBase.GetController<MapController>());
        Assert.Same(boss, ControllerBase.GetController<BossMapController>());

        EngineObject.DestroyImmediate(map.SceneObject);
        Assert.Null(ControllerBase.GetController<MapController>()); // the subclass is not found for its base
        EngineObject.DestroyImmediate(boss.SceneObject);
        Assert.Null(ControllerBase.GetController<BossMapController>());
    }

    [Fact]
    public void A_duplicate_is_not_registered_and_its_destruction_keeps_the_first_findable()
    {
        var first = new SceneObject("first").AddComponent<MapController>();
        var second = new SceneObject("second").AddComponent<MapController>();
        Assert.Same(first, ControllerBase.GetController<MapController>());
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, ControllerBase.GetController<MapController>());
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(ControllerBase.GetController<MapController>());
    }
}
