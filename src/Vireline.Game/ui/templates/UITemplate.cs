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
/// A node with <c>"template": "NAME"</c> is built from that template and changed by its own members
/// and <c>"overrides"</c> (see <see cref="TemplateReferences"/> and assets/TEMPLATES.md).
/// </remarks>
public sealed partial class UITemplate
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
    /// paths that lead nowhere, required fields left unset, templates that cannot be found) are added
    /// to <paramref name="errors"/>; the copy is built as far as it can be. A node naming another
    /// template with <c>"template"</c> is built from the one <paramref name="templates"/> gives for that name.
    /// </summary>
    public ScreenObject Instantiate(Func<string, Texture2D?> textures, List<string> errors, Func<string, UITemplate?>? templates = null)
    {
        var build = new Build(this, textures, errors, templates);
        var obj = build.Root();
        build.BindReferences();
        foreach (var missing in UnboundFields(obj)) errors.Add($"{name}: {missing} is not set");
        if (build.RootActive(root)) obj.SetActive(true);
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
}
