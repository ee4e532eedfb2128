using Engine.Content;

namespace Norvale;

/// <summary>One map piece: the template's path ("theme/name/name.json") and the template.</summary>
public struct MapReference
{
    public string Path;
    public ObjectTemplate? Prefab;
}
