namespace Engine.Navigation;

/// <summary>
/// The 32 navigation areas: a name and a travel cost each. Area 0 "Walkable" is the default surface,
/// area 1 "Not Walkable" removes the surface it marks, area 2 "Jump" is kept for scene data. A game
/// names its own areas (for example "wall" or "water") in the free slots.
/// </summary>
public static class NavAreas
{
    public const int Count = 32;
    public const int Walkable = 0;
    public const int NotWalkable = 1;
    public const int Jump = 2;

    private static readonly string[] s_names = new string[Count];
    private static readonly float[] s_costs = new float[Count];

    static NavAreas() => Reset();

    /// <summary>Back to the three built-in areas, every cost 1 except Jump (2).</summary>
    public static void Reset()
    {
        Array.Fill(s_names, "");
        Array.Fill(s_costs, 1f);
        s_names[Walkable] = "Walkable";
        s_names[NotWalkable] = "Not Walkable";
        s_names[Jump] = "Jump";
        s_costs[Jump] = 2f;
    }

    /// <summary>Names an area slot and sets its cost.</summary>
    public static void Define(int area, string name, float cost = 1f)
    {
        Check(area);
        ArgumentNullException.ThrowIfNull(name);
        if (area <= Jump && name != s_names[area])
            throw new ArgumentException($"area {area} is the built-in \"{s_names[area]}\" and cannot be renamed", nameof(area));
        SetCost(area, cost);
        s_names[area] = name;
    }

    /// <summary>The area index of a name, or -1.</summary>
    public static int GetAreaFromName(string name)
    {
        for (int i = 0; i < Count; i++)
            if (s_names[i].Length > 0 && s_names[i] == name) return i;
        return -1;
    }

    public static string GetAreaName(int area) => (uint)area < Count ? s_names[area] : "";

    public static float GetCost(int area)
    {
        Check(area);
        return s_costs[area];
    }

    /// <summary>Sets an area's cost; costs below 1 would make path estimates unsafe and are refused.</summary>
    public static void SetCost(int area, float cost)
    {
        Check(area);
        if (!(cost >= 1f) || float.IsInfinity(cost))
            throw new ArgumentOutOfRangeException(nameof(cost), cost, "an area cost is a finite number of at least 1");
        s_costs[area] = cost;
    }

    internal static float CostUnchecked(int area) => s_costs[area];

    private static void Check(int area)
    {
        if ((uint)area >= Count) throw new ArgumentOutOfRangeException(nameof(area), area, "an area is 0..31");
    }
}
