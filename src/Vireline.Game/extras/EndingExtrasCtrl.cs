using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.GamePlay;

namespace Vireline.Extras;

/// <summary>
/// Adds "Save time-lapse" and "Print sheet" to the painting screen's ending panel. Both write beside the
/// saved picture in the pictures album, off the main thread, with their progress on the button.
/// Sits beside the painting screen's <see cref="PaintCtrl"/>.
/// </summary>
public sealed class EndingExtrasCtrl : Behaviour
{
    /// <summary>Label of the time-lapse button.</summary>
    public const string TimeLapseLabel = "Save time-lapse";
    /// <summary>Label of the print sheet button.</summary>
    public const string PrintLabel = "Print sheet";
    /// <summary>"Save time-lapse" in the current language.</summary>
    public static string TimeLapseText => ExtrasUi.Tr("EXTRAS_SAVE_TIMELAPSE", TimeLapseLabel);
    /// <summary>"Print sheet" in the current language.</summary>
    public static string PrintText => ExtrasUi.Tr("EXTRAS_PRINT_SHEET", PrintLabel);
    /// <summary>Seconds a result message shows.</summary>
    public const float ToastSeconds = 2.5f;

    /// <summary>The painting screen followed.</summary>
    public PaintCtrl? paint;
    /// <summary>The time-lapse button, once built.</summary>
    public Button? timeLapseBtn;
    /// <summary>The print sheet button, once built.</summary>
    public Button? printBtn;
    /// <summary>The file the last export wrote, or null (tests).</summary>
    public string? lastWritten;
    /// <summary>The running export, or null.</summary>
    public AsyncOperation? running;

    private Text? timeLapseText, printText;

    protected override void Awake() => paint ??= GetComponent<PaintCtrl>();

    protected override void Update()
    {
        var panel = paint?.paintUICtrl?.endingPanel;
        if (panel is null) return;
        if (timeLapseBtn is null) Build(panel);
        if (running is BackgroundJob<TimeLapseResult> t && timeLapseText is not null) timeLapseText.text = Percent(TimeLapseText, t.currentProgress);
        if (running is BackgroundJob<PrintSheetResult> p && printText is not null) printText.text = Percent(PrintText, p.currentProgress);
    }

    static string Percent(string label, float p) => $"{label} {(int)(p * 100)} %";

    private void Build(ScreenObject panel)
    {
        var white = Color.white;
        (timeLapseBtn, timeLapseText) = ExtrasUi.PillButton("TimeLapseBtn", panel, new Vector2(0.5f, 0), new Vector2(-230, 320), new Vector2(420, 96), TimeLapseText, white, ExtrasUi.Ink);
        (printBtn, printText) = ExtrasUi.PillButton("PrintSheetBtn", panel, new Vector2(0.5f, 0), new Vector2(230, 320), new Vector2(420, 96), PrintText, white, ExtrasUi.Ink);
        timeLapseBtn.onClick.AddListener(OnTimeLapse);
        printBtn.onClick.AddListener(OnPrint);
    }

    /// <summary>Writes the replay GIF.</summary>
    public void OnTimeLapse()
    {
        if (running is not null || paint?.paintProgress is null) return;
        StartRoutine(TimeLapseRoutine());
    }

    /// <summary>Writes the print sheet with a coloured page (the picture is finished).</summary>
    public void OnPrint()
    {
        if (running is not null || paint is null) return;
        StartRoutine(PrintRoutine());
    }

    private IEnumerator TimeLapseRoutine()
    {
        var p = paint!;
        string level = p.level;
        var order = p.paintProgress!.finishedZones.ToList();
        SetBusy(true);
        PictureLayers? layers = null;
        yield return PictureLayersLoader.Obtain(level, l => layers = l);
        if (layers is null) { Done(null, TimeLapseText, timeLapseText); yield break; }
        var job = TimeLapseWriter.WriteAsync(layers, order, Path.Combine(PictureExport.AlbumFolder(), TimeLapseWriter.FileName(level)));
        running = job;
        yield return job;
        Done(job.result is { ok: true } r ? r.path : null, TimeLapseText, timeLapseText);
    }

    private IEnumerator PrintRoutine()
    {
        var p = paint!;
        string level = p.level;
        bool colored = p.IsFinished || (p.paintProgress?.HasCompleted(p.paintMarkData) ?? false);
        SetBusy(true);
        PictureLayers? layers = null;
        yield return PictureLayersLoader.Obtain(level, l => layers = l);
        if (layers is null) { Done(null, PrintText, printText); yield break; }
        var job = PrintSheetWriter.WriteAsync(layers, PictureExport.TitleOf(level), Path.Combine(PictureExport.AlbumFolder(), PrintSheetWriter.FileName(level, colored)), PaperSize.FromLocale(), colored);
        running = job;
        yield return job;
        Done(job.result is { ok: true } r ? r.path : null, PrintText, printText);
    }

    private void SetBusy(bool busy)
    {
        if (timeLapseBtn is not null) timeLapseBtn.interactable = !busy;
        if (printBtn is not null) printBtn.interactable = !busy;
    }

    private void Done(string? path, string label, Text? text)
    {
        running = null;
        SetBusy(false);
        if (text is not null) text.text = label;
        lastWritten = path;
        var ui = paint?.paintUICtrl;
        // The message says which file and where it went.
        if (path is not null) ui?.ShowToast(PictureExport.SavedMessage(path), ToastSeconds);
        else ui?.ShowToast(ExtrasUi.Tr("EXTRAS_SAVE_FAILED", "Could not save the file"), ToastSeconds);
    }
}
