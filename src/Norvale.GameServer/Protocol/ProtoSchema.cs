using System.Text;
using System.Text.RegularExpressions;

namespace Norvale.GameServer.Protocol;

/// <summary>
/// Compiles the game's message schema (game/online/online.proto) into the binary descriptor set that the
/// scripts' pb module loads, so the .proto text stays the one definition of the messages. Only what that file
/// uses is understood: proto3, one package, messages whose fields are scalars, strings or other messages of
/// the same file, optionally repeated. Anything else is refused with the line it is on.
/// </summary>
public static partial class ProtoSchema
{
    private static readonly Dictionary<string, int> s_scalarTypes = new()
    {
        ["double"] = 1, ["float"] = 2, ["int64"] = 3, ["uint64"] = 4, ["int32"] = 5, ["bool"] = 8,
        ["string"] = 9, ["bytes"] = 12, ["uint32"] = 13, ["sint32"] = 17, ["sint64"] = 18,
    };

    private sealed record Field(string Name, int Number, bool Repeated, string Type, int Line);

    /// <summary>The descriptor set (one file named <paramref name="fileName"/>) of the schema text.</summary>
    public static byte[] Compile(string text, string fileName)
    {
        var tokens = Tokenize(text);
        int i = 0;
        string package = "";
        var messages = new List<(string Name, List<Field> Fields)>();
        (string Value, int Line) Take() => i < tokens.Count ? tokens[i++] : throw Bad("unexpected end of the schema", tokens.Count > 0 ? tokens[^1].Line : 1);
        void Expect(string s)
        {
            var t = Take();
            if (t.Value != s) throw Bad($"'{s}' expected, found '{t.Value}'", t.Line);
        }
        while (i < tokens.Count)
        {
            var t = Take();
            switch (t.Value)
            {
                case "syntax":
                    Expect("=");
                    var syntax = Take();
                    if (syntax.Value != "\"proto3\"") throw Bad($"only proto3 is supported, not {syntax.Value}", syntax.Line);
                    Expect(";");
                    break;
                case "package":
                    package = Take().Value;
                    Expect(";");
                    break;
                case "message":
                    string name = Take().Value;
                    Expect("{");
                    var fields = new List<Field>();
                    while (true)
                    {
                        var f = Take();
                        if (f.Value == "}") break;
                        bool repeated = f.Value == "repeated";
                        string type = repeated ? Take().Value : f.Value;
                        string fieldName = Take().Value;
                        Expect("=");
                        var number = Take();
                        if (!int.TryParse(number.Value, out int n) || n < 1 || n > 536870911) throw Bad($"field number '{number.Value}' is not valid", number.Line);
                        Expect(";");
                        if (fields.Any(x => x.Number == n || x.Name == fieldName)) throw Bad($"field {fieldName} = {n} repeats a name or number of {name}", number.Line);
                        fields.Add(new Field(fieldName, n, repeated, type, f.Line));
                    }
                    messages.Add((name, fields));
                    break;
                default:
                    throw Bad($"'{t.Value}' is not understood here (syntax, package or message expected)", t.Line);
            }
        }
        var names = messages.Select(m => m.Name).ToHashSet();
        var file = new ProtoWriter().String(1, fileName).String(2, package);
        var message = new ProtoWriter();
        var field = new ProtoWriter();
        foreach (var (name, fields) in messages)
        {
            message.Reset();
            message.String(1, name);
            foreach (var f in fields)
            {
                field.Reset();
                field.String(1, f.Name).Int(3, f.Number).Int(4, f.Repeated ? 3 : 1);
                if (s_scalarTypes.TryGetValue(f.Type, out int scalar)) field.Int(5, scalar);
                else if (names.Contains(f.Type)) field.Int(5, 11).String(6, "." + (package.Length > 0 ? package + "." : "") + f.Type);
                else throw Bad($"type '{f.Type}' of field {f.Name} is neither a scalar nor a message of this file", f.Line);
                field.String(10, JsonName(f.Name));
                message.Message(2, field);
            }
            file.Message(4, message);
        }
        file.String(12, "proto3");
        return new ProtoWriter().Message(1, file).ToArray();
    }

    // protoc's json_name: lower camel case of the field name.
    private static string JsonName(string name)
    {
        var sb = new StringBuilder(name.Length);
        bool upper = false;
        foreach (char c in name)
        {
            if (c == '_') { upper = true; continue; }
            sb.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return sb.ToString();
    }

    private static List<(string Value, int Line)> Tokenize(string text)
    {
        var tokens = new List<(string, int)>();
        var lines = text.Split('\n');
        for (int l = 0; l < lines.Length; l++)
        {
            string line = lines[l];
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            foreach (Match m in TokenPattern().Matches(line))
            {
                if (m.Groups["bad"].Success) throw Bad($"unexpected character '{m.Value}'", l + 1);
                tokens.Add((m.Value, l + 1));
            }
        }
        return tokens;
    }

    [GeneratedRegex(@"""[^""]*""|[A-Za-z_][A-Za-z0-9_.]*|\d+|[{}=;]|(?<bad>\S)")]
    private static partial Regex TokenPattern();

    private static InvalidDataException Bad(string what, int line) => new($"online.proto line {line}: {what}");

    /// <summary>The Lua module that carries the descriptor set (game/lua/online/schema.lua).</summary>
    public static string LuaModule(byte[] descriptorSet)
    {
        var sb = new StringBuilder();
        sb.Append("-- Generated from game/online/online.proto by `norvale serve-game --schema-lua`; do not edit.\n");
        sb.Append("-- The binary descriptor set of the messages, for pb.load.\n");
        sb.Append("return (require(\"pb\").fromhex(\n");
        string hex = Convert.ToHexStringLower(descriptorSet);
        for (int at = 0; at < hex.Length; at += 96)
            sb.Append("  \"").Append(hex.AsSpan(at, Math.Min(96, hex.Length - at))).Append(at + 96 < hex.Length ? "\" ..\n" : "\"\n");
        sb.Append("))\n");
        return sb.ToString();
    }
}
