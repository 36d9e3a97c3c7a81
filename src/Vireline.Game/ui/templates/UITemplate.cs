using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>
/// A UI template (a window, a panel, a scene) as data: a tree of named objects, each with an optional
/// rectangle, its components and their field values. Fields that refer to objects or components of
/// the template hold a path from the template's root ("" for the root, "Container/OkButton"); they are
/// bound when a copy is made. Every copy is built afresh from the data, so copies share nothing but
/// textures.
/// </summary>
/// <remarks>
/// Node form: <c>{"name": "...", "active": true, "rect": {"anchorMin": [x, y], "anchorMax": [x, y],
/// "pivot": [x, y], "position": [x, y], "size": [w, h]}, "position": [x, y, z], "scale": [x, y, z],
/// "rotation": degrees, "components": [{"$type": "Image", "color": "#FFFFFFFF", ...}], "children": [...]}</c>.
/// A node with "rect" gets a rectangle transform. The root is built inactive and switched on (when
/// its "active" is not false) only after every field is set and bound, so components wake up whole.
/// </remarks>
public sealed class UITemplate
{
    /// <summary>The member of a component's entry that names its type (fields may be called "type" themselves).</summary>
    public const string TypeKey = "$type";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> requiredFields = new();
    private readonly JsonElement root;

    private UITemplate(string name, JsonElement root)
    {
        this.name = name;
        this.root = root;
    }

    /// <summary>The template's name.</summary>
    public string name { get; }

