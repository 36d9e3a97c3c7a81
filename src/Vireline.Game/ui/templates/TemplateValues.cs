/*
 * Finds by reflection the members a template's JSON names and converts the JSON values to the
 * types of those members. The template builder asks FindMember for a member, uses IsReference and
 * ElementOf to set aside those that hold paths, and passes the other values through Convert before
 * Set stores them. Convert picks a case by target type and calls itself for nullable types, list
 * elements and the parts of a sprite. No state is kept: textures come from the caller's function,
 * and a value that does not fit ends in a FormatException that the builder turns into an error
 * entry.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>Turns the JSON values of a template into field values: numbers, texts, enums, vectors, colours, sprites, textures, lists.</summary>
internal static class TemplateValues
{
    /// <summary>Whether values of <paramref name="type"/> are references into the template, bound by path.</summary>
    public static bool IsReference(Type type) => typeof(EngineObject).IsAssignableFrom(type) && !typeof(Texture).IsAssignableFrom(type);

    /// <summary>The element type of a list or array type, else null.</summary>
    public static Type? ElementOf(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        // Only List<T> itself counts: an interface such as IList<T>, or a class derived from
        // List<T>, gives null and is not treated as a list.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A settable field or property named <paramref name="name"/>, or a readable property of a class type (its members are set in place).</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // Goes from the type up to its bases, looking only at what each declares: private fields
        // of a base class are found this way, and a member of the derived class hides one of the
        // same name below it.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly) return f;
            if (f is not null && f.IsInitOnly && !f.FieldType.IsValueType) return f; // read-only object: members set in place
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // Indexers are left out because they need arguments. A property without a setter
            // counts only if its type is a class or interface, since changing a returned struct
            // would change a copy.
            if (p is not null && p.GetIndexParameters().Length == 0 && (p.CanWrite || (p.CanRead && !p.PropertyType.IsValueType))) return p;
        }
        return null;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// FindMember also returns members that can only be changed in place, so callers check here
    /// before storing a whole value. A property with a non-public setter is refused as well.
    /// </summary>
    public static bool CanAssign(MemberInfo m) => m is FieldInfo f ? !f.IsInitOnly : ((PropertyInfo)m).CanWrite && ((PropertyInfo)m).SetMethod!.IsPublic;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Converts <paramref name="v"/> to <paramref name="type"/>; throws <see cref="FormatException"/> with the reason.</summary>
    public static object? Convert(JsonElement v, Type type, Func<string, Texture2D?> textures)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, textures);
        // A null for a value type passes this line and is refused by that type's own case below.
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(v, "a text");
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(v, "true or false");
        // TryGetInt32 refuses fractions and numbers outside the int range, so 1.5 is reported and
        // not rounded.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad(v, "a whole number");
        if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad(v, "a number");
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad(v, "a number");
        if (type.IsEnum)
        {
            // TryParse also accepts digits in a text, such as "7", and IsDefined then refuses
            // those that match no member.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(type, e!)) return e;
            // A number is not checked against the defined members, so a combination of flags such
            // as 3 (1 | 2) can be written this way.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(type, n);
            throw Bad(v, "one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Rect)) { var a = Floats(v, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color)) return ReadColor(v);
        if (type == typeof(Color32)) return (Color32)ReadColor(v);
        if (typeof(Texture).IsAssignableFrom(type))
        {
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(v, "a texture name");
            return textures(name) ?? throw new FormatException($"no texture '{name}' in the bundle");
        }
        if (type == typeof(Sprite)) return ReadSprite(v, textures);
        if (ElementOf(type) is { } element)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(v, "a list");
            // The elements are converted before the array or list is made, so one bad element
            // fails the whole value.
            var items = v.EnumerateArray().Select(x => Convert(x, element, textures)).ToList();
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        throw new FormatException($"values of type {type.Name} cannot be written in a template");
    }

    private static float[] Floats(JsonElement v, int count)
    {
        // Length and element kinds are checked first, so a wrong list gives one message naming the
        // expected count.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Bad(v, $"a list of {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b, a] with channels 0..1.</summary>
    private static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Three channels get alpha 1. Any length but 3 or 4 fails in Floats, which then asks
            // for 4 numbers.
            var a = v.GetArrayLength() == 3 ? Floats(v, 3).Append(1f).ToArray() : Floats(v, 4);
            return new Color(a[0], a[1], a[2], a[3]);
        }
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(v, "a colour");
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            // Six digits are moved up to make room for an opaque alpha: "#FF8000" is read as
            // 0xFF8000 and becomes 0xFF8000FF, so the next line takes FF, 80, 00 and FF.
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        }
        throw Bad(v, "a colour such as \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    /// <summary>"name" (the whole texture) or {"texture": name, "border": [left, bottom, right, top], "rect": [x, y, w, h]}.</summary>
    private static Sprite ReadSprite(JsonElement v, Func<string, Texture2D?> textures)
    {
        string name;
        Vector4 border = default;
        Rect? rect = null;
        if (v.ValueKind == JsonValueKind.String) name = v.GetString()!;
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String)
        {
            name = t.GetString()!;
            if (v.TryGetProperty("border", out var b)) border = (Vector4)Convert(b, typeof(Vector4), textures)!;
            if (v.TryGetProperty("rect", out var r)) rect = (Rect)Convert(r, typeof(Rect), textures)!;
        }
        else throw Bad(v, "a texture name or {\"texture\": name, \"border\": [l, b, r, t]}");
        var tex = textures(name) ?? throw new FormatException($"no texture '{name}' in the bundle");
        var sprite = rect is { } rc ? Sprite.Create(tex, rc, border) : Sprite.Create(tex, border);
        sprite.name = name;
        return sprite;
    }

    /// <summary>
    /// Returned rather than thrown, so that callers can write "throw Bad(...)" inside an
    /// expression. Texts are shown in quotes, which tells "5" from 5 in the message.
    /// </summary>
    private static FormatException Bad(JsonElement v, string expected) =>
        new($"expected {expected}, found {(v.ValueKind == JsonValueKind.String ? "\"" + v.GetString() + "\"" : v.GetRawText())}");
}
