using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// Placed on the painting scene's template root: builds the painting screen when the scene is
/// created, opening popups on the template's "PopCanvas" when it has one.
/// </summary>
public sealed class PaintSceneRoot : Behaviour
{
    /// <summary>The painting controller built for this scene.</summary>
    public PaintCtrl? paintCtrl;

    protected override void Awake()
    {
        var pop = screenObject.Find("PopCanvas")?.GetComponent<Canvas>();
        paintCtrl = PaintScene.Build(pop);
    }

    protected override void Start()
    {
        // A template may add its children after the root's components wake.
        var pop = screenObject.Find("PopCanvas")?.GetComponent<Canvas>();
        if (pop is not null && paintCtrl?.paintFlowCtrl is { } flow) flow.popCanvas = pop;
    }
}
