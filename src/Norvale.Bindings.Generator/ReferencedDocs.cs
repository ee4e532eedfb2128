/*
 * Parses XML documentation files into a dictionary from documentation id to member XML, which Of
 * searches with the id Roslyn gives a symbol. Instances come from Parse or the empty None, and no
 * method changes the dictionary afterwards, so the hash taken while parsing stays valid. Equality
 * goes by content, so separate parses of the same texts are equal.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Norvale.Bindings.Generator;

/// <summary>The documentation comments of referenced assemblies, by documentation id ("T:Engine.Core.SceneObject").</summary>
internal sealed class ReferencedDocs : IEquatable<ReferencedDocs>
{
    private readonly Dictionary<string, string> _members;
    private readonly int _hash;

    private ReferencedDocs(Dictionary<string, string> members, int hash)
    {
        _members = members;
        _hash = hash;
    }

    public static ReferencedDocs None { get; } = new ReferencedDocs(new Dictionary<string, string>(), 0);

    /// <summary>Reads the "member" entries of documentation files; a file that is not one is skipped.</summary>
    public static ReferencedDocs Parse(ImmutableArray<string> files)
    {
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        int hash = 17;
        foreach (string text in files)
        {
            XDocument doc;
            try { doc = XDocument.Parse(text); }
            catch (System.Xml.XmlException) { continue; }
            foreach (var m in doc.Descendants("member"))
            {
                string? id = (string?)m.Attribute("name");
                if (id == null) continue;
                // The whole element is kept, tags included. An id met again replaces the earlier
                // entry, so the last file wins.
                members[id] = m.ToString(SaveOptions.DisableFormatting);
            }
            // Only lengths enter the hash: a single file of 100 characters gives 17 * 31 + 100 =
            // 627. Different texts of equal length collide, so Equals has to compare the entries
            // too.
            hash = unchecked(hash * 31 + text.Length);
        }
        return new ReferencedDocs(members, hash);
    }

    /// <summary>The comment XML of <paramref name="symbol"/>, or "".</summary>
    public string Of(ISymbol symbol)
    {
        string? id = symbol.GetDocumentationCommentId();
        return id != null && _members.TryGetValue(id, out var xml) ? xml : "";
    }

    public bool Equals(ReferencedDocs? other) => other != null && other._hash == _hash && other._members.Count == _members.Count
        && _members.All(kv => other._members.TryGetValue(kv.Key, out var v) && v == kv.Value);
    public override bool Equals(object? obj) => Equals(obj as ReferencedDocs);
    public override int GetHashCode() => _hash;
}
