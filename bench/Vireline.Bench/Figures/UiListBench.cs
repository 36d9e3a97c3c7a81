/*
 * Builds a list scene once and then lets a caller move it a step per frame. The constructor
 * creates the canvas, the scroller, a hidden template cell and all label strings, then registers
 * itself as the scroller's delegate and loads the data. From then on the scroller asks this object
 * for the cell count, sizes and filled cells, while the caller alternates Scroll with running a
 * frame. An engine must already be started, since construction creates screen objects.
 */
using System.Diagnostics;
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// The scene the interface figures measure: a full-screen recycling list of 200 cells, each with a
/// texture and two labels, scrolled by a fixed amount every frame, bouncing between its ends.
/// </summary>
internal sealed class UiListBench : IRecyclingScrollerDelegate
{
    public const int Cells = 200;
    private readonly RecyclingCellView template;
    /// <summary>
    /// Label texts are made up front so that binding a cell while scrolling only assigns existing
    /// strings and adds no allocations to the measured frames.
    /// </summary>
    private readonly string[] titles = new string[Cells];
    private readonly string[] details = new string[Cells];
    private float direction = 1f;

    public readonly RecyclingScroller list;

    public UiListBench()
    {
        var canvas = new ScreenObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = canvas.rectTransform;
        var view = Element("List", root, Vector2.Zero, Vector2.One, Vector2.Zero);
        view.screenObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.97f);
        view.screenObject.AddComponent<RectMask>();
        view.screenObject.AddComponent<ScrollRect>();
        list = view.screenObject.AddComponent<RecyclingScroller>();
        list.spacing = 12;

        var tex = new Texture2D(64, 64) { name = "cell" };
        var cell = Element("Cell", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(1000, 160));
        template = cell.screenObject.AddComponent<BenchCell>();
        var thumb = Element("Thumb", cell, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(140, 140));
        thumb.anchoredPosition = new Vector2(90, 0);
        thumb.screenObject.AddComponent<RawImage>().texture = tex;
        // Stretched across the cell, 200 units narrower and shifted 100 right: in a 1000-wide cell
        // the text spans 200 to 1000, clear of the thumbnail at 20 to 160.
        var title = Element("Title", cell, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(-200, 0));
        title.anchoredPosition = new Vector2(100, 0);
        var t1 = title.screenObject.AddComponent<Text>();
        t1.fontSize = 44;
        var detail = Element("Detail", cell, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(-200, 0));
        detail.anchoredPosition = new Vector2(100, 0);
        var t2 = detail.screenObject.AddComponent<Text>();
        t2.fontSize = 32;
        ((BenchCell)template).title = t1;
        ((BenchCell)template).detail = t2;
        // The template serves only as the pattern passed to the scroller, so it is hidden once
        // complete.
        cell.screenObject.SetActive(false);

        for (int i = 0; i < Cells; i++)
        {
            titles[i] = $"Picture {i + 1}";
            // Gives varied but repeatable texts: index 3 yields 111 % 100 = 11 percent and 39 % 40
            // + 10 = 49 colours.
            details[i] = $"{(i * 37) % 100}% painted · {(i * 13) % 40 + 10} colours";
        }
        // Comes last because reloading may call back into this object, which needs the template
        // and both string arrays ready.
        list.Delegate = this;
        list.ReloadData();
    }

    /// <summary>Moves the list by <paramref name="step"/> units, turning round at the ends.</summary>
    public void Scroll(float step)
    {
        float p = list.ScrollPosition + step * direction;
        // The direction flips on the step that reaches or passes an end, and the next call moves
        // back inside. With an end at 1000, a step of 37 from 990 computes 1027 and turns round.
        if (p >= list.ScrollSize || p <= 0) direction = -direction;
        list.ScrollPosition = p;
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => Cells;
    /// <summary>
    /// Must match the template's height of 160. With 12 between cells, 200 cells take 32,000 +
    /// 2,388 = 34,388 units.
    /// </summary>
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => 160;

    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        // The scroller may hand back a cell that showed another row, so both labels are
        // overwritten each time.
        var v = (BenchCell)scroller.GetCellView(template);
        v.title!.text = titles[dataIndex];
        v.detail!.text = details[dataIndex];
        return v;
    }

    /// <summary>
    /// Places the element at its anchors with a centred pivot and zero offset; callers that need a
    /// shift set anchoredPosition afterwards.
    /// </summary>
    private static RectTransform Element(string name, RectTransform parent, Vector2 aMin, Vector2 aMax, Vector2 size)
    {
        var o = new ScreenObject(name, typeof(RectTransform));
        o.SetParent(parent.screenObject, false);
        var rt = (RectTransform)o.transform;
        rt.SetLayout(aMin, aMax, new Vector2(0.5f), Vector2.Zero, size);
        return rt;
    }

    /// <summary>Median seconds of <paramref name="frame"/> over <paramref name="count"/> runs.</summary>
    public static double MedianSeconds(int count, Action frame)
    {
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        Array.Sort(times);
        // Needs a count of at least 1; an even count takes the upper middle value, index 300 of
        // 600.
        return times[count / 2];
    }
}

/// <summary>A cell of the bench list.</summary>
internal sealed class BenchCell : RecyclingCellView
{
    /// <summary>
    /// Null when the component is added, because the labels are created later; the constructor sets
    /// both on the template before any cell is requested.
    /// </summary>
    public Text? title, detail;
}
