using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

/// <summary>The options row of highlight modes; the painting screen follows the choice at once.</summary>
public sealed class UIHighlightSelector : UIMultiSelector
{
    /// <summary>Shows the stored mode.</summary>
    public void SetData() => UpdateSelector(Preferences.GetInt(RuntimeDef.HighlightKey, 2));

    /// <summary>Stores and announces the new mode.</summary>
    public override void ProcessSelector(int index)
    {
        UpdateSelector(index);
        Preferences.SetInt(RuntimeDef.HighlightKey, index);
        if (GameModule.Instance is { } gm) gm.highlight = index;
        MessageModule.Instance?.PostMessage(MessageNames.HighlightTheme, null, new OneEventArgs(index));
    }
}
