using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Locale;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

/// <summary>
/// The gallery panels build their tiles from the tile templates. Templates/before holds the panels
/// as they were written before, every tile spelled out: a panel built from the shipped bundle must
/// be the same tree, object for object and field for field.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TileTemplateTests
{
    private static readonly string Before = Path.Combine(AppContext.BaseDirectory, "Popups", "Templates", "before");

    [Theory]
    [InlineData("LibraryPanel", "LibraryTile", 5)]
    [InlineData("DailyPanel", "DailyTile", 5)]
    [InlineData("WorksPanel", "WorksTile", 5)]
    public void A_panel_built_from_its_tile_template_is_the_tree_it_was_when_every_tile_was_written_out(string panel, string tile, int tiles)
    {
        // Each copy in an engine of its own, so that even the engine's bookkeeping starts alike.
        List<string> expected, actual;
        using (var ui = new UiFixture())
        {
            var errors = new List<string>();
            var old = UITemplate.Parse(panel, File.ReadAllText(Path.Combine(Before, panel + ".json")), errors)!.Instantiate(PrefabModule.Instance!.GetTexture, errors);
            Assert.Empty(errors);
            expected = Describe(old);
        }
        using (var ui = new UiFixture())
        {
            var shipped = PrefabModule.Instance!.CreateObject(panel)!;
            Assert.Empty(ui.Errors);
            actual = Describe(shipped);
        }
        Assert.True(expected.Count > 300, $"{panel}: only {expected.Count} lines described");
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            Assert.True(expected[i] == actual[i], $"{panel}, line {i}:\n  before: {expected[i]}\n  now:    {actual[i]}");
        Assert.Equal(expected.Count, actual.Count);

        // The proof is about something: the shipped panel names the tile template, the old one does not.
        var text = ShippedText(panel);
        Assert.Equal(tiles, CountOf(text, $"\"template\": \"{tile}\""));
        Assert.DoesNotContain("\"template\"", File.ReadAllText(Path.Combine(Before, panel + ".json")));
    }

    private static string ShippedText(string panel)
    {
        var bundle = ResourceBundle.LoadFromFile(Path.Combine(TestBundle.ShippedStreamingAssets, "prefab.assetbundle"))!;
        try { return bundle.LoadText("prefab/" + panel + ".json")!; }
        finally { bundle.Unload(); }
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// One line per object (name, switch, placement) and per field of each component, in tree and
    /// component order; objects and components are written as paths from the root, so two copies
    /// compare equal when they are built alike.
    /// </summary>
    internal static List<string> Describe(ScreenObject root)
    {
        var lines = new List<string>();
        void Walk(ScreenObject o)
        {
            var path = PathIn(root, o);
            var t = o.transform;
            lines.Add($"{path} active={o.activeSelf} pos={t.localPosition} scale={t.localScale} rot={t.localRotation} children={o.childCount}");
            if (t is RectTransform rt)
                lines.Add($"{path} rect min={rt.anchorMin} max={rt.anchorMax} pivot={rt.pivot} at={rt.anchoredPosition} size={rt.sizeDelta}");
            var comps = o.GetComponents<Component>();
            for (int i = 0; i < comps.Length; i++)
            {
                var c = comps[i];
                lines.Add($"{path} [{i}] {c.GetType().FullName}");
                foreach (var f in FieldsOf(c.GetType()))
                    lines.Add($"{path} [{i}] .{f.Name} = {Value(f.GetValue(c), root, 0, new HashSet<object>(ReferenceEqualityComparer.Instance))}");
            }
            for (int k = 0; k < o.childCount; k++) Walk(o.GetChild(k));
        }
        Walk(root);
        return lines;
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Every engine object has its own number; nothing else may differ.
                if (!(f.DeclaringType == typeof(EngineObject) && f.Name == "instanceId")) yield return f;
    }

    private static string PathIn(ScreenObject root, ScreenObject o) => o == root ? "/" : PathIn(root, o.parent!) .TrimEnd('/') + "/" + o.name;

    private static string Value(object? v, ScreenObject root, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case IFormattable f when v.GetType().IsPrimitive || v is Enum || v is decimal: return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case ScreenObject o: return Owned(root, o);
            case Component c: return Owned(root, c.screenObject) + "#" + c.GetType().Name + ":" + Array.IndexOf(c.screenObject.GetComponents<Component>(), c);
            case Texture tex: return "texture " + tex.name + " " + tex.width + "x" + tex.height;
            case Sprite sp: return $"sprite {sp.name} {Value(sp.texture, root, depth, seen)} border={sp.border} rect={sp.rect}";
            case Delegate d: return "delegate " + string.Join(",", d.GetInvocationList().Select(x => x.Method.DeclaringType?.Name + "." + x.Method.Name));
            case Type type: return "type " + type.FullName;
        }
        var vt = v.GetType();
        if (vt.IsValueType && vt.Namespace is "System.Numerics" or "Vireline.Engine") return v.ToString()!;
        if (depth > 4 || !seen.Add(v)) return vt.Name + " (seen)";
        var sb = new StringBuilder();
        if (v is IEnumerable list)
        {
            sb.Append('[');
            foreach (var item in list) sb.Append(Value(item, root, depth + 1, seen)).Append(", ");
            return sb.Append(']').ToString();
        }
        sb.Append(vt.Name).Append(" {");
        foreach (var f in FieldsOf(vt)) sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(v), root, depth + 1, seen));
        return sb.Append(" }").ToString();
    }

    private static string Owned(ScreenObject root, ScreenObject o) => o == root || o.IsChildOf(root) ? "object " + PathIn(root, o) : "outside " + o.name;
}
