using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Turns JSON values of a content file into typed values with one set of rules for every kind of content
/// (templates, scenes, behaviour trees, animator controllers), so that a number, an enum name, a vector or a
/// colour means the same everywhere and every refusal names the file and the JSON path. Kinds of content
/// with records of their own (tree tasks) override <see cref="ReadRecord"/>; ones whose untyped values mean
/// something else override <see cref="ReadLoose"/>.
/// </summary>
internal class ValueReader(string file, Func<string, SceneObject?>? resolvePath = null)
{
    /// <summary>The file named by every error of this reader.</summary>
    public string File => file;

    public object? Read(JsonElement e, Type type, string at)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, at);

        if (type == typeof(string))
            return e.ValueKind switch { JsonValueKind.String => e.GetString(), JsonValueKind.Null => null, _ => throw Expected(at, "a string", e) };
        if (type == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected(at, "true or false", e) };
        if (type.IsEnum) return ReadEnum(e, type, at);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, at);
        if (type == typeof(Vector2)) { var v = Floats(e, at, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(e, at, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0); }
        if (type == typeof(Vector4)) { var v = Floats(e, at, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            var v = Floats(e, at, 3, 4);
            return v.Length == 3 ? Engine.Math.MathUtil.FromEulerDegrees(new Vector3(v[0], v[1], v[2])) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Engine.Math.Color)) return ReadColor(e, at);
        if (typeof(SceneObject) == type || typeof(Component).IsAssignableFrom(type)) return ReadReference(e, type, at);
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (type.IsArray)
        {
            var items = ReadList(e, type.GetElementType()!, at);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(e, type.GetGenericArguments()[0], at)) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected(at, "an object", e);
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject()) dict[p.Name] = Read(p.Value, type.GetGenericArguments()[1], $"{at}.{p.Name}");
            return dict;
        }
        if (type == typeof(object)) return ReadLoose(e, at);
        if (AssetLoaders.IsAssetType(type)) return ReadAsset(e, type, at);
        if (typeof(Delegate).IsAssignableFrom(type)) throw Fail(at, $"a {type.Name} cannot be given in a content file");
        return ReadRecord(e, type, at);
    }

    /// <summary>Reads <paramref name="e"/> as a <typeparamref name="T"/>.</summary>
    public T Read<T>(JsonElement e, string at) => (T)Read(e, typeof(T), at)!;

    /// <summary>The member <paramref name="key"/> of the object <paramref name="e"/> read as a <typeparamref name="T"/>, or <paramref name="fallback"/> when it is absent.</summary>
    public T Optional<T>(JsonElement e, string key, T fallback, string at) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? (T)Read(v, typeof(T), $"{at}.{key}")! : fallback;

    /// <summary>The text member <paramref name="key"/> of the object <paramref name="e"/>, or null when it is absent or null.</summary>
    public string? OptionalText(JsonElement e, string key, string at) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? (string?)Read(v, typeof(string), $"{at}.{key}") : null;

    /// <summary>The non-empty text member <paramref name="key"/> of the object <paramref name="e"/>; its absence is an error at <paramref name="at"/>.</summary>
    public string RequireText(JsonElement e, string key, string at, string? why = null)
    {
        var text = OptionalText(e, key, at);
        return string.IsNullOrEmpty(text) ? throw Fail(at, why ?? $"needs a \"{key}\" text") : text;
    }

    /// <summary>The items of an array at <paramref name="at"/>; anything else is an error.</summary>
    public JsonElement.ArrayEnumerator Items(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Expected(at, "an array", e);

    /// <summary>Sets the members of <paramref name="target"/> from a JSON object, skipping the given keys.</summary>
    public void Fill(object target, JsonElement e, string at, params string[] skip)
    {
        var members = SerializedMembers.Of(target.GetType());
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(skip, p.Name) >= 0) continue;
            if (!members.TryGetValue(p.Name, out var member))
                throw new ContentException(file, $"{at}.{p.Name}", $"{target.GetType().Name} has no settable field or property '{p.Name}'");
            object? value = Read(p.Value, member.Type, $"{at}.{p.Name}");
            try { member.Set(target, value); }
            catch (System.Reflection.TargetInvocationException ex)
            {
                throw new ContentException(file, $"{at}.{p.Name}", $"{target.GetType().Name}.{p.Name} refused the value: {ex.InnerException?.Message}", ex);
            }
        }
    }

    private List<object?> ReadList(JsonElement e, Type element, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(at, "an array", e);
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(Read(item, element, $"{at}[{i++}]"));
        return items;
    }

    private object ReadNumber(JsonElement e, Type type, string at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(at, $"a number ({type.Name})", e);
        try
        {
            if (type == typeof(float))
            {
                float f = e.GetSingle();
                return float.IsFinite(f) ? f : throw Expected(at, "a number that fits Single", e);
            }
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(decimal)) return e.GetDecimal();
            if (!e.TryGetInt64(out long whole))
            {
                if (type == typeof(ulong) && e.TryGetUInt64(out ulong big)) return big;
                // "3.0" is a whole number written by a tool that knows only doubles.
                if (!e.TryGetDecimal(out decimal d) || d != decimal.Truncate(d) || d < long.MinValue || d > long.MaxValue)
                    throw Expected(at, $"a whole number ({type.Name})", e);
                whole = (long)d;
            }
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Expected(at, $"a number that fits {type.Name}", e);
        }
    }

    private object ReadEnum(JsonElement e, Type type, string at)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            var number = Enum.ToObject(type, n);
            // A flags enum takes any combination; another only its named values.
            if (Enum.IsDefined(type, number) || type.IsDefined(typeof(FlagsAttribute), false)) return number;
            throw Expected(at, $"one of {string.Join(", ", Enum.GetNames(type))}", e);
        }
        if (e.ValueKind != JsonValueKind.String) throw Expected(at, $"a {type.Name} name", e);
        var text = e.GetString()!.Replace('|', ',');
        if (Enum.TryParse(type, text, ignoreCase: false, out var value) && !int.TryParse(text, out _)) return value!;
        throw Expected(at, $"one of {string.Join(", ", Enum.GetNames(type))}", e);
    }

    private float[] Floats(JsonElement e, string at, int min, int max)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z", "w" };
            var values = new List<float>();
            foreach (var name in names.Take(max))
            {
                if (!e.TryGetProperty(name, out var c)) break;
                values.Add((float)ReadNumber(c, typeof(float), $"{at}.{name}"));
            }
            if (values.Count >= min) return values.ToArray();
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int len = e.GetArrayLength();
            if (len >= min && len <= max)
            {
                var values = new float[len];
                int i = 0;
                foreach (var c in e.EnumerateArray()) { values[i] = (float)ReadNumber(c, typeof(float), $"{at}[{i}]"); i++; }
                return values;
            }
        }
        throw Expected(at, min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", e);
    }

    private Engine.Math.Color ReadColor(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Engine.Math.Color.TryParseHtml(e.GetString(), out var c)) return c;
            throw Expected(at, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        }
        var v = Floats(e, at, 3, 4);
        return new Engine.Math.Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private object? ReadReference(JsonElement e, Type type, string at)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (resolvePath is null) throw Fail(at, $"a {type.Name} cannot be given in this kind of content file");
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var refPath) || refPath.ValueKind != JsonValueKind.String)
            throw Expected(at, "{ \"ref\": \"path/of/object\" } or null", e);
        var path = refPath.GetString()!;
        var target = resolvePath(path) ?? throw new ContentException(file, at, $"no object at path '{path}' in this file");
        if (type == typeof(SceneObject)) return target;
        var component = target.GetComponent(type)
            ?? throw new ContentException(file, at, $"object '{path}' has no {type.Name}");
        return component;
    }

    private object? ReadAsset(JsonElement e, Type type, string at)
    {
        string? path = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Object when e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String => a.GetString(),
            _ => throw Expected(at, $"a {type.Name} path (\"folder/name\" or {{ \"asset\": \"folder/name\" }})", e),
        };
        var asset = Resources.Load(path!, type);
        return asset ?? throw new ContentException(file, at, $"no {type.Name} found at '{path}'");
    }

    /// <summary>Reads a value of a class or struct this reader has no rule for: by default a record whose members are set by name.</summary>
    protected virtual object? ReadRecord(JsonElement e, Type type, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(at, $"an object for {type.Name}", e);
        var concrete = ConcreteType(e, type, at);
        object target;
        try { target = Activator.CreateInstance(concrete)!; }
        catch (MissingMethodException) { throw new ContentException(file, at, $"{concrete.Name} cannot be made from content (no parameterless constructor)"); }
        Fill(target, e, at, TypeKey);
        return target;
    }

    /// <summary>The key naming the concrete type of a record whose declared type is abstract or a base class.</summary>
    public const string TypeKey = "$type";

    // A record may say which subclass it is ("$type": "FullName" or a unique short name); an abstract
    // declared type needs it.
    private Type ConcreteType(JsonElement e, Type declared, string at)
    {
        if (!e.TryGetProperty(TypeKey, out var name))
        {
            if (declared.IsAbstract || declared.IsInterface)
                throw new ContentException(file, at, $"{declared.Name} is abstract: say which kind with \"{TypeKey}\"");
            return declared;
        }
        if (name.ValueKind != JsonValueKind.String) throw Expected($"{at}.{TypeKey}", "a type name", name);
        var wanted = name.GetString()!;
        var found = TypeResolver.FindDerivedType(declared, wanted)
            ?? throw new ContentException(file, $"{at}.{TypeKey}", $"no concrete {declared.Name} named '{wanted}'");
        return found;
    }

    /// <summary>Reads a value whose declared type is <see cref="object"/>: JSON's own kinds, kept as they are.</summary>
    protected virtual object? ReadLoose(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => e.Clone(),
    };

    public ContentException Expected(string at, string what, JsonElement got) =>
        new(file, at, $"expected {what}, got {ObjectTemplate.Describe(got)}");

    public ContentException Fail(string at, string problem, Exception? inner = null) => new(file, at, problem, inner);
}
