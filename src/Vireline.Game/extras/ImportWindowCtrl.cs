using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Extras;

/// <summary>
/// The import window for the player's own picture: a preview, a choice of detail (about 12, 24 or 36
/// colours) and Create. Packing runs off the main thread with a progress bar; the new picture then opens
/// for painting. A file that cannot be imported shows why, and nothing else changes.
/// </summary>
public sealed class ImportWindowCtrl : Behaviour, IKeyboardPopup
{
    /// <summary>Title of the window.</summary>
    public const string Title = "Your own picture";
    /// <summary>Label of the create button.</summary>
    public const string CreateLabel = "Create";
    /// <summary>Shown while packing.</summary>
    public const string PackingLabel = "Making your picture…";
    /// <summary>Shown while no file is chosen yet.</summary>
    public const string ChooseHint = "Choose a PNG, JPEG or SVG picture, or drop one on the window.";
    /// <summary>Label of the button that opens the desktop's file chooser.</summary>
    public const string ChooseLabel = "Choose a file…";
    /// <summary>Shown in the empty path field.</summary>
    public const string PathPlaceholder = "Type or paste the picture's path, then press Enter";
    /// <summary>Seconds the bar takes to creep towards 90 % while the packer gives no finer progress.</summary>
    public const float ExpectedSeconds = 6f;

    /// <summary>The open window, or null.</summary>
    public static ImportWindowCtrl? Current { get; private set; }

    /// <summary>The file imported.</summary>
    public string path = "";
    /// <summary>The chosen number of colours.</summary>
    public int colors = PictureImport.DefaultColors;
    /// <summary>Detail buttons, one per <see cref="PictureImport.DetailColors"/> entry.</summary>
    public readonly List<Button> detailButtons = new();
    /// <summary>The create button.</summary>
    public Button? createBtn;
    /// <summary>The close button.</summary>
    public Button? closeBtn;
    /// <summary>The message line (refusals, failures).</summary>
    public Text? messageText;
    /// <summary>The preview.</summary>
    public RawImage? preview;
    /// <summary>The progress bar's fill.</summary>
    public Image? progressFill;
    /// <summary>The progress bar's track.</summary>
    public ScreenObject? progressTrack;
    /// <summary>The packing job while it runs.</summary>
    public BackgroundJob<ImportResult>? job;
    /// <summary>The level made, once done (tests).</summary>
    public string? createdLevel;
    /// <summary>Opens the made picture for painting.</summary>
    internal static void OpenForPainting(string level) =>
        Messages.EnterLevel.Post(null, level, true);

    /// <summary>Opens the desktop's file chooser (null without one).</summary>
    public Button? chooseBtn;
    /// <summary>The path typed or pasted, while the window has no file (no desktop chooser).</summary>
    public Text? pathText;
    /// <summary>The path being typed.</summary>
    public string typedPath = "";
    /// <summary>True while the desktop's chooser is open.</summary>
    public bool choosing;

    private Texture2D? previewTex;
    private RectTransform? previewFrame;
    private ScreenObject? pathField;
    private float packingTime;
    private bool closed;

