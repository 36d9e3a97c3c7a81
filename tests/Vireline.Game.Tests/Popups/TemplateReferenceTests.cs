/*
 * Tests templates that refer to other templates, at load time and at bundling time. For loading,
 * Build parses a panel and a small library into one error list and instantiates the panel with a
 * lookup by name; the tests then inspect the merged objects. For bundling, Assets writes JSON
 * files to a temporary folder and BundleBuilder packs them, reporting faults by file and place.
 * The extern alias must stand before the using lines, and it gives the bundler assembly a root
 * name of its own, through which its namespace is imported.
 */
extern alias bundler;

using System.Numerics;
using bundler::Vireline.Bundler;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

/// <summary>
/// A node naming another template with "template": what it overrides and adds, where its paths lead,
/// and the faults the loader and the bundler report.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TemplateReferenceTests
{
    /// <summary>
    /// weight starts at 1 while the card sets 2, so a kept template value can be told from a field
    /// that was never set.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public Text? label;
        public ScreenObject? part;
        public int count;
        public float weight = 1;
        public string? awakeSaw;

        protected override void Awake() => awakeSaw = label?.text;
    }

    /// <summary>
    /// A nested type is written with a plus sign, as reflection names it. It is a constant because
    /// Card, itself a constant, inserts it.
    /// </summary>
    private const string ProbeType = "Vireline.Game.Tests.Popups.TemplateReferenceTests+Probe";

    /// <summary>A card: its probe's paths lead from the card's own root.</summary>
    private const string Card = $$"""
    { "name": "Card", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "size": [-10, -20] },
      "components": [ { "$type": "{{ProbeType}}", "label": "Face/Caption", "part": "Face", "count": 3, "weight": 2 } ],
      "children": [
        { "name": "Face", "rect": {}, "components": [ { "$type": "Image", "color": "#FF0000" } ],
          "children": [ { "name": "Caption", "rect": { "size": [50, 10] }, "components": [ { "$type": "Text", "text": "card" } ] } ] },
        { "name": "Back", "rect": {}, "active": false } ] }
    """;

    /// <summary>
    /// The outer text is always parsed under the name "Panel", so its messages start there whatever
    /// the JSON calls the root. The lookup returns null for a name not in the library, which leads
    /// to the "no template" fault. Library names must differ, or building the dictionary throws.
    /// </summary>
    private static (ScreenObject obj, List<string> errors) Build(string json, params (string name, string json)[] library)
    {
        TemplateTypes.Register(typeof(TemplateReferenceTests).Assembly);
        var errors = new List<string>();
        var templates = library.ToDictionary(l => l.name, l => UITemplate.Parse(l.name, l.json, errors)!);
        var obj = UITemplate.Parse("Panel", json, errors)!.Instantiate(_ => null, errors, n => templates.GetValueOrDefault(n));
        return (obj, errors);
    }

    [Fact]
    public void A_node_naming_a_template_overrides_its_root_adds_to_it_and_keeps_each_files_paths_leading_from_that_files_root()
    {
        using var ui = new UiFixture();
        // Left uses most of what a reference may carry: rectangle, merged and new components,
        // overrides by path and an added child. Right changes only its name and active state, and
        // so shows what the untouched card looks like.
        var (panel, errors) = Build($$"""
        { "name": "Panel", "rect": {},
          "components": [ { "$type": "{{ProbeType}}", "label": "Left/Face/Caption", "part": "Left/Extra" } ],
          "children": [
            { "name": "Left", "template": "Card", "rect": { "anchorMax": [0.5, 1] },
              "components": [ { "$type": "{{ProbeType}}", "count": 9, "part": "Left/Extra" }, { "$type": "Image", "color": "#00FF00" } ],
              "overrides": { "Face/Caption": { "rect": { "position": [4, 5] }, "components": [ { "$type": "Text", "text": "left" } ] },
                             "Back": { "active": true } },
              "children": [ { "name": "Extra", "rect": {} } ] },
            { "name": "Right", "template": "Card", "active": false } ] }
        """, ("Card", Card));
        Assert.Empty(errors);
        var left = panel.Find("Left")!;
        var right = panel.Find("Right")!;

        // The node's name and rectangle members win; the template's other members stay.
        var rt = (RectTransform)left.transform;
        // Only anchorMax comes from the node, (0.5, 1) in place of (1, 1). The other three values
        // are the card's.
        Assert.Equal((new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(-10, -20)), (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta));
        Assert.Equal(new Vector2(1, 1), ((RectTransform)right.transform).anchorMax);
        Assert.False(right.activeSelf);
        Assert.True(left.activeSelf);

        // Components merge by type, in the template's order, the new ones after; fields the node leaves alone keep the template's values.
        var comps = left.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType()).ToArray();
        // Transforms are filtered out because they come with the object and are not listed under
        // "components".
        Assert.Equal(new[] { typeof(Probe), typeof(Image) }, comps);
        var probe = left.GetComponent<Probe>()!;
        // The node sets count to 9 over the card's 3 and says nothing of weight, which keeps the
        // card's 2.
        Assert.Equal((9, 2f), (probe.count, probe.weight));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)left.GetComponent<Image>()!.color);
        // The template's path leads from the card ("Face/Caption"), the panel's from the panel ("Left/Extra").
        Assert.Same(left.Find("Face/Caption")!.GetComponent<Text>(), probe.label);
        // The path is "Left/Extra" although the component sits on Left itself: it was written in
        // the panel, so it starts at the panel's root. It replaces the card's own "Face".
        Assert.Same(left.Find("Extra"), probe.part);
        // The same field left alone still follows the card's path, and lands in Right's own copy
        // of Face.
        Assert.Same(right.Find("Face"), right.GetComponent<Probe>()!.part);
        var outer = panel.GetComponent<Probe>()!;
        // A path in the panel can reach into a part that exists only once the card has been built.
        Assert.Same(probe.label, outer.label);
        Assert.Same(left.Find("Extra"), outer.part);

        // Parts inside the template change by path; added children come after the template's.
        var caption = left.Find("Face/Caption")!;
        Assert.Equal("left", caption.GetComponent<Text>()!.text);
        // The override gives a position but no size, so the size stays at the card's (50, 10).
        Assert.Equal((new Vector2(4, 5), new Vector2(50, 10)), (((RectTransform)caption.transform).anchoredPosition, ((RectTransform)caption.transform).sizeDelta));
        Assert.Equal("card", right.Find("Face/Caption")!.GetComponent<Text>()!.text);
        Assert.True(left.Find("Back")!.activeSelf);
        // Back is stored inactive in the card. Switching it on for Left must not change the shared
        // template, so Right's stays off.
        Assert.False(right.Find("Back")!.activeSelf);
        Assert.Equal(new[] { "Face", "Back", "Extra" }, Enumerable.Range(0, left.childCount).Select(i => left.GetChild(i).name));
        // Copies share nothing, and every component woke up with its fields bound.
        Assert.NotSame(probe.label, right.GetComponent<Probe>()!.label);
        // "left" and not "card" shows that the override was applied before Awake ran.
        Assert.Equal("left", probe.awakeSaw);
    }

    [Fact]
    public void A_template_whose_root_names_another_is_built_from_both_and_switched_on_by_the_outermost_word()
    {
        using var ui = new UiFixture();
        // The library name and the root's name in the JSON differ on purpose, since "template"
        // refers to the library name.
        var blue = ("BlueCard", """{ "name": "Blue", "template": "Card", "overrides": { "Face": { "components": [ { "$type": "Image", "color": "#0000FF" } ] } } }""");
        var hidden = ("HiddenCard", """{ "name": "Hidden", "template": "BlueCard", "active": false }""");
        // Four levels are resolved here: this text names HiddenCard, which names BlueCard, which
        // names Card.
        var (obj, errors) = Build("""{ "name": "Shown", "template": "HiddenCard", "active": true }""", ("Card", Card), blue, hidden);
        Assert.Empty(errors);
        // The outermost name wins over Hidden, Blue and Card.
        Assert.Equal("Shown", obj.name);
        Assert.True(obj.activeSelf);
        Assert.Null(obj.parent);
        // The colour is set two levels down, by BlueCard over the card's red, and survives the
        // levels above it.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)obj.Find("Face")!.GetComponent<Image>()!.color);
        Assert.Same(obj.Find("Face"), obj.GetComponent<Probe>()!.part);

        (obj, errors) = Build("""{ "name": "Root", "template": "HiddenCard" }""", ("Card", Card), blue, hidden);
        Assert.Empty(errors);
        // With no "active" of its own, the outermost text takes over the false that HiddenCard
        // sets.
        Assert.False(obj.activeSelf);
    }

    /// <summary>
    /// Each pair is a panel and the message it must cause. Places are paths of node names as built:
    /// in the Loop case the node is called A, not L, so the fault sits at Panel/A/Inner. In the
    /// case where Panel names itself the library has no Panel, yet a cycle is expected and not a
    /// missing template.
    /// </summary>
    public static readonly TheoryData<string, string> LoadFaults = new()
    {
        { """{ "name": "Panel", "children": [ { "name": "A", "template": "Nowhere" } ] }""", "Panel/A: no template 'Nowhere'" },
        { """{ "name": "Panel", "children": [ { "name": "A", "template": "Loop" } ] }""", "Panel/A/Inner: template cycle: Loop → Loop" },
        { """{ "name": "Panel", "template": "Panel" }""", "Panel: template cycle: Panel → Panel" },
        { """{ "name": "Panel", "children": [ { "name": "A", "template": "Card", "overrides": { "Face/Nope": { "active": false } } } ] }""", "Panel/A: \"overrides\": 'Card' has no part 'Face/Nope'" },
        { """{ "name": "Panel", "children": [ { "name": "A", "template": "Card", "overrides": { "Face": { "name": "Front" } } } ] }""", "Panel/A/Face: a part keeps the name its template gives it" },
        { """{ "name": "Panel", "children": [ { "name": "A", "template": "Plain", "rect": { "size": [1, 1] } } ] }""", "Panel/A: \"rect\" on a node whose template builds its root without a rectangle" },
        { """{ "name": "Panel", "children": [ { "name": "A", "template": "Card", "components": [ { "$type": "Image", "colour": "#FFF" } ] } ] }""", "Panel/A.Image: no field 'colour'" },
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void Reference_faults_are_reported_where_they_are_and_the_rest_is_built(string json, string expected)
    {
        using var ui = new UiFixture();
        // Loop contains itself through Inner, and Plain has no "rect", so it serves the case of a
        // rectangle given to a root without one.
        var (obj, errors) = Build(json, ("Card", Card), ("Loop", """{ "name": "L", "children": [ { "name": "Inner", "template": "Loop" } ] }"""), ("Plain", """{ "name": "P" }"""));
        Assert.NotNull(obj);
        Assert.Contains(errors, e => e.Contains(expected));
        // Whatever the fault, the root is still built and keeps its own name.
        Assert.Equal("Panel", obj.name);
    }

    /// <summary>
    /// Each row is the file to write, its JSON and the start of the expected message. The message
    /// names the file in which the faulty reference stands, which need not be the file of the row:
    /// the Loop row closes its cycle in Ring, so the fault is reported as prefab/Ring.json at
    /// R/Back.
    /// </summary>
    public static readonly TheoryData<string, string, string> BuildFaults = new()
    {
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tyle" } ] }""", "prefab/Panel.json: Panel/A: no template 'Tyle' in prefab/" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": 7 } ] }""", "prefab/Panel.json: Panel/A: \"template\" must name a template of prefab/" },
        { "Loop", """{ "name": "L", "children": [ { "name": "Again", "template": "Ring" } ] }""", "prefab/Ring.json: R/Back: template cycle: Loop → Ring → Loop" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "overrides": { "Content/Tag": {} } } ] }""", "prefab/Panel.json: Panel/A: \"overrides\": 'Tile' has no part 'Content/Tag'" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "overrides": { "Twin/X": {} } } ] }""", "prefab/Panel.json: Panel/A/Twin/X: 'Tile' has two parts named 'Twin' here" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "overrides": { "Content": { "name": "Body" } } } ] }""", "prefab/Panel.json: Panel/A/Content: a part keeps the name its template gives it" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "overrides": { "Content": { "template": "Tile" } } } ] }""", "prefab/Panel.json: Panel/A/Content: a part cannot be rebuilt from another template" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "overrides": { "Content": { "colour": 1 } } } ] }""", "prefab/Panel.json: Panel/A/Content: 'colour' is not a member of an override" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "overrides": { "Bare": { "rect": {} } } } ] }""", "prefab/Panel.json: Panel/A/Bare: \"rect\" on a part that 'Tile' builds without a rectangle" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Bare", "rect": {} } ] }""", "prefab/Panel.json: Panel/A: \"rect\" on a node whose template 'Bare' builds its root without a rectangle" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "componets": [] } ] }""", "prefab/Panel.json: Panel/A: 'componets' is not a member of a node" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "rect": { "anchormin": [0, 0] } } ] }""", "prefab/Panel.json: Panel/A: 'anchormin' is not a member of \"rect\"" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "components": [ { "$type": "Image" }, { "$type": "Image" } ] } ] }""", "prefab/Panel.json: Panel/A: 'Image' is given twice" },
        { "Panel", """{ "name": "Panel", "children": [ { "name": "A", "overrides": {} } ] }""", "prefab/Panel.json: Panel/A: \"overrides\" is only for a node with a \"template\"" },
        { "Scene", """{ "name": "Scene", "children": [ { "name": "S", "template": "Nope" } ] }""", "scenes/Scene.json: Scene/S: no template 'Nope' in prefab/" },
    };

    /// <summary>
    /// Tile has two children called Twin, which makes a path through that name ambiguous, and a
    /// part called Bare without a rectangle. Ring refers to Loop, which is not in this table, so it
    /// resolves only when a test supplies Loop.
    /// </summary>
    private static readonly Dictionary<string, string> Library = new()
    {
        ["Tile"] = """{ "name": "Tile", "rect": {}, "children": [ { "name": "Content", "rect": {} }, { "name": "Twin", "rect": {} }, { "name": "Twin", "rect": {} }, { "name": "Bare" } ] }""",
        ["Bare"] = """{ "name": "Bare" }""",
        ["Ring"] = """{ "name": "R", "children": [ { "name": "Back", "template": "Loop" } ] }""",
    };

    /// <summary>A folder of assets with <paramref name="files"/> ("prefab/NAME" or "scenes/NAME" → JSON) and the one string table.</summary>
    private static string Assets(TempDir dir, IEnumerable<(string file, string json)> files)
    {
        var root = Path.Combine(dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(root, "locale"));
        File.WriteAllText(Path.Combine(root, "locale", "locale_en.json"), """{ "OK": "OK" }""");
        foreach (var (file, json) in files)
        {
            // The folder comes from the file's own name, so "prefab/Tile" creates prefab and
            // "scenes/Scene" creates scenes. Creating a folder that exists already does nothing.
            Directory.CreateDirectory(Path.Combine(root, Path.GetDirectoryName(file)!));
            File.WriteAllText(Path.Combine(root, file + ".json"), json);
        }
        return root;
    }

    [Theory]
    [MemberData(nameof(BuildFaults))]
    public void The_bundler_fails_the_build_on_a_reference_fault_with_the_file_the_place_and_the_fault(string name, string json, string expected)
    {
        using var dir = new TempDir();
        // The row's file joins the library, in scenes/ if it is called Scene and in prefab/
        // otherwise. The names used by the rows do not clash with those of the library, so nothing
        // is overwritten.
        var files = Library.Select(l => ("prefab/" + l.Key, l.Value)).Append(((name == "Scene" ? "scenes/" : "prefab/") + name, json));
        var assets = Assets(dir, files);
        var errors = new List<string>();
        BundleBuilder.Build(assets, Path.Combine(dir.Path, "out"), errors);
        // One matching message is enough, because other faults may stand beside it: without Loop,
        // Ring's own reference is broken too. The ordinal comparison matches character by
        // character, independent of culture.
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        // A fault must also keep the bundle from being written, so that a broken set of templates
        // cannot be picked up as a finished build.
        Assert.False(File.Exists(Path.Combine(dir.Path, "out", "prefab.assetbundle")));
    }

    [Fact]
    public void The_bundler_packs_templates_that_name_templates_as_they_are_written()
    {
        using var dir = new TempDir();
        var panel = """{ "name": "Panel", "children": [ { "name": "A", "template": "Tile", "rect": { "size": [1, 1] }, "overrides": { "Content": { "children": [ { "name": "Badge" } ] } } } ] }""";
        // Ring is left out because it names Loop, which does not exist here, and the test expects
        // an empty error list.
        var assets = Assets(dir, Library.Where(l => l.Key != "Ring").Select(l => ("prefab/" + l.Key, l.Value)).Append(("prefab/Panel", panel)));
        var errors = new List<string>();
        BundleBuilder.Build(assets, Path.Combine(dir.Path, "out"), errors);
        Assert.Empty(errors);
        var bundle = ResourceBundle.LoadFromFile(Path.Combine(dir.Path, "out", "prefab.assetbundle"))!;
        // The packed text must equal the source character for character: the bundler checks
        // references but leaves them in place, and merging is left to the loader.
        Assert.Equal(panel, bundle.LoadText("prefab/Panel.json"));
        bundle.Unload();
    }
}
