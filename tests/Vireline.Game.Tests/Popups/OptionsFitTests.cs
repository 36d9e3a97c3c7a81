using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Gallery;
using Vireline.Module;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
/// <summary>Every label of the settings window fits, whole and at its own size, in each language's longest words.</summary>
public sealed class OptionsFitTests
{
    private sealed class AnyPad : Vireline.Utility.IControllerRumble
    {
        public string Name => "pad";
        public bool Rumble(long milliseconds) => true;
    }

    [Theory]
    [InlineData(SystemLanguage.English)] [InlineData(SystemLanguage.German)] [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Spanish)] [InlineData(SystemLanguage.Italian)] [InlineData(SystemLanguage.Portuguese)]
    [InlineData(SystemLanguage.Japanese)] [InlineData(SystemLanguage.ChineseSimplified)] [InlineData(SystemLanguage.ChineseTraditional)] [InlineData(SystemLanguage.Arabic)]
    public void The_settings_fit_in_every_language_without_cut_or_shrunk_text(SystemLanguage language)
    {
        using var ui = new UiFixture(language);
        using var reset = new Reset();
        GameModule.Instance!.Init();
        // With a controller connected every row shows: the tallest the card gets.
        Vireline.Utility.VibrationUtility.rumble = new AnyPad();
        var window = GalleryPopups.PopOptionWindow(ui.canvasTrans)!;
        ui.app.StepSeconds(0.3f);
        var bad = new List<string>();
        foreach (var t in window.GetComponentsInChildren<Text>())
        {
            if (!t.screenObject.activeInHierarchy || t.text.Length == 0) continue;
            var r = t.rectTransform!.rect;
            bool over = t.wrap ? t.preferredHeight > r.height + 0.5f : t.preferredWidth > r.width + 0.5f;
            if (over || t.drawnFontSize < t.fontSize - 0.01f) bad.Add($"{t.screenObject.name}/{t.transform.parent?.screenObject.name} '{t.text}' pref=({t.preferredWidth:0},{t.preferredHeight:0}) rect=({r.width:0},{r.height:0}) font={t.drawnFontSize}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // The whole card stays on the smallest window's canvas (1080 wide, 700/400 of that tall), with a margin.
        Assert.True(window.card!.sizeDelta.Y <= 1080 * 700 / 400 - 120, $"card {window.card.sizeDelta.Y} high");
    }

    private sealed class Reset : IDisposable
    {
        public void Dispose() => Vireline.Utility.VibrationUtility.Reset();
    }
}
