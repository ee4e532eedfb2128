using System.Numerics;

namespace Engine.Navigation;

/// <summary>A path as its corner points, start first; reusable across queries.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] Corners => CornerList.ToArray();

    public int CornerCount => CornerList.Count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were written.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = System.Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++) results[i] = CornerList[i];
        return n;
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }
}
