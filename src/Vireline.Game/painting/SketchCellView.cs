using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>A palette cell's view: swatch, number, progress bar, selection background and check mark.</summary>
public sealed class SketchCellView : RecyclingCellView
{
    /// <summary>The cell's button.</summary>
    public Button? button;
    /// <summary>Shown behind the selected cell.</summary>
    public ScreenObject? backgroundObj;
    /// <summary>Filled with the colour's painted share.</summary>
    public Image? progressBar;
    /// <summary>The colour swatch.</summary>
    public Image? sketchImage;
    /// <summary>The colour's number.</summary>
    public Text? numText;
    /// <summary>The check mark shown while the cell is removed.</summary>
    public ScreenObject? checkObj;

    /// <summary>The colour shown.</summary>
    public int sketchId;
    /// <summary>The data shown.</summary>
    public SketchCellData? data;
    /// <summary>Called with (colour id, isJump) when the cell's button is pressed.</summary>
    public Action<int, bool>? sketchCellBtnDelegate;

    private Sequence? deleteSequence;
    private Action<bool>? pendingDelete;

    private bool listening;

    private void OnClick() => sketchCellBtnDelegate?.Invoke(sketchId, false);

    /// <summary>Shows a cell's data.</summary>
    public void SetData(SketchCellData cellData)
    {
        if (!listening && button is not null)
        {
            button.onClick.AddListener(OnClick);
            listening = true;
        }
        data = cellData;
        sketchId = cellData.sketchId;
        var c = cellData.color;
        float luminance = 0.587f * c.g + 0.299f * c.r + 0.114f * c.b;
        Color bar, number;
        if (luminance > 0.75f)
        {
            bar = new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f, 1f);
            number = Color.black;
        }
        else
        {
            bar = new Color(MathF.Min(1f, c.r * 2f), MathF.Min(1f, c.g * 2f), MathF.Min(1f, c.b * 2f), 1f);
            number = Color.white;
        }
        if (progressBar is not null) progressBar.color = bar;
        if (numText is not null)
        {
            numText.color = number;
            numText.text = cellData.sketchId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (sketchImage is not null) sketchImage.color = new Color(c.r, c.g, c.b, 1f);
        checkObj?.SetActive(false);
        if (progressBar is not null) progressBar.fillAmount = cellData.progress;
        RefreshCellView();
    }

    /// <summary>Redraws selection and progress from the data.</summary>
    public override void RefreshCellView()
    {
        if (data is null) return;
        float s = data.isSelected ? 1.1f : 1f;
        transform.localScale = new Vector3(s, s, 1f);
        backgroundObj?.SetActive(data.isSelected);
        if (progressBar is not null) progressBar.fillAmount = data.progress;
    }

    /// <summary>The removal animation: full bar and check mark for 0.2 s, then shrink to nothing in 0.2 s.</summary>
    public void SetDelete(Action<bool> onComplete)
    {
        if (button is not null) button.interactable = false;
        if (progressBar is not null) progressBar.fillAmount = 1f;
        checkObj?.SetActive(true);
        pendingDelete = onComplete;
        var seq = Tweens.Sequence();
        if (progressBar is not null) seq.Append(progressBar.TweenFillAmount(1f, 0.2f));
        else seq.AppendInterval(0.2f);
        seq.Append(transform.TweenScale(new Vector3(0f, 0f, 1f), 0.2f));
        seq.OnComplete(FinishDelete);
        deleteSequence = seq;
    }

    private void FinishDelete()
    {
        deleteSequence = null;
        if (button is not null) button.interactable = true;
        var done = pendingDelete;
        pendingDelete = null;
        done?.Invoke(true);
    }

    /// <summary>Stops the view's animations; a removal in progress still reports its end.</summary>
    public void RecyleCell()
    {
        var seq = deleteSequence;
        deleteSequence = null;
        seq?.Kill();
        Tweens.Kill(transform);
        if (pendingDelete is not null) FinishDelete();
    }

    protected override void OnDestroy() => RecyleCell();
}
