/*
 * Checks that JSON templates turn into objects whose controller fields are bound. One group loads
 * what the game ships through PrefabModule and looks for unbound fields, fields pointing outside
 * the copy, missing controllers and missing textures. The other group feeds small JSON texts to
 * UITemplate through Build, which gathers parse and instantiate errors in one list, and checks how
 * values and paths bind and how faults are worded. Probe is the component those texts fill, and it
 * records what it could see in Awake.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Locale;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
public sealed class TemplateBindingTests
{
    /// <summary>Every template and scene the game ships.</summary>
    public static TheoryData<string> ShippedTemplates()
    {
        // The names are read from the shipped bundle itself, so a new template is tested without
        // being listed here. Sorting keeps the order of the cases stable.
        var data = new TheoryData<string>();
        var bundle = ResourceBundle.LoadFromFile(Path.Combine(TestBundle.ShippedStreamingAssets, "prefab.assetbundle"))!;
        foreach (var path in bundle.GetAllAssetNames().Where(p => p.EndsWith(".json")).Order()) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void Every_shipped_template_loads_and_binds_every_field_its_controllers_declare(string path)
    {
        using var ui = new UiFixture();
        var name = Path.GetFileNameWithoutExtension(path);
        var prefab = PrefabModule.Instance!;
        // The folder decides the call: names under scenes/ go through CreateScene, the rest
        // through CreateObject. Both take the bare name, without folder or extension.
        var obj = path.StartsWith("scenes/") ? prefab.CreateScene(name) : prefab.CreateObject(name);
        Assert.NotNull(obj);
        Assert.Empty(ui.Errors);
        Assert.Empty(UITemplate.UnboundFields(obj!));

        // The fields are bound into this copy, not left pointing elsewhere.
        int required = 0;
        // Inactive objects are included because templates may hold parts that are stored switched
        // off, and their fields need checking too.
        foreach (var c in obj!.GetComponentsInChildren<Component>(includeInactive: true))
            foreach (var f in UITemplate.RequiredFields(c.GetType()))
            {
                required++;
                // Only single references are followed here; a list field counts towards required
                // but its entries are not inspected.
                if (f.GetValue(c) is EngineObject eo)
                {
                    // A reference is either a ScreenObject or a component, and a component is
                    // traced to the object that carries it. That object must be the copy's root or
                    // lie beneath it.
                    var owner = eo as ScreenObject ?? ((Component)eo).screenObject;
                    Assert.True(owner == obj || owner.IsChildOf(obj), $"{c.GetType().Name}.{f.Name} points outside the copy");
                }
            }
        // The four named templates may have no required fields. For any other, a count of zero
        // means that no controller came with it, in which case the checks above would have passed
        // with nothing to check.
        Assert.True(name is "WinFx" or "GalleryScene" or "PaintScene" or "GalleryTile" || required > 0, $"{name} carries no controller");
    }

    public static readonly TheoryData<string, Type> PopupControllers = new()
    {
        { "DialogWarning", typeof(UIDialogWarningCtrl) },
        { "ConfirmWarning", typeof(UIConfirmWarning) },
        { "FloatWarning", typeof(UIFloatWarning) },
        { "WinFx", typeof(ParticleBurst) },
    };

    [Theory]
    [MemberData(nameof(PopupControllers))]
    public void Each_popup_template_carries_its_controller_on_the_root(string template, Type controller)
    {
        using var ui = new UiFixture();
        var obj = PrefabModule.Instance!.CreateObject(template)!;
        Assert.NotNull(obj.GetComponent(controller));
        // A popup copy comes without a parent, so it is up to the caller to place it.
        Assert.Null(obj.parent);
    }

    [Fact]
    public void A_template_is_read_from_the_bundle_once_and_each_copy_is_new()
    {
        using var ui = new UiFixture();
        var prefab = PrefabModule.Instance!;
        int before = prefab.bundleOpenCount;
        var a = prefab.CreateObject("DialogWarning")!;
        var b = prefab.CreateObject("DialogWarning")!;
        // Two copies raise the count by one: the first call opens the bundle and the second reuses
        // the template. Comparing with the earlier value leaves room for openings made before this
        // point.
        Assert.Equal(before + 1, prefab.bundleOpenCount);
        Assert.NotSame(a, b);
        var da = a.GetComponent<UIDialogWarningCtrl>()!;
        var db = b.GetComponent<UIDialogWarningCtrl>()!;
        // Different roots are not enough; a field shared between copies would make one dialog
        // write into the other's text.
        Assert.NotSame(da.descText, db.descText);
        Assert.True(da.descText!.screenObject.IsChildOf(a));
    }

    [Fact]
    public void The_bundle_textures_are_all_there_by_name()
    {
        using var ui = new UiFixture();
        var prefab = PrefabModule.Instance!;
        foreach (var n in new[] { "heart_fill", "heart_nofill", "TagHotTexture", "TagSpecialTexture", "TagWallpaperTexture", "TagNewTexture" })
        {
            var t = prefab.GetTexture(n);
            Assert.NotNull(t);
            Assert.True(t!.width >= 64 && t.height >= 64, n);
        }
        // An unknown name gives null and not an exception.
        Assert.Null(prefab.GetTexture("no-such-texture"));
    }

    /// <summary>
    /// Holds one field for each kind of value the binding test covers: component, object,
    /// rectangle, list, number, vector, colour and enum.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public Text? label;
        public Image? icon;
        public ScreenObject? part;
        public RectTransform? area;
        public List<Text> labels = new();
        public int count;
        public Vector2 offset;
        public Color tint;
        public UIPopupWindow.PopupType kind;
        public string? awakeSaw;

        /// <summary>
        /// Records the fields as they are when Awake runs. A label bound too late would give "/7"
        /// instead of "hello/7".
        /// </summary>
        protected override void Awake() => awakeSaw = label?.text + "/" + count;
    }

    /// <summary>
    /// Registering this assembly lets "$type" find the nested Probe. The lookup given to
    /// Instantiate finds nothing, which is why the case with the sprite 'missing' reports a missing
    /// texture.
    /// </summary>
    private static (ScreenObject obj, List<string> errors) Build(string json)
    {
        TemplateTypes.Register(typeof(TemplateBindingTests).Assembly);
        var errors = new List<string>();
        var t = UITemplate.Parse("Probe", json, errors)!;
        var obj = t.Instantiate(_ => null, errors);
        return (obj, errors);
    }

    [Fact]
    public void References_bind_by_path_to_objects_components_and_lists_and_components_wake_up_whole()
    {
        using var ui = new UiFixture();
        var (obj, errors) = Build("""
        { "name": "P", "rect": {}, "components": [ { "$type": "Vireline.Game.Tests.Popups.TemplateBindingTests+Probe",
            "label": "A/B", "icon": "A", "part": "A/B", "area": "", "labels": ["A/B", "C"], "count": 7,
            "offset": [3, -4], "tint": "#FF800040", "kind": "Left" } ],
          "children": [
            { "name": "A", "rect": {}, "components": [ { "$type": "Image" } ],
              "children": [ { "name": "B", "rect": {}, "components": [ { "$type": "Text", "text": "hello" } ] } ] },
            { "name": "C", "rect": {}, "active": false, "components": [ { "$type": "Text" } ] } ] }
        """);
        Assert.Empty(errors);
        var p = obj.GetComponent<Probe>()!;
        // The field's type decides what a path yields: "A/B" gives the Text here and the object
        // itself for part.
        Assert.Same(obj.Find("A/B")!.GetComponent<Text>(), p.label);
        Assert.Same(obj.Find("A")!.GetComponent<Image>(), p.icon);
        Assert.Same(obj.Find("A/B"), p.part);
        // An empty path means the object that holds the template's root.
        Assert.Same(obj.transform, p.area);
        Assert.Equal(2, p.labels.Count);
        // C is stored inactive, yet its Text still binds.
        Assert.Same(obj.Find("C")!.GetComponent<Text>(), p.labels[1]);
        Assert.Equal((7, new Vector2(3, -4), UIPopupWindow.PopupType.Left), (p.count, p.offset, p.kind));
        // The digits are read as red, green, blue, alpha: FF is 255, 80 is 128, 00 is 0 and 40 is
        // 64.
        Assert.Equal(new Color32(255, 128, 0, 64), (Color32)p.tint);
        Assert.Equal("hello/7", p.awakeSaw);
        Assert.True(obj.activeSelf);
        Assert.False(obj.Find("C")!.activeSelf);
    }

    [Theory]
    [InlineData("""{ "name": "P", "components": [ { "$type": "NoSuchComponent" } ] }""", "no component type 'NoSuchComponent'")]
    [InlineData("""{ "name": "P", "components": [ { "color": "#FFFFFF" } ] }""", "needs a \"$type\"")]
    [InlineData("""{ "name": "P", "rect": {}, "components": [ { "$type": "Image", "colour": "#FFFFFF" } ] }""", "no field 'colour'")]
    [InlineData("""{ "name": "P", "rect": {}, "components": [ { "$type": "Image", "color": "red" } ] }""", "expected a colour")]
    [InlineData("""{ "name": "P", "rect": {}, "components": [ { "$type": "Image", "sprite": "missing" } ] }""", "no texture 'missing'")]
    [InlineData("""{ "name": "P", "rect": {}, "components": [ { "$type": "UIDialogWarningCtrl", "container": "Nowhere" } ] }""", "no object at 'Nowhere'")]
    [InlineData("""{ "name": "P", "rect": {}, "components": [ { "$type": "UIDialogWarningCtrl", "container": "" } ] }""", "UIDialogWarningCtrl.descText is not set")]
    [InlineData("""{ "name": "P", "rect": {}, "components": [ { "$type": "UIDialogWarningCtrl", "descText": "" } ] }""", "'' has no Text")]
    [InlineData("""{ "name": "P", "rect": { "size": [1] } }""", "a list of 2 numbers")]
    public void Template_faults_are_reported_with_where_they_are(string json, string expected)
    {
        using var ui = new UiFixture();
        var (obj, errors) = Build(json);
        // A fault does not stop the build: an object comes back and the error list tells what went
        // wrong.
        Assert.NotNull(obj);
        Assert.Contains(errors, e => e.Contains(expected));
        // Messages start with the name given to Parse, "Probe", and not with the "P" written in
        // the JSON.
        Assert.All(errors, e => Assert.StartsWith("Probe", e));
    }

    [Fact]
    public void A_missing_template_is_logged_and_yields_null()
    {
        using var ui = new UiFixture();
        Assert.Null(PrefabModule.Instance!.CreateObject("NoSuchWindow"));
        Assert.Contains("[PrefabModule] CreateObject : no template NoSuchWindow", ui.Errors);
    }
}
