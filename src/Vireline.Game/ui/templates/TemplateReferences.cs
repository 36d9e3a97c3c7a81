using System.Text.Json;

namespace Vireline.UI;

/// <summary>
/// The shape rules of template files and of one template naming another, checked on the JSON alone
/// (no component types needed), so the asset bundler fails the build on them: a node with
/// <c>"template": "NAME"</c> is built from prefab/NAME.json, its own name, "active", "rect" members
/// and components (by <c>"$type"</c>) overriding the template's root, its "children" added after the
/// template's, and its "overrides" (template part path → members) changing parts inside the template.
/// Reported: an unknown template, a cycle of templates, a member no node has, a rectangle given to an
/// object built without one, an override of a part the template lacks (or names twice), a part renamed
/// or replaced. This file is compiled into the game and into the bundler.
/// </summary>
internal static class TemplateReferences
{
    /// <summary>The member of a node that names the template it is built from.</summary>
    public const string TemplateKey = "template";
    /// <summary>The member of a referencing node that changes parts inside the template, by path.</summary>
    public const string OverridesKey = "overrides";
    /// <summary>The folder (inside the bundle and the asset folder) templates are referenced from.</summary>
    public const string Folder = "prefab";

    /// <summary>What is wrong with an override that renames a part.</summary>
    public const string PartRenamed = "a part keeps the name its template gives it (the template's paths lead to it by name)";
    /// <summary>What is wrong with an override that names a template.</summary>
    public const string PartRebuilt = "a part cannot be rebuilt from another template; add a new child instead";

    /// <summary>The members a node may have.</summary>
    public static readonly string[] NodeMembers = ["name", "active", "rect", "position", "scale", "rotation", "components", "children", TemplateKey, OverridesKey];
    /// <summary>The members an entry of "overrides" may have (a part keeps its name and its template).</summary>
    public static readonly string[] PartMembers = ["active", "rect", "position", "scale", "rotation", "components", "children"];
    /// <summary>The members of "rect".</summary>
    public static readonly string[] RectMembers = ["anchorMin", "anchorMax", "pivot", "position", "size"];

    /// <summary>
    /// Checks every template (prefab/NAME.json, by NAME) and scene (scenes/NAME.json); problems are added
    /// to <paramref name="errors"/> as "prefab/NAME.json: Root/Path: what".
    /// </summary>
    public static void Check(IReadOnlyDictionary<string, JsonElement> prefabs, IReadOnlyDictionary<string, JsonElement> scenes, List<string> errors)
    {
        var checker = new Checker(prefabs, errors);
        foreach (var name in prefabs.Keys.Order(StringComparer.Ordinal)) checker.ShapeOf(name);
        foreach (var (name, root) in scenes.OrderBy(s => s.Key, StringComparer.Ordinal)) checker.Compose(root, $"scenes/{name}.json", null);
    }

    /// <summary>The object names and component types a template builds, enough to check overrides against.</summary>
    private sealed class Part
    {
        public string name = "";
        public bool hasRect;
        public readonly List<string> components = new();
        public readonly List<Part> children = new();

        public Part Clone()
        {
            var copy = new Part { name = name, hasRect = hasRect };
            copy.components.AddRange(components);
            foreach (var c in children) copy.children.Add(c.Clone());
            return copy;
        }
    }

    private sealed class Checker(IReadOnlyDictionary<string, JsonElement> prefabs, List<string> errors)
    {
        private readonly Dictionary<string, Part> shapes = new(StringComparer.Ordinal);
        private readonly List<string> open = new();

        /// <summary>What prefab/<paramref name="name"/>.json builds, checked once; null while it is being built (a cycle) or when it is missing.</summary>
        public Part? ShapeOf(string name)
        {
            if (shapes.TryGetValue(name, out var done)) return done;
            if (open.Contains(name) || !prefabs.TryGetValue(name, out var root)) return null;
            open.Add(name);
            var shape = Compose(root, $"{Folder}/{name}.json", null);
            open.RemoveAt(open.Count - 1);
            shapes[name] = shape;
            return shape;
        }

