using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Game.Map;

/// <summary>
/// The description of a level that the map scripts read: theme, music, tile grid, random-generation ranges
/// and spawn waves. It carries data only.
/// </summary>
public class MapBehaviour : Component
{
    public const float WORLD_SCALE = 0.01f;
    public const int TILE_SIZE = 64;
    /// <summary>World units per tile.</summary>
    public const float WORLD_TILE_SIZE = WORLD_SCALE * TILE_SIZE;

    public string Theme = "";
    public string MusicName = "";
    public int TileXCount = 11;
    public int TileYCount = 30;
    public long Seed;
    public string[] Templates = [];
    public int RMGWallLo;
    public int RMGWallHi = 100;
    public int RMGWaterLo;
    public int RMGWaterHi = 100;
    public int RMGTrapLo;
    public int RMGTrapHi = 100;
    /// <summary>The wave picked while editing; not a part of the scripts' view.</summary>
    [SerializeField] internal int SelectedWave;
    public SpawnWave[] Waves = [];

    /// <summary>One monster a spawn point may produce.</summary>
    public struct SpawnPointMonster
    {
        public int Id;
        public string monsterGuid;

        /// <summary>A copy that keeps the monster and drops the id.</summary>
        public readonly SpawnPointMonster Clone() => new() { monsterGuid = monsterGuid };
    }

    /// <summary>A place where one of several monsters appears.</summary>
    public struct SpawnPoint
    {
        public string Name;
        public Vector3 Position;
        public SpawnPointMonster[] Options;

        public static SpawnPoint Create() => new() { Name = "", Position = Vector3.Zero, Options = [] };

        public readonly SpawnPoint Clone() => new()
        {
            Name = Name,
            Position = Position,
            Options = CloneAll(Options, static o => o.Clone()),
        };
    }

    /// <summary>A group of spawn points that appears together, with the point new points start from.</summary>
    public struct SpawnWave
    {
        public string Name;
        public SpawnPoint Template;
        public SpawnPoint[] Points;

        public static SpawnWave Create() => new() { Name = "", Template = SpawnPoint.Create(), Points = [] };

        public readonly SpawnWave Clone() => new()
        {
            Name = Name,
            Template = Template.Clone(),
            Points = CloneAll(Points, static p => p.Clone()),
        };
    }

    // An absent array clones to a new empty one, so a copy never shares storage with its source.
    private static T[] CloneAll<T>(T[]? source, Func<T, T> clone)
    {
        if (source is null || source.Length == 0) return [];
        var copy = new T[source.Length];
        for (int i = 0; i < source.Length; i++) copy[i] = clone(source[i]);
        return copy;
    }
}
