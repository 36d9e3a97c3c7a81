/*
 * Builds one copy of a template as a tree of screen objects. Root starts at the template's root
 * node; Node makes an object and Members fills it in, going back to Node for children, while
 * Include builds a node from another template and then lays the node's own changes over it. Fields
 * that hold paths are only recorded on the way, so BindReferences has to run after Root, when
 * every object they may lead to exists. RootActive works on the JSON alone and tells whether the
 * copy should be on. Problems go to the shared error list with the place they occurred, and
 * building goes on.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.UI;

public sealed partial class UITemplate
{
    /// <summary>One template file being built: the paths written in it lead from the object its root became.</summary>
    private sealed class Scope(UITemplate template)
    {
        public readonly UITemplate template = template;
        /// <summary>
        /// Set by the first object made for the file and then kept. When the file's root itself
        /// names a template, both files' scopes end up with the same object.
        /// </summary>
        public ScreenObject? root;
    }

    /// <summary>
    /// What the nodes naming a template change on that template's root before it is built: its name,
    /// its "active" switch and its rectangle members (outermost node first, each member taken from the
    /// first that has it).
    /// </summary>
    private readonly record struct RootOverride(string? name, JsonElement? active, IReadOnlyList<JsonElement> rects)
    {
        public static readonly RootOverride None = new(null, null, []);
    }

    /// <summary>
    /// Builds one copy. A node naming a template is built from that template's root, then this node's
    /// components (merged by type), "overrides" (parts of the template by path) and children are added
    /// on top, so the outermost file's word is the last one. Paths resolve from the root of the file
    /// they are written in, whichever object that root became.
    /// </summary>
    private sealed class Build(UITemplate template, Func<string, Texture2D?> textures, List<string> errors, Func<string, UITemplate?>? templates)
    {
        /// <summary>
        /// Kept in the order the values were met. Included templates are built before the changes
        /// of the node naming them, so the outer file's entry comes later and overwrites theirs.
        /// </summary>
        private readonly List<(object target, MemberInfo member, JsonElement value, string where, Scope scope)> references = new();
        // The templates being built, outermost first: naming one of them again is a cycle.
        private readonly List<string> open = new();

        /// <summary>
        /// The object returned is still switched off, and its path-valued fields are not yet set.
        /// </summary>
        public ScreenObject Root()
        {
            // The template counts as open from the start, so one that names itself is reported as
            // a cycle.
            open.Add(template.name);
            return Node(template.root, null, null, new Scope(template), RootOverride.None);
        }

        /// <summary>Whether the copy is switched on once built: the root's "active", or that of the template it names.</summary>
        public bool RootActive(JsonElement node)
        {
            // Remembers the names followed, so templates that name each other in a circle end the
            // loop instead of running forever.
            var seen = new HashSet<string>(StringComparer.Ordinal) { template.name };
            while (true)
            {
                // The outermost "active" decides, and anything but a JSON false means on. If A has
                // none and names B, whose root has "active": false, the answer is false.
                if (node.TryGetProperty("active", out var a)) return a.ValueKind != JsonValueKind.False;
                if (!(node.TryGetProperty(TemplateReferences.TemplateKey, out var t) && t.ValueKind == JsonValueKind.String
                      && seen.Add(t.GetString()!) && templates?.Invoke(t.GetString()!) is { } inner)) return true;
                node = inner.root;
            }
        }

        private static string NameOf(JsonElement node) =>
            node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";

        /// <summary>
        /// With no parent the label is the name of the template being copied, not of the object, so
        /// messages from the root of an included template start with the outermost template too.
        /// </summary>
        private string Where(string? parentWhere, string objName) => parentWhere is null ? template.name : parentWhere + "/" + objName;

        /// <summary>
        /// Makes the object for a node and everything below it. The root override holds what outer
        /// nodes naming this template have asked for; it applies to this one object and is not
        /// passed to its children.
        /// </summary>
        private ScreenObject Node(JsonElement node, ScreenObject? parent, string? parentWhere, Scope scope, RootOverride over)
        {
            // Include returns null only after reporting why, and the node is then built below as
            // if it named no template.
            if (node.TryGetProperty(TemplateReferences.TemplateKey, out var named) && Include(node, named, parent, parentWhere, scope, over) is { } included)
                return included;

            string objName = over.name ?? NameOf(node);
            // The kind of transform is fixed when the object is made, so only the node that really
            // creates it decides; a "rect" from an outer node cannot add a rectangle.
            bool hasRect = node.TryGetProperty("rect", out var rect);
            var obj = hasRect ? new ScreenObject(objName, typeof(RectTransform)) : new ScreenObject(objName);
            scope.root ??= obj;
            // Components wake up only when the whole copy is ready (see Instantiate).
            if (parent is null) obj.SetActive(false);
            else
            {
                obj.SetParent(parent, false);
                // Applies to objects with a parent. The root stays off whatever its "active" says,
                // and RootActive answers for it.
                var active = over.active ?? (node.TryGetProperty("active", out var act) ? act : null);
                if (active is { ValueKind: JsonValueKind.False }) obj.SetActive(false);
            }
            var where = Where(parentWhere, objName);

            if (hasRect)
            {
                // The template's own rectangle goes last, since ApplyRect takes each member from
                // the first entry that has it. If an outer node gives only "size", the anchors and
                // pivot still come from here.
                var rects = new List<JsonElement>(over.rects) { rect };
                ApplyRect((RectTransform)obj.transform, rects, where, fresh: true);
            }
            else if (over.rects.Count > 0) errors.Add($"{where}: \"rect\" on a node whose template builds its root without a rectangle");
            Members(obj, node, where, scope);
            return obj;
        }

        /// <summary>Placement and components (<paramref name="own"/>) and children of <paramref name="node"/> on <paramref name="obj"/>.</summary>
        private void Members(ScreenObject obj, JsonElement node, string where, Scope scope, bool own = true, bool children = true)
        {
            // The three share one Try: a bad "position" is reported and leaves scale and rotation
            // unset, while components and children are still handled.
            if (own) Try(where, () =>
            {
                if (node.TryGetProperty("position", out var p)) obj.transform.localPosition = (Vector3)TemplateValues.Convert(p, typeof(Vector3), textures)!;
                if (node.TryGetProperty("scale", out var s)) obj.transform.localScale = (Vector3)TemplateValues.Convert(s, typeof(Vector3), textures)!;
                // Written in degrees about z, so 90 becomes π/2 radians. GetSingle throws
                // InvalidOperationException for anything but a number, which Try reports.
                if (node.TryGetProperty("rotation", out var r)) obj.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.GetSingle() * MathF.PI / 180f);
            });

            if (own && node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var spec in comps.EnumerateArray()) Component(obj, spec, where, scope);

            if (children && node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
                foreach (var kid in kids.EnumerateArray())
                {
                    // The child shares this file's scope, so paths written in it start from the
                    // file's root and not from the child.
                    if (kid.ValueKind == JsonValueKind.Object) Node(kid, obj, where, scope, RootOverride.None);
                    else errors.Add($"{where}: a child is a JSON object");
                }
        }

        /// <summary>
        /// <paramref name="node"/> built from the template it names, or null (reported) when that
        /// template cannot be had: the node is then built from its own members alone.
        /// </summary>
        private ScreenObject? Include(JsonElement node, JsonElement named, ScreenObject? parent, string? parentWhere, Scope scope, RootOverride outer)
        {
            // Uses the name the object would finally get, so an outer node's name comes before
            // this node's.
            var label = Where(parentWhere, outer.name ?? NameOf(node));
            var name = named.ValueKind == JsonValueKind.String ? named.GetString() : null;
            if (string.IsNullOrEmpty(name))
            {
                errors.Add($"{label}: \"{TemplateReferences.TemplateKey}\" must name a template");
                return null;
            }
            if (open.Contains(name))
            {
                // Shows only the loop itself: with A, B and C open, naming B from C gives "B → C →
                // B".
                errors.Add($"{label}: template cycle: {string.Join(" → ", open.SkipWhile(o => o != name))} → {name}");
                return null;
            }
            var included = templates?.Invoke(name);
            if (included is null)
            {
                errors.Add($"{label}: no template '{name}'");
                return null;
            }

            // The outer node's word wins over this one's, which wins over the template root's.
            var rects = new List<JsonElement>(outer.rects);
            // Added after the outer entries and before the template root's own, which Node
            // appends.
            if (node.TryGetProperty("rect", out var rect)) rects.Add(rect);
            var over = new RootOverride(
                outer.name ?? (node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null),
                outer.active ?? (node.TryGetProperty("active", out var a) ? a : null),
                rects);
            // Open only while the template's own nodes are built. The node's added children come
            // after the removal, so they may name the same template again without being taken for
            // a cycle.
            open.Add(name);
            // The new scope makes paths written in the included file start from its own root,
            // wherever that object hangs in the copy.
            var obj = Node(included.root, parent, parentWhere, new Scope(included), over);
            open.RemoveAt(open.Count - 1);
            scope.root ??= obj;

            var where = Where(parentWhere, obj.name);
            // Own components first, then overrides, and children last: "overrides" is thus matched
            // against the parts the template built, before this node's children could be found by
            // the same path.
            Members(obj, node, where, scope, children: false);
            if (node.TryGetProperty(TemplateReferences.OverridesKey, out var overrides)) Overrides(obj, overrides, where, scope, name);
            Members(obj, node, where, scope, own: false);
            return obj;
        }

        /// <summary>Changes parts of an included template: "overrides" maps a path from its root to the members to change.</summary>
        private void Overrides(ScreenObject obj, JsonElement overrides, string where, Scope scope, string name)
        {
            if (overrides.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{where}: \"{TemplateReferences.OverridesKey}\" is an object of part path → members");
                return;
            }
            foreach (var o in overrides.EnumerateObject())
            {
                // An empty path is refused; changes to the template's root are written on the
                // naming node itself.
                var part = o.Name.Length == 0 ? null : obj.Find(o.Name);
                if (part is null)
                {
                    errors.Add($"{where}: \"{TemplateReferences.OverridesKey}\": '{name}' has no part '{o.Name}'");
                    continue;
                }
                var at = where + "/" + o.Name;
                if (o.Value.ValueKind != JsonValueKind.Object)
                {
                    errors.Add($"{at}: an override is an object of members");
                    continue;
                }
                // A forbidden "name" or "template" is reported and otherwise ignored; the other
                // members of the override still take effect.
                if (o.Value.TryGetProperty("name", out _)) errors.Add($"{at}: {TemplateReferences.PartRenamed}");
                if (o.Value.TryGetProperty(TemplateReferences.TemplateKey, out _)) errors.Add($"{at}: {TemplateReferences.PartRebuilt}");
                // Here true matters as well: it switches on a part that the template left off. Any
                // other kind of value leaves the part as it is.
                if (o.Value.TryGetProperty("active", out var act) && act.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    part.SetActive(act.ValueKind == JsonValueKind.True);
                if (o.Value.TryGetProperty("rect", out var rect))
                {
                    // Not fresh, so {"size": [200, 40]} changes the size alone and keeps the
                    // anchors, pivot and position the template gave.
                    if (part.transform is RectTransform rt) ApplyRect(rt, [rect], at, fresh: false);
                    else errors.Add($"{at}: \"rect\" on a part that '{name}' builds without a rectangle");
                }
                // Uses the scope of the file the override is written in, so its paths start from
                // that file's root, not from the changed part or the included template.
                Members(part, o.Value, at, scope);
            }
        }

        /// <summary>
        /// Sets the rectangle from <paramref name="rects"/>, each member from the first that has it, else
        /// the default (centre, centre, 0, 100 × 100) on a <paramref name="fresh"/> rectangle or its current value.
        /// </summary>
        private void ApplyRect(RectTransform rt, IReadOnlyList<JsonElement> rects, string where, bool fresh) => Try(where, () =>
        {
            var half = new Vector2(0.5f);
            Vector2 Read(string key, Vector2 fallback)
            {
                foreach (var rect in rects)
                    if (rect.TryGetProperty(key, out var v)) return (Vector2)TemplateValues.Convert(v, typeof(Vector2), textures)!;
                return fallback;
            }
            // All five values are read before SetLayout is called, so one bad member leaves the
            // whole rectangle unchanged.
            rt.SetLayout(Read("anchorMin", fresh ? half : rt.anchorMin), Read("anchorMax", fresh ? half : rt.anchorMax), Read("pivot", fresh ? half : rt.pivot),
                Read("position", fresh ? Vector2.Zero : rt.anchoredPosition), Read("size", fresh ? new Vector2(100) : rt.sizeDelta));
        });

        private void Component(ScreenObject obj, JsonElement spec, string where, Scope scope)
        {
            if (spec.ValueKind != JsonValueKind.Object || !spec.TryGetProperty(TypeKey, out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                errors.Add($"{where}: a component needs a \"{TypeKey}\"");
                return;
            }
            var type = TemplateTypes.Resolve(typeName.GetString()!);
            // Transforms are refused because an object receives its transform when it is made,
            // according to whether its node has a "rect".
            if (type is null || typeof(Transform).IsAssignableFrom(type))
            {
                errors.Add($"{where}: no component type '{typeName.GetString()}'");
                return;
            }
            // A component of a type the object has already (from its template) takes the new members.
            var c = obj.GetComponent(type) is { } existing && existing.GetType() == type ? existing : obj.AddComponent(type);
            Fields(c, spec, where + "." + type.Name, scope);
        }

        /// <summary>
        /// Sets the members of a component, or of a plain object inside one, from JSON. Each member
        /// has its own Try, so a bad one is reported and the rest are still set.
        /// </summary>
        private void Fields(object target, JsonElement spec, string where, Scope scope)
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
                    // Put off because the path may lead to an object not built yet. The clone
                    // keeps the value usable even if its JSON document is disposed before binding.
                    references.Add((target, member, m.Value.Clone(), where + "." + m.Name, scope));
                    continue;
                }
                Try(where + "." + m.Name, () =>
                {
                    // A plain object is changed in place: members the JSON leaves out keep their
                    // values, and a read-only field works too as long as it already holds an
                    // object.
                    if (m.Value.ValueKind == JsonValueKind.Object && IsPlainObject(type))
                    {
                        var current = TemplateValues.Get(member, target);
                        if (current is null)
                        {
                            current = Activator.CreateInstance(type)!;
                            TemplateValues.Set(member, target, current);
                        }
                        Fields(current, m.Value, where + "." + m.Name, scope);
                        return;
                    }
                    if (!TemplateValues.CanAssign(member)) throw new FormatException("the field cannot be written");
                    TemplateValues.Set(member, target, TemplateValues.Convert(m.Value, type, textures));
                });
            }
        }

        /// <summary>
        /// Structs are left out because reflection would hand back a boxed copy, and changes to it
        /// would be lost. Sprites are left out because their JSON object form is read by
        /// TemplateValues.Convert.
        /// </summary>
        private static bool IsPlainObject(Type t) => t.IsClass && t != typeof(string) && t != typeof(Sprite) && !typeof(EngineObject).IsAssignableFrom(t) && TemplateValues.ElementOf(t) is null;

        /// <summary>Binds every path-valued field, from the root of the file it was written in; a later file's value wins.</summary>
        public void BindReferences()
        {
            foreach (var (target, member, value, where, scope) in references)
                Try(where, () =>
                {
                    var root = scope.root!;
                    var type = TemplateValues.TypeOf(member);
                    if (TemplateValues.ElementOf(type) is { } element)
                    {
                        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("expected a list of paths");
                        // A single bad path throws before anything is stored, so the field keeps
                        // its former list. A good list replaces the former one whole.
                        var items = value.EnumerateArray().Select(v => Resolve(root, v, element)).ToList();
                        var converted = type.IsArray ? (object)ToArray(items, element) : ToList(items, type);
                        TemplateValues.Set(member, target, converted);
                    }
                    else TemplateValues.Set(member, target, Resolve(root, value, type));
                });
        }

        private static Array ToArray(List<object?> items, Type element)
        {
            // Made with the real element type, as an object array could not be stored in a field
            // of, say, type Image[].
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
            // An explicit null clears the field, which lets an outer file undo a reference set by
            // its template.
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.String) throw new FormatException("expected a path inside the template");
            var path = value.GetString()!;
            // Both "" and "." mean the root of the file the path was written in.
            var obj = path is "" or "." ? root : root.Find(path) ?? throw new FormatException($"no object at '{path}'");
            // A screen object is what the path itself leads to; for other types the component is
            // looked up on that object.
            if (type == typeof(ScreenObject)) return obj;
            return obj.GetComponent(type) ?? throw new FormatException($"'{path}' has no {type.Name}");
        }

        private void Try(string where, Action action)
        {
            // Catches the kinds of exception that bad template values lead to and turns them into
            // error entries; other kinds go up to the caller.
            try { action(); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or TargetInvocationException or InvalidCastException)
            {
                // Reflection wraps what a property setter or constructor throws, so the inner
                // exception's message is the one that tells the cause.
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                errors.Add($"{where}: {inner.Message}");
            }
        }
    }
}