    /// <summary>Opens the window for one file over <paramref name="parent"/> (the UI canvas), closing one already open.</summary>
    public static ImportWindowCtrl Open(ScreenObject parent, string file)
    {
        if (Current != null) Current.Close();
        var root = ExtrasUi.Element("ImportWindow", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var window = root.screenObject.AddComponent<ImportWindowCtrl>();
        window.path = file;
        window.Build(root.screenObject);
        Current = window;
        PopupStack.Push(window);
        return window;
    }

    /// <summary>Opens the window for the first of the files dropped onto the game window, over the UI canvas.</summary>
    public static void OnFilesDropped(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return;
        if (Current is { job: null } open && !open.closed) { open.LoadFile(files[0]); return; }
        var canvas = GameModule.Instance?.uiCanvasTrans?.screenObject;
        if (canvas is null) { Log.Warning("[Import] a file was dropped but no screen can show the import window"); return; }
        if (Current?.job is not null) return; // one picture at a time
        Open(canvas, files[0]);
    }

    private void Build(ScreenObject root)
    {
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0.1f, 0.1f, 0.14f, 0.55f);
        dim.raycastTarget = true;

        var card = ExtrasUi.Element("Card", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(920, 1240));
        var cardImage = card.screenObject.AddComponent<Image>();
        cardImage.sprite = ExtrasUi.Pill();
        cardImage.type = ImageType.Sliced;
        cardImage.color = Color.white;

        var title = ExtrasUi.Element("Title", card.screenObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(820, 70));
        ExtrasUi.Label(title.screenObject, "Text", ExtrasUi.Tr("IMPORT_TITLE", Title), 48, TextAnchor.MiddleCenter, ExtrasUi.Ink).bold = true;
        (closeBtn, _) = ExtrasUi.PillButton("CloseBtn", card.screenObject, new Vector2(1, 1), new Vector2(-70, -75), new Vector2(80, 80), "\u00D7", new Color(0.94f, 0.94f, 0.96f, 1f), ExtrasUi.Ink);
        closeBtn.onClick.AddListener(Close);

        var frame = ExtrasUi.Element("Preview", card.screenObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(760, 760));
        previewFrame = frame;
        preview = frame.screenObject.AddComponent<RawImage>();
        preview.cornerRadius = 24;
        preview.color = new Color(0.95f, 0.95f, 0.97f, 1f);

        var msg = ExtrasUi.Element("Message", card.screenObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(820, 60));
        messageText = ExtrasUi.Label(msg.screenObject, "Text", "", 30, TextAnchor.MiddleCenter, new Color(0.78f, 0.2f, 0.16f, 1f));
        messageText.wrap = true;

        for (int i = 0; i < PictureImport.DetailColors.Length; i++)
        {
            int n = PictureImport.DetailColors[i];
            var (b, _) = ExtrasUi.PillButton("Detail" + n, card.screenObject, new Vector2(0.5f, 0), new Vector2((i - 1) * 270, 210), new Vector2(250, 80), ExtrasUi.Tr("IMPORT_COLOURS", "{0} colours", n), Color.white, ExtrasUi.Ink);
            b.onClick.AddListener(() => SetDetail(n));
            detailButtons.Add(b);
        }

        var track = ExtrasUi.Element("Progress", card.screenObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(760, 18));
        var trackImage = track.screenObject.AddComponent<Image>();
        trackImage.sprite = ExtrasUi.Pill();
        trackImage.type = ImageType.Sliced;
        trackImage.color = new Color(0.9f, 0.91f, 0.94f, 1f);
        var fill = ExtrasUi.Element("Fill", track.screenObject, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        progressFill = fill.screenObject.AddComponent<Image>();
        progressFill.color = ExtrasUi.Accent;
        progressFill.type = ImageType.Filled;
        progressFill.fillMethod = FillMethod.Horizontal;
        progressFill.fillAmount = 0;
        progressTrack = track.screenObject;
        progressTrack.SetActive(false);

        (createBtn, _) = ExtrasUi.PillButton("CreateBtn", card.screenObject, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(420, 96), ExtrasUi.Tr("IMPORT_CREATE", CreateLabel), ExtrasUi.Accent, Color.white);
        createBtn.onClick.AddListener(Create);

        if (string.IsNullOrEmpty(path)) BuildChooser(card.screenObject);
        else LoadFile(path);
        SetDetail(colors);
    }

    private void BuildChooser(ScreenObject card)
    {
        SetInputsEnabled(false);
        ShowMessage(ChooseHint);
        if (messageText is not null) messageText.color = ExtrasUi.Ink;
        // The desktop's chooser when there is one; the path field always, for typing or pasting a path.
        bool chooser = FileChooser.Available;
        if (chooser)
        {
            (chooseBtn, _) = ExtrasUi.PillButton("ChooseBtn", card, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(440, 96), ExtrasUi.Tr("IMPORT_CHOOSE_FILE", ChooseLabel), ExtrasUi.Accent, Color.white);
            chooseBtn.onClick.AddListener(ChooseFile);
        }
        BuildPathField(card, chooser ? -560 : -480);
    }

    private void BuildPathField(ScreenObject card, float y)
    {
        var field = ExtrasUi.Element("PathField", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(700, 90));
        pathField = field.screenObject;
        var back = field.screenObject.AddComponent<Image>();
        back.sprite = ExtrasUi.Pill();
        back.type = ImageType.Sliced;
        back.color = Color.white;
        pathText = ExtrasUi.Label(field.screenObject, "Text", ExtrasUi.Tr("IMPORT_PATH_PLACEHOLDER", PathPlaceholder), 26, TextAnchor.MiddleCenter, new Color(0.55f, 0.55f, 0.6f, 1f));
        pathText.wrap = true;
    }

    /// <summary>Opens the desktop's file chooser; the chosen file is loaded into this window.</summary>
    public void ChooseFile()
    {
        if (choosing || job is not null) return;
        choosing = true;
        FileChooser.Choose(ExtrasUi.Tr("IMPORT_TITLE", Title), (chosen, failed) =>
        {
            choosing = false;
            if (closed) return;
            if (chosen is not null) { LoadFile(chosen); return; }
            // The desktop's chooser cannot run here: the player types or pastes the path instead.
            if (failed && chooseBtn is not null) chooseBtn.screenObject.SetActive(false);
        });
    }

    /// <summary>Takes <paramref name="file"/> as the picture to import: its preview, or why it cannot be imported.</summary>
    public void LoadFile(string file)
    {
        if (job is not null) return;
        path = file;
        if (messageText is not null) messageText.color = new Color(0.78f, 0.2f, 0.16f, 1f);
        var image = PictureImport.LoadPreview(path, out var refusal);
        if (image is null)
        {
            ShowMessage(refusal ?? PictureImport.NotAnImageMessage);
            SetInputsEnabled(false);
            return;
        }
        ShowMessage("");
        pathField?.SetActive(false);
        if (chooseBtn is not null) chooseBtn.screenObject.SetActive(false);
        ShowPreview(image, previewFrame!);
        SetInputsEnabled(true);
        SetDetail(colors);
    }

    private void SetInputsEnabled(bool on)
    {
        if (createBtn is not null) createBtn.interactable = on;
        foreach (var b in detailButtons) b.interactable = on;
    }

    /// <summary>Adds typed text to the path field: characters, Backspace, Ctrl+V to paste, Enter to load.</summary>
    public void TypePath(string typed, bool backspace, bool paste, bool enter)
    {
        if (pathText is null || !pathText.screenObject.activeInHierarchy) return;
        foreach (char c in typed) if (!char.IsControl(c)) typedPath += c;
        if (backspace && typedPath.Length > 0) typedPath = typedPath[..^1];
        if (paste) typedPath += Application.clipboardText.Trim().Trim('"', '\'');
        if (typedPath.StartsWith("file://", StringComparison.Ordinal) && Uri.TryCreate(typedPath, UriKind.Absolute, out var uri)) typedPath = uri.LocalPath;
        pathText.text = typedPath.Length == 0 ? ExtrasUi.Tr("IMPORT_PATH_PLACEHOLDER", PathPlaceholder) : typedPath;
        pathText.color = typedPath.Length == 0 ? new Color(0.55f, 0.55f, 0.6f, 1f) : ExtrasUi.Ink;
        if (enter && typedPath.Trim().Length > 0) LoadFile(typedPath.Trim());
    }

    private void ShowPreview(DecodedImage image, RectTransform frame)
    {
        previewTex = new Texture2D(image.width, image.height) { name = "ImportPreview", filterMode = FilterMode.Bilinear };
        previewTex.LoadRawTextureData(image.rgba);
        previewTex.Apply();
        preview!.texture = previewTex;
        preview.color = Color.white;
        // Fit inside the frame, keeping the picture's shape.
        float s = Math.Min(760f / image.width, 760f / image.height);
        frame.sizeDelta = new Vector2(image.width * s, image.height * s);
    }

    /// <summary>Chooses about <paramref name="n"/> colours.</summary>
    public void SetDetail(int n)
    {
        colors = n;
        for (int i = 0; i < detailButtons.Count; i++)
        {
            bool on = PictureImport.DetailColors[i] == n;
            if (detailButtons[i].targetGraphic is Image img) img.color = on ? ExtrasUi.Accent : new Color(0.94f, 0.94f, 0.96f, 1f);
            var label = detailButtons[i].GetComponentInChildren<Text>();
            if (label is not null) label.color = on ? Color.white : ExtrasUi.Ink;
        }
    }

    /// <summary>Starts packing.</summary>
    public void Create()
    {
        if (job is not null || createBtn is null || !createBtn.interactable) return;
        ShowMessage("");
        createBtn.interactable = false;
        foreach (var b in detailButtons) b.interactable = false;
        progressTrack?.SetActive(true);
        if (createBtn.GetComponentInChildren<Text>() is { } t) t.text = ExtrasUi.Tr("IMPORT_PACKING", PackingLabel);
        packingTime = 0;
        job = PictureImport.StartAsync(path, colors);
        job.Completed += OnPacked;
    }

    /// <summary>Escape closes the window (a running import still finishes and is kept).</summary>
    public void OnEscapeKey() => Close();

    /// <summary>Enter loads the typed path, or, with a picture loaded, creates it.</summary>
    public void OnEnterKey()
    {
        if (job is not null) return;
        if (pathText is { } field && field.screenObject.activeInHierarchy && typedPath.Trim().Length > 0) TypePath("", false, false, true);
        else if (createBtn is { } create && create.interactable) Create();
    }

    protected override void Update()
    {
        // Keys go to the window only while it is the topmost popup.
        bool top = ReferenceEquals(PopupStack.Top, this);
        if (top && pathText is not null && job is null)
        {
            bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            bool paste = ctrl && Input.GetKeyDown(KeyCode.V);
            bool back = Input.GetKeyDown(KeyCode.Backspace);
            if (Input.inputString.Length > 0 || paste || back) TypePath(ctrl ? "" : Input.inputString, back, paste, false);
        }
        if (top) PopupStack.HandleKeys(this);
        if (job is null || progressFill is null) return;
        packingTime += Time.unscaledDeltaTime;
        // The packer reports coarse steps; between them the bar eases towards 90 % so it never looks stuck.
        float eased = 0.9f * (1f - MathF.Exp(-packingTime / (ExpectedSeconds / 2.5f)));
        progressFill.fillAmount = Math.Max(job.currentProgress, eased);
    }

    private void OnPacked(AsyncOperation _)
    {
        var result = job?.result;
        job = null;
        if (result is { ok: true, level: { } level })
        {
            createdLevel = level;
            MyPicturesLibrary.Refresh();
            // Closed while packing: the picture is kept in the library, nothing opens.
            if (closed) return;
            if (progressFill is not null) progressFill.fillAmount = 1f;
            Close();
            GameServices.Current.OpenImportedLevel(level);
            return;
        }
        if (closed) return;
        progressTrack?.SetActive(false);
        if (createBtn is not null)
        {
            createBtn.interactable = true;
            if (createBtn.GetComponentInChildren<Text>() is { } t) t.text = ExtrasUi.Tr("IMPORT_CREATE", CreateLabel);
        }
        foreach (var b in detailButtons) b.interactable = true;
        ShowMessage(result?.message ?? PictureImport.FailedMessage);
    }

    private void ShowMessage(string text)
    {
        if (messageText is not null) messageText.text = ExtrasUi.TrMessage(text);
    }

    /// <summary>Closes the window (a running import still finishes and is kept).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (Current == this) Current = null;
        PopupStack.Remove(this);
        Destroy(screenObject);
    }

    protected override void OnDestroy()
    {
        PopupStack.Remove(this);
        if (Current == this) Current = null;
        previewTex?.Destroy();
        previewTex = null;
    }
}
