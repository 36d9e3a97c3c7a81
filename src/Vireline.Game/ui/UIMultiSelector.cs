using Vireline.Engine;

/// <summary>A row of exclusive options; exactly one shows its check mark.</summary>
public class UIMultiSelector : Behaviour
{
    /// <summary>The options in index order.</summary>
    public UIMultiSelectorCell[] childs = Array.Empty<UIMultiSelectorCell>();
    /// <summary>The chosen option.</summary>
    public int curIndex;

    protected override void Awake()
    {
        for (int i = 0; i < childs.Length; i++)
        {
            if (childs[i] is null) continue;
            childs[i].owner = this;
            childs[i].index = i;
        }
    }

    /// <summary>Reacts to the choice of option <paramref name="index"/>.</summary>
    public virtual void ProcessSelector(int index) { }

    /// <summary>Shows option <paramref name="index"/> as chosen.</summary>
    public void UpdateSelector(int index)
    {
        curIndex = index;
        for (int i = 0; i < childs.Length; i++)
            childs[i]?.checkMark?.SetActive(i == index);
    }
}
