using System.Collections;
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;

namespace Vireline.UI;

/// <summary>
/// The notice of a started or finished picture: its thumbnail with continue, repaint, delete, save and
/// share. Repaint and delete ask for confirmation first.
/// </summary>
public sealed class UINotifyWithTexture : UIPopupWindow
{
    /// <summary>Closes the notice.</summary>
    public Button? closeBtn;
    /// <summary>The picture's thumbnail.</summary>
    public RawImage? previewImage;
    /// <summary>Button groups for a started, finished and locked picture.</summary>
    public ScreenObject? inProcessNotifyPanel, finishNotifyPanel, unlockNotifyPanel;
    /// <summary>Share and save.</summary>
    public Button? shareBtn, saveBtn;
    /// <summary>The save button's caption.</summary>
    public Text? saveText;
    /// <summary>Buttons bound to the actions (any may be absent from a template).</summary>
    public Button? continueBtn, repaintBtn, deleteBtn, finishRepaintBtn, finishDeleteBtn;
    /// <summary>The picture.</summary>
    [NonSerialized] public string level = "";

    [NonSerialized] private CellThumbnail? thumb;
    [NonSerialized] private Routine? saveRoutine, shareRoutine;

    /// <summary>The thumbnail request.</summary>
    public ImageLoadTask? imageLoadTask => thumb?.task;

    /// <summary>Sets the picture and the button group for <paramref name="type"/>.</summary>
    public void SetData(string _level, NotifyType type)
    {
        level = _level ?? "";
        inProcessNotifyPanel?.SetActive(type == NotifyType.Progress);
        finishNotifyPanel?.SetActive(type == NotifyType.Finish);
        unlockNotifyPanel?.SetActive(type == NotifyType.Unlock);
        LoadThumbnail();
    }

    /// <summary>Enter goes on painting a started picture.</summary>
    protected override Button? DefaultButton => continueBtn;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(OnCloseBtn);
        continueBtn?.onClick.AddListener(OnContinueBtn);
        repaintBtn?.onClick.AddListener(OnRepaintBtn);
        deleteBtn?.onClick.AddListener(OnDeleteBtn);
        finishRepaintBtn?.onClick.AddListener(OnRepaintBtn);
        finishDeleteBtn?.onClick.AddListener(OnDeleteBtn);
        shareBtn?.onClick.AddListener(OnShareBtn);
        saveBtn?.onClick.AddListener(OnSaveBtn);
        if (saveText is not null) saveText.text = "SAVE".ToLocale();
    }

    private void LoadThumbnail()
    {
        if (level.Length == 0) return;
        thumb ??= new CellThumbnail(GetInstanceID(), tex =>
        {
            if (previewImage is not null && previewImage) Vireline.Gallery.CellThumbnail.Show(previewImage, tex);
        });
        thumb.Prepare(level);
        thumb.Request();
    }

    /// <summary>Closes with the animation.</summary>
    public void OnCloseBtn() => Hide();

    /// <summary>Goes on painting the picture.</summary>
    public void OnContinueBtn()
    {
        HideForce();
        Messages.EnterLevel.Post(null, level, true);
    }

    /// <summary>Asks before painting the picture again from scratch.</summary>
    public void OnRepaintBtn() => PrefabModule.Instance?.PopConfirmWarning(transform, "REPAINT", "DELETE_WARNING", DoRepaint);

    /// <summary>Asks before deleting the player's work on the picture.</summary>
    public void OnDeleteBtn() => PrefabModule.Instance?.PopConfirmWarning(transform, "DELETE", "DELETE_WARNING", DoDelete);

    /// <summary>Removes the progress and opens the picture afresh.</summary>
    public void DoRepaint()
    {
        PlayerModule.Instance?.RemoveRecord(level, false);
        Messages.RemoveRecord.Post(null);
        Messages.EnterLevel.Post(null, level, true);
        HideForce();
    }

    /// <summary>Removes the progress and the downloaded package.</summary>
    public void DoDelete()
    {
        PlayerModule.Instance?.RemoveRecord(level, true);
        Messages.RemoveRecord.Post(null);
        HideForce();
    }

    /// <summary>Shares the coloured picture.</summary>
    public void OnShareBtn()
    {
        if (shareRoutine is { isDone: false }) return;
        shareRoutine = StartRoutine(ShareCoroutine());
    }

    /// <summary>Saves the coloured picture to the player's pictures folder (no permission is needed on the desktop).</summary>
    public void OnSaveBtn()
    {
        if (saveRoutine is { isDone: false } || (saveBtn is not null && !saveBtn.interactable)) return;
        if (PlayerModule.Instance is { } p) p.triggerPause = false;
        saveRoutine = StartRoutine(SaveBtnCoroutine());
    }

    private IEnumerator ShareCoroutine()
    {
        if (PlayerModule.Instance is { } p) p.triggerPause = false;
        if (shareBtn is not null) shareBtn.interactable = false;
        yield return null;
        string path = "";
        if (PlayerModule.Instance is { } player)
        {
            var load = player.LoadLogoPngAssetAsync(level, got => path = got);
            while (load.MoveNext()) yield return load.Current;
        }
        if (path.Length > 0)
        {
            var saved = PictureExport.SaveToAlbum(path, level);
            if (saved is not null) Messages.FloatMessage.Post(null, PictureExport.ShareMessage(PictureExport.Share(saved), saved), PaintUICtrl.SavedSeconds);
        }
        if (shareBtn is not null) shareBtn.interactable = true;
    }

    private IEnumerator SaveBtnCoroutine()
    {
        if (saveBtn is not null) saveBtn.interactable = false;
        Dim(saveText);
        yield return null;
        string path = "";
        if (PlayerModule.Instance is { } player)
        {
            var load = player.LoadLogoPngAssetAsync(level, got => path = got);
            while (load.MoveNext()) yield return load.Current;
        }
        var saved = path.Length == 0 ? null : PictureExport.SaveToAlbum(path, level);
        if (saved is null)
        {
            if (saveBtn is not null) saveBtn.interactable = true;
            yield break;
        }
        // The message names the file and the folder it went to.
        Messages.FloatMessage.Post(null, PictureExport.SavedMessage(saved), PaintUICtrl.SavedSeconds);
        if (saveText is not null) saveText.text = "SAVED".ToLocale();
        Dim(saveText);
    }

    private static void Dim(Text? text)
    {
        if (text is null) return;
        var c = text.color;
        text.color = new Color(c.r, c.g, c.b, 0.2f);
    }

    protected override void BeforeHide()
    {
        saveRoutine?.Stop();
        shareRoutine?.Stop();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        thumb?.Release();
    }
}
