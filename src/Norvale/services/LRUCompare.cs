namespace Norvale;

/// <summary>Orders cache entries by last use, least recently used first.</summary>
public class LRUCompare : IComparer<AvatarData>
{
    // The sign of the difference decides, so entries used within the same second still order correctly.
    public int Compare(AvatarData? x, AvatarData? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        return Math.Sign(x.time - y.time);
    }
}
