using System.Numerics;
using Vireline.Engine;
using Vireline.UI;

namespace Vireline.Module;

/// <summary>
/// The UI template module: loads templates from the prefab bundle on demand (one opening of the bundle
/// per template name), keeps the bundle's textures, and opens each kind of popup as a fresh copy of
/// its template under the parent the caller names.
/// </summary>
public sealed class PrefabModule : Singleton<PrefabModule>
{
    /// <summary>The class name.</summary>
    public string identify = "PrefabModule";
    /// <summary>The bundle's file name, appended to the streaming-assets folder.</summary>
    public string PrefabBundlePath = "/prefab.assetbundle";
    /// <summary>Templates already loaded, by name.</summary>
    public readonly Dictionary<string, UITemplate> prefabDict = new(StringComparer.Ordinal);
    /// <summary>Every texture of the bundle, by asset name.</summary>
    public readonly Dictionary<string, Texture2D> textureDict = new(StringComparer.Ordinal);
    /// <summary>Set by <see cref="Init"/>.</summary>
    public bool isInited;

    /// <summary>Times the bundle file was opened (a template is loaded once per process).</summary>
    public int bundleOpenCount { get; private set; }

    /// <summary>Whether the textures are loaded.</summary>
    public bool IsInited => isInited;

    private string BundleFile => Application.streamingAssetsPath + PrefabBundlePath;

    /// <summary>Loads every texture of the bundle; a second call does nothing.</summary>
    public void Init()
    {
        if (isInited) return;
        var bundle = OpenBundle();
        textureDict.Clear();
        if (bundle is not null)
        {
            foreach (var tex in bundle.LoadAllTextures())
                if (!textureDict.TryAdd(tex.name, tex)) Log.Error("[PrefabModule] Init : two textures named " + tex.name);
            bundle.Unload();
        }
        isInited = true;
        GameServices.Current.WarningDialogPresenter = (parent, desc, reopen) => PopWarningDialog(parent, desc, reopen);
    }

    /// <summary>The bundle texture named <paramref name="n"/>, or null.</summary>
    public Texture2D? GetTexture(string n) => textureDict.TryGetValue(n, out var t) ? t : null;

    /// <summary>A new, unparented copy of the template <paramref name="n"/>; null (logged) when the bundle lacks it.</summary>
    public ScreenObject? CreateObject(string n) => Instantiate("prefab/" + n + ".json", n);

    /// <summary>A new copy of the scene <paramref name="n"/> (the scenes are templates of the same form); null when missing.</summary>
    public ScreenObject? CreateScene(string n) => Instantiate("scenes/" + n + ".json", n);

    private ScreenObject? Instantiate(string asset, string n)
    {
        var template = Load(asset, n);
        if (template is null)
        {
            Log.Error("[PrefabModule] CreateObject : no template " + n);
            return null;
        }
        var problems = new List<string>();
        var obj = template.Instantiate(GetTexture, problems, ReferencedTemplate);
        foreach (var p in problems) Log.Error("[PrefabModule] " + p);
        return obj;
    }

    /// <summary>The template a node names with "template": prefab/NAME.json, loaded once like any other.</summary>
    private UITemplate? ReferencedTemplate(string n) => Load("prefab/" + n + ".json", n);

    /// <summary>The template stored as <paramref name="asset"/>, read from the bundle the first time; null (logged when unreadable) when missing.</summary>
    private UITemplate? Load(string asset, string n)
    {
        if (prefabDict.TryGetValue(asset, out var template)) return template;
        var errors = new List<string>();
        var bundle = OpenBundle();
        var text = bundle is not null && bundle.Contains(asset) ? bundle.LoadText(asset) : null;
        bundle?.Unload();
        template = text is null ? null : UITemplate.Parse(n, text, errors);
        foreach (var e in errors) Log.Error("[PrefabModule] " + e);
        if (template is not null) prefabDict[asset] = template;
        return template;
    }

    private ResourceBundle? OpenBundle()
    {
        bundleOpenCount++;
        return ResourceBundle.LoadFromFile(BundleFile);
    }

    /// <summary>
    /// The placement every window and panel gets: a new copy of <paramref name="template"/> under
    /// <paramref name="parentTrans"/> (drawn above its siblings, or below them for the gallery panels
    /// with <paramref name="first"/>), its local placement reset and stretched over the parent; returns
    /// the copy's controller <typeparamref name="T"/>, which the caller hands its data and shows.
    /// </summary>
    public T? Place<T>(string template, Transform? parentTrans, bool first) where T : class
    {
        var obj = CreateObject(template);
        if (obj is null) return null;
        if (parentTrans is null || !parentTrans) Log.Error("[PrefabModule] " + template + " : no parent to open on");
        else obj.SetParent(parentTrans.screenObject, false);
        if (first) obj.SetAsFirstSibling();
        else obj.SetAsLastSibling();
        var t = obj.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        if (t is RectTransform rt) RectExtension.StretchFull(rt, 0, 0, 0, 0);
        // Windows and panels read from the right in right-to-left languages.
        if (Text.IsRightToLeftLanguage(Text.defaultLanguage)) LayoutMirror.Apply(t);
        var ctrl = obj.GetComponent<T>();
        if (ctrl is null) Log.Error($"[PrefabModule] {template} has no {typeof(T).Name}");
        return ctrl;
    }

    /// <summary>A floating message with the text as given, for <paramref name="interval"/> seconds.</summary>
    public UIFloatWarning? PopFloatWarning(Transform? parentTrans, float interval, string txt)
    {
        var obj = CreateObject("FloatWarning");
        if (obj is null) return null;
        if (parentTrans) obj.SetParent(parentTrans!.screenObject, false);
        var warning = obj.GetComponent<UIFloatWarning>();
        warning?.Show(txt, interval);
        return warning;
    }

    /// <summary>A yes/no confirmation of the locale keys <paramref name="title"/> and <paramref name="desc"/>, running <paramref name="process"/> when confirmed.</summary>
    public UIConfirmWarning? PopConfirmWarning(Transform? parentTrans, string title, string desc, ConfirmDelegate process)
    {
        var w = Place<UIConfirmWarning>("ConfirmWarning", parentTrans, first: false);
        if (w is null) return null;
        w.SetData(title, desc, process);
        w.Show();
        return w;
    }

    /// <summary>The one-button warning with the text as given; confirming relaunches when <paramref name="reopen"/>.</summary>
    public UIDialogWarningCtrl? PopWarningDialog(Transform? parentTrans, string desc, bool reopen)
    {
        var w = Place<UIDialogWarningCtrl>("DialogWarning", parentTrans, first: false);
        if (w is null) return null;
        if (w.descText is not null) w.descText.text = desc;
        w.reopen = reopen;
        w.Show();
        return w;
    }

    /// <summary>The completion effect at the scene root, destroyed after 3 seconds (the parent is not used).</summary>
    public ScreenObject? PopWinfx(Transform? parentTrans)
    {
        var obj = CreateObject("WinFx");
        if (obj is null) return null;
        obj.transform.localPosition = new Vector3(0, 600, 0);
        obj.transform.rotation = Quaternion.Identity;
        obj.transform.localScale = new Vector3(800);
        obj.GetComponent<ParticleBurst>()?.Play();
        Destroy(obj, 3f);
        return obj;
    }
}
