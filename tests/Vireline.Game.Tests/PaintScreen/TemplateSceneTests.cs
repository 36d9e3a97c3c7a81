/*
 * Loads the painting scene's JSON template from the repository, instantiates it and checks that
 * the painting screen has been built and uses the template's own popup canvas. RepoFile locates
 * the asset, and no frame is stepped before the checks.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.GamePlay;
using Vireline.UI;

namespace Vireline.Game.Tests.PaintScreen;

[Collection(StaticStateCollection.Name)]
public sealed class TemplateSceneTests : IDisposable
{
    private readonly PaintHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and returns the first match, so the
    /// output folder's depth does not matter; it throws when no parent holds the file.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_painting_scene_template_builds_the_painting_screen_on_its_popup_canvas()
    {
        var errors = new List<string>();
        var template = UITemplate.Parse("PaintScene", File.ReadAllText(RepoFile("assets/scenes/PaintScene.json")), errors);
        Assert.NotNull(template);
        var root = template!.Instantiate(_ => null, errors);
        // Parsing and instantiation append to the same list, so this covers both.
        Assert.Empty(errors);
        // Built when the copy wakes, before its first frame.
        var built = root.GetComponent<PaintSceneRoot>()!.paintCtrl!;
        Assert.NotNull(built);
        Assert.NotNull(built.paintUICtrl);
        Assert.NotNull(built.mainCamera);
        Assert.Same(root.Find("PopCanvas")!.GetComponent<Canvas>(), built.paintFlowCtrl!.popCanvas);
    }
}