    /// <summary>The template in <paramref name="json"/>, or null (with the reason in <paramref name="errors"/>) when it is not a template.</summary>
    public static UITemplate? Parse(string name, string json, List<string> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{name}: a template is a JSON object");
                return null;
            }
            return new UITemplate(name, doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            errors.Add($"{name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Builds a new, unparented copy at the scene root. Problems (unknown types or fields, bad values,
    /// paths that lead nowhere, required fields left unset) are added to <paramref name="errors"/>;
    /// the copy is built as far as it can be.
    /// </summary>
    public ScreenObject Instantiate(Func<string, Texture2D?> textures, List<string> errors)
    {
        var build = new Build(this, textures, errors);
        var obj = build.Node(root, null, name);
        build.BindReferences(obj);
        foreach (var missing in UnboundFields(obj)) errors.Add($"{name}: {missing} is not set");
        if (!(root.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False)) obj.SetActive(true);
        return obj;
    }

    /// <summary>Every field marked <see cref="TemplateFieldAttribute"/> that is null in the tree under <paramref name="root"/>, as "path: Type.field".</summary>
    public static List<string> UnboundFields(ScreenObject root)
    {
        var result = new List<string>();
        var stack = new Stack<ScreenObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.GetComponents<Component>())
                foreach (var f in RequiredFields(c.GetType()))
                {
                    var v = f.GetValue(c);
                    if (v is null || (v is EngineObject eo && !eo) || (v is ICollection col && col.Count == 0))
                        result.Add($"{o.GetPath()}: {c.GetType().Name}.{f.Name}");
                }
            for (int i = o.childCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
        return result;
    }

    /// <summary>The fields of <paramref name="type"/> that a template must set.</summary>
    public static FieldInfo[] RequiredFields(Type type) => requiredFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(TemplateFieldAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    private sealed class Build(UITemplate template, Func<string, Texture2D?> textures, List<string> errors)
    {
        private readonly List<(object target, MemberInfo member, JsonElement value, string where)> references = new();

        public ScreenObject Node(JsonElement node, ScreenObject? parent, string where)
        {
            string objName = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
            bool hasRect = node.TryGetProperty("rect", out var rect);
            var obj = hasRect ? new ScreenObject(objName, typeof(RectTransform)) : new ScreenObject(objName);
            // Components wake up only when the whole copy is ready (see Instantiate).
            if (parent is null) obj.SetActive(false);
            else
            {
                obj.SetParent(parent, false);
                if (node.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False) obj.SetActive(false);
            }
            where = parent is null ? template.name : where + "/" + objName;

            if (hasRect) ApplyRect((RectTransform)obj.transform, rect, where);
            Try(where, () =>
            {
                if (node.TryGetProperty("position", out var p)) obj.transform.localPosition = (Vector3)TemplateValues.Convert(p, typeof(Vector3), textures)!;
                if (node.TryGetProperty("scale", out var s)) obj.transform.localScale = (Vector3)TemplateValues.Convert(s, typeof(Vector3), textures)!;
                if (node.TryGetProperty("rotation", out var r)) obj.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.GetSingle() * MathF.PI / 180f);
            });

            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var spec in comps.EnumerateArray()) Component(obj, spec, where);

            if (node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
                foreach (var kid in kids.EnumerateArray())
                {
                    if (kid.ValueKind == JsonValueKind.Object) Node(kid, obj, where);
                    else errors.Add($"{where}: a child is a JSON object");
                }
            return obj;
        }

        private void ApplyRect(RectTransform rt, JsonElement rect, string where) => Try(where, () =>
        {
            Vector2 Read(string key, Vector2 fallback) =>
                rect.TryGetProperty(key, out var v) ? (Vector2)TemplateValues.Convert(v, typeof(Vector2), textures)! : fallback;
            var half = new Vector2(0.5f);
            rt.SetLayout(Read("anchorMin", half), Read("anchorMax", half), Read("pivot", half), Read("position", Vector2.Zero), Read("size", new Vector2(100)));
        });

        private void Component(ScreenObject obj, JsonElement spec, string where)
        {
            if (spec.ValueKind != JsonValueKind.Object || !spec.TryGetProperty(TypeKey, out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                errors.Add($"{where}: a component needs a \"{TypeKey}\"");
                return;
            }
            var type = TemplateTypes.Resolve(typeName.GetString()!);
            if (type is null || typeof(Transform).IsAssignableFrom(type))
            {
                errors.Add($"{where}: no component type '{typeName.GetString()}'");
                return;
            }
            var c = obj.GetComponent(type) is { } existing && existing.GetType() == type ? existing : obj.AddComponent(type);
            Members(c, spec, where + "." + type.Name);
        }

        private void Members(object target, JsonElement spec, string where)
        {
            foreach (var m in spec.EnumerateObject())
            {
                if (m.Name == TypeKey) continue;
                var member = TemplateValues.FindMember(target.GetType(), m.Name);
                if (member is null)
                {
                    errors.Add($"{where}: no field '{m.Name}'");
                    continue;
                }
                var type = TemplateValues.TypeOf(member);
                if (TemplateValues.IsReference(type) || TemplateValues.ElementOf(type) is { } e && TemplateValues.IsReference(e))
                {
                    references.Add((target, member, m.Value.Clone(), where + "." + m.Name));
                    continue;
                }
                Try(where + "." + m.Name, () =>
                {
                    if (m.Value.ValueKind == JsonValueKind.Object && IsPlainObject(type))
                    {
                        var current = TemplateValues.Get(member, target);
                        if (current is null)
                        {
                            current = Activator.CreateInstance(type)!;
                            TemplateValues.Set(member, target, current);
                        }
                        Members(current, m.Value, where + "." + m.Name);
                        return;
                    }
                    if (!TemplateValues.CanAssign(member)) throw new FormatException("the field cannot be written");
                    TemplateValues.Set(member, target, TemplateValues.Convert(m.Value, type, textures));
                });
            }
        }

        private static bool IsPlainObject(Type t) => t.IsClass && t != typeof(string) && t != typeof(Sprite) && !typeof(EngineObject).IsAssignableFrom(t) && TemplateValues.ElementOf(t) is null;

        public void BindReferences(ScreenObject root)
        {
            foreach (var (target, member, value, where) in references)
                Try(where, () =>
                {
                    var type = TemplateValues.TypeOf(member);
                    if (TemplateValues.ElementOf(type) is { } element)
                    {
                        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("expected a list of paths");
                        var items = value.EnumerateArray().Select(v => Resolve(root, v, element)).ToList();
                        var converted = type.IsArray ? (object)ToArray(items, element) : ToList(items, type);
                        TemplateValues.Set(member, target, converted);
                    }
                    else TemplateValues.Set(member, target, Resolve(root, value, type));
                });
        }

        private static Array ToArray(List<object?> items, Type element)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }

        private static IList ToList(List<object?> items, Type type)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }

        private static object? Resolve(ScreenObject root, JsonElement value, Type type)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.String) throw new FormatException("expected a path inside the template");
            var path = value.GetString()!;
            var obj = path is "" or "." ? root : root.Find(path) ?? throw new FormatException($"no object at '{path}'");
            if (type == typeof(ScreenObject)) return obj;
            return obj.GetComponent(type) ?? throw new FormatException($"'{path}' has no {type.Name}");
        }

        private void Try(string where, Action action)
        {
            try { action(); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or TargetInvocationException or InvalidCastException)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                errors.Add($"{where}: {inner.Message}");
            }
        }
    }
}
