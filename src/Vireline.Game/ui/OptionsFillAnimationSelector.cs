using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

/// <summary>The options row of fill animations; option 0 switches the animation off.</summary>
public sealed class UIFillAnimationSelector : UIMultiSelector
{
    /// <summary>Shows the stored choice.</summary>
    public void SetData() => UpdateSelector(Preferences.GetInt(RuntimeDef.FillKey, 1));

    /// <summary>Stores the choice.</summary>
    public override void ProcessSelector(int index)
    {
        UpdateSelector(index);
        Preferences.SetInt(RuntimeDef.FillKey, index);
        if (GameModule.Instance is { } gm) gm.fillAnim = index > 0;
    }
}
