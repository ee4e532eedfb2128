/*
 * Tests that the shared empty lists refuse changes through the non-generic IList interface, and
 * that two bundle handles without dependencies both point to the same list. If one caller could
 * fill such a list, every other holder would see the item.
 */
using System.Collections;
using System.Numerics;
using Norvale;

namespace Norvale.Tests.Resources;

/// <summary>The empty lists that the host hands to every caller alike.</summary>
public sealed class SharedEmptyListTests
{
    public static TheoryData<string> Empties => new() { nameof(GameDefine.EmptyListVector3), nameof(AssetBundleRef.EmptyList) };

    private static IList Shared(string which) =>
        which == nameof(GameDefine.EmptyListVector3) ? (IList)GameDefine.EmptyListVector3 : (IList)AssetBundleRef.EmptyList;

    [Theory, MemberData(nameof(Empties))]
    public void A_shared_empty_list_refuses_to_be_filled(string which)
    {
        var list = Shared(which);
        Assert.True(list.IsReadOnly);
        // Null is no value for a Vector3 list, so a real vector is offered there.
        object? item = which == nameof(GameDefine.EmptyListVector3) ? Vector3.One : null;
        Assert.Throws<NotSupportedException>(() => list.Add(item));
        Assert.Throws<NotSupportedException>(() => list.Insert(0, item));
        Assert.Empty(Shared(which));
    }

    [Fact]
    public void Handles_without_dependencies_share_the_read_only_empty_and_never_see_one_anothers_changes()
    {
        var a = new AssetBundleRef("shared-empty-a");
        var b = new AssetBundleRef("shared-empty-b");
        Assert.Null(a.Depends);                      // never set
        // Passing null means no dependencies and replaces the initial null with the shared list.
        a.SetDependencies(null);
        b.SetDependencies(null);
        Assert.Same(AssetBundleRef.EmptyList, a.Depends);
        Assert.Throws<NotSupportedException>(() => ((IList)a.Depends!).Add(null));
        Assert.Empty(b.Depends!);
        a.Unload();
        b.Unload();
    }
}