        /// <summary>The shape of <paramref name="node"/>; <paramref name="parentWhere"/> is null for a file's root.</summary>
        public Part Compose(JsonElement node, string file, string? parentWhere)
        {
            bool named = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String;
            string label = named ? n.GetString()! : "Object";
            string where = parentWhere is null ? label : parentWhere + "/" + label;
            if (node.TryGetProperty("name", out var badName) && !named) Error(file, where, $"\"name\" must be a text, found {badName.GetRawText()}");
            UnknownMembers(node, NodeMembers, file, where, "a node");

            Part? shape = null;
            string? template = null;
            if (node.TryGetProperty(TemplateKey, out var t))
            {
                template = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                if (string.IsNullOrEmpty(template)) Error(file, where, $"\"{TemplateKey}\" must name a template of {Folder}/ (its file name without .json)");
                else if (open.Contains(template)) Error(file, where, "template cycle: " + string.Join(" → ", open.SkipWhile(o => o != template)) + " → " + template);
                else if (!prefabs.ContainsKey(template)) Error(file, where, $"no template '{template}' in {Folder}/");
                else shape = ShapeOf(template)?.Clone();
            }
            else if (node.TryGetProperty(OverridesKey, out _)) Error(file, where, $"\"{OverridesKey}\" is only for a node with a \"{TemplateKey}\"");

            bool hasRect = node.TryGetProperty("rect", out var rect);
            if (shape is null) shape = new Part { name = label, hasRect = hasRect };
            else
            {
                if (named) shape.name = label;
                if (hasRect && !shape.hasRect) Error(file, where, $"\"rect\" on a node whose template '{template}' builds its root without a rectangle");
            }
            if (hasRect) Rect(rect, file, where);
            if (node.TryGetProperty("components", out var comps)) Components(shape, comps, file, where, overriding: template is not null);
            if (template is not null && node.TryGetProperty(OverridesKey, out var overrides)) Overrides(shape, template, overrides, file, where);
            if (node.TryGetProperty("children", out var kids)) Children(shape, kids, file, where);
            return shape;
        }

        private void Overrides(Part shape, string template, JsonElement overrides, string file, string where)
        {
            if (overrides.ValueKind != JsonValueKind.Object)
            {
                Error(file, where, $"\"{OverridesKey}\" is an object of part path → members");
                return;
            }
            foreach (var o in overrides.EnumerateObject())
            {
                string at = where + "/" + o.Name;
                var part = Find(shape, o.Name, out var ambiguous);
                if (ambiguous is not null) { Error(file, at, $"'{template}' has two parts named '{ambiguous}' here: an override cannot tell them apart"); continue; }
                if (part is null || o.Name.Length == 0) { Error(file, where, $"\"{OverridesKey}\": '{template}' has no part '{o.Name}'"); continue; }
                if (o.Value.ValueKind != JsonValueKind.Object) { Error(file, at, "an override is an object of members"); continue; }
                if (o.Value.TryGetProperty("name", out _)) Error(file, at, PartRenamed);
                if (o.Value.TryGetProperty(TemplateKey, out _)) Error(file, at, PartRebuilt);
                UnknownMembers(o.Value, PartMembers.Append("name").Append(TemplateKey).ToArray(), file, at, "an override");
                if (o.Value.TryGetProperty("rect", out var rect))
                {
                    if (!part.hasRect) Error(file, at, $"\"rect\" on a part that '{template}' builds without a rectangle");
                    Rect(rect, file, at);
                }
                if (o.Value.TryGetProperty("components", out var comps)) Components(part, comps, file, at, overriding: true);
                if (o.Value.TryGetProperty("children", out var kids)) Children(part, kids, file, at);
            }
        }

        private void Children(Part shape, JsonElement kids, string file, string where)
        {
            if (kids.ValueKind != JsonValueKind.Array) { Error(file, where, "\"children\" is a list of nodes"); return; }
            foreach (var kid in kids.EnumerateArray())
            {
                if (kid.ValueKind == JsonValueKind.Object) shape.children.Add(Compose(kid, file, where));
                else Error(file, where, "a child is a JSON object");
            }
        }

        private void Components(Part shape, JsonElement comps, string file, string where, bool overriding)
        {
            if (comps.ValueKind != JsonValueKind.Array) { Error(file, where, "\"components\" is a list of components"); return; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var spec in comps.EnumerateArray())
            {
                if (spec.ValueKind != JsonValueKind.Object || !spec.TryGetProperty("$type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString()!.Length == 0)
                {
                    Error(file, where, "a component needs a \"$type\"");
                    continue;
                }
                var name = type.GetString()!;
                if (overriding && !seen.Add(name)) Error(file, where, $"'{name}' is given twice: an override names each component once");
                if (!shape.components.Contains(name)) shape.components.Add(name);
            }
        }

        private void Rect(JsonElement rect, string file, string where)
        {
            if (rect.ValueKind != JsonValueKind.Object) { Error(file, where, "\"rect\" is an object"); return; }
            UnknownMembers(rect, RectMembers, file, where, "\"rect\"");
        }

        /// <summary>The part at <paramref name="path"/> below <paramref name="root"/>; <paramref name="ambiguous"/> names a step two children share.</summary>
        private static Part? Find(Part root, string path, out string? ambiguous)
        {
            ambiguous = null;
            var current = root;
            foreach (var step in path.Split('/'))
            {
                if (step.Length == 0) continue;
                var matches = current.children.Where(c => c.name == step).Take(2).ToList();
                if (matches.Count == 0) return null;
                if (matches.Count > 1) { ambiguous = step; return null; }
                current = matches[0];
            }
            return current;
        }

        private void UnknownMembers(JsonElement obj, string[] allowed, string file, string where, string what)
        {
            foreach (var m in obj.EnumerateObject())
                if (Array.IndexOf(allowed, m.Name) < 0) Error(file, where, $"'{m.Name}' is not a member of {what} ({string.Join(", ", allowed)})");
        }

        private void Error(string file, string where, string message) => errors.Add($"{file}: {where}: {message}");
    }
}
