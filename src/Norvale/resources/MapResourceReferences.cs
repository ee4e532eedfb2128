using Engine.Content;

namespace Norvale;

/// <summary>Maps a theme and a name to the template of a map piece, for the map scripts.</summary>
public class MapResourceReferences
{
    /// <summary>The extension in the path keys, that of template files.</summary>
    public const string TemplateExtension = ".json";

    public List<MapReference> Prefabs = new();
    private Dictionary<string, ObjectTemplate?>? _prefabMap;

    public ObjectTemplate? FindMapPrefab(string theme, string name)
    {
        if (_prefabMap is null)
        {
            _prefabMap = new Dictionary<string, ObjectTemplate?>(StringComparer.Ordinal);
            foreach (var reference in Prefabs) _prefabMap[reference.Path] = reference.Prefab;
        }
        var key = theme + "/" + name + "/" + name + TemplateExtension;
        if (_prefabMap.TryGetValue(key, out var template)) return template;
        Engine.Core.Log.Error($"no map template for theme '{theme}' and name '{name}' ({key})");
        return null;
    }
}
