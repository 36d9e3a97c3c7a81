using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Extras;

/// <summary>
/// Adds "Print sheet" to a picture's notice in the gallery: the PDF goes into the pictures album, with a
/// coloured page when the picture is finished. Sits beside the notice's <see cref="UINotifyWithTexture"/>.
/// </summary>
public sealed class NoticePrintSheetCtrl : Behaviour
{
    /// <summary>Seconds the result message shows.</summary>
    public const float MessageSeconds = 2f;

    /// <summary>The notice followed.</summary>
    public UINotifyWithTexture? notice;
    /// <summary>The button, once built.</summary>
    public Button? printBtn;
    /// <summary>The print running, or null.</summary>
    public BackgroundJob<PrintSheetResult>? job;
    /// <summary>The file the last print wrote, or null (tests).</summary>
    public string? lastWritten;
    /// <summary>Whether the last print had a coloured page (tests).</summary>
    public bool lastColored;

    private Text? label;
    private bool busy;

    protected override void Awake() => notice ??= GetComponent<UINotifyWithTexture>();

    protected override void Start()
    {
        var anchor = notice?.previewImage?.screenObject;
        if (anchor is null) return;
        (printBtn, label) = ExtrasUi.PillButton("PrintSheetBtn", anchor, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(360, 84), EndingExtrasCtrl.PrintText, new Color(1f, 1f, 1f, 0.92f), ExtrasUi.Ink);
        printBtn.onClick.AddListener(OnPrint);
    }

    protected override void Update()
    {
        if (job is not null && label is not null) label.text = $"{EndingExtrasCtrl.PrintText} {(int)(job.currentProgress * 100)} %";
    }

    /// <summary>Writes the sheet of the notice's picture.</summary>
    public void OnPrint()
    {
        if (busy || notice is null || notice.level.Length == 0) return;
        StartRoutine(PrintRoutine(notice.level));
    }

    private IEnumerator PrintRoutine(string level)
    {
        busy = true;
        if (printBtn is not null) printBtn.interactable = false;
        bool colored = PlayerModule.Instance?.GetFinishedList().Contains(level) == true;
        PictureLayers? layers = null;
        yield return PictureLayersLoader.Obtain(level, l => layers = l);
        string? path = null;
        if (layers is not null)
        {
            job = PrintSheetWriter.WriteAsync(layers, PictureExport.TitleOf(level), Path.Combine(PictureExport.AlbumFolder(), PrintSheetWriter.FileName(level, colored)), PaperSize.FromLocale(), colored);
            yield return job;
            if (job.result is { ok: true } r) path = r.path;
            job = null;
        }
        busy = false;
        lastWritten = path;
        lastColored = colored;
        if (printBtn is not null) printBtn.interactable = true;
        if (label is not null) label.text = EndingExtrasCtrl.PrintText;
        var text = path is null ? ExtrasUi.Tr("EXTRAS_SAVE_FAILED", "Could not save the file") : PictureExport.SavedMessage(path);
        Messages.FloatMessage.Post(this, text, MessageSeconds);
    }
}
