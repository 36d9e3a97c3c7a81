/*
 * Builds the "+" tile's face in code: a pill background, a large plus and a wrapped hint near the
 * bottom edge. Show returns the card to keep, so the caller stores it and passes it back next
 * time; passing null again would stack a second card on the cell.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Extras;

/// <summary>The face of the "+" card in a library tile: a large plus over a short hint.</summary>
public sealed class AddPictureCard : Behaviour
{
    /// <summary>Shown when the locale has no hint.</summary>
    public const string DefaultHint = "Add your own picture";

    /// <summary>The hint line.</summary>
    public Text? hint;

    /// <summary>Shows the card's face over <paramref name="cell"/>'s content, making it once.</summary>
    public static AddPictureCard Show(Component cell, AddPictureCard? existing)
    {
        var card = existing;
        // A destroyed card can still be a non-null reference, so it is rebuilt in that case too.
        if (card is null || !card || card.isDestroyed)
        {
            var parent = cell.screenObject;
            var root = ExtrasUi.Element("AddCard", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            card = root.screenObject.AddComponent<AddPictureCard>();
            var back = root.screenObject.AddComponent<Image>();
            back.sprite = ExtrasUi.Pill();
            back.type = ImageType.Sliced;
            back.color = new Color(0.97f, 0.95f, 0.93f, 1f);
            // Background, plus and hint all ignore raycasts, so the card itself never takes the
            // pointer from the cell.
            back.raycastTarget = false;
            var plus = ExtrasUi.Element("Plus", root.screenObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 30), new Vector2(200, 200));
            ExtrasUi.Label(plus.screenObject, "Text", "+", 160, TextAnchor.MiddleCenter, ExtrasUi.Accent).raycastTarget = false;
            var line = ExtrasUi.Element("Hint", root.screenObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 80));
            card.hint = ExtrasUi.Label(line.screenObject, "Text", "", 26, TextAnchor.MiddleCenter, ExtrasUi.Ink);
            card.hint.wrap = true;
            card.hint.raycastTarget = false;
        }
        // Set on each call, not only at creation, so a reused card follows a language change.
        if (card.hint is not null) card.hint.text = ExtrasUi.Tr(MyPicturesLibrary.HintKey, DefaultHint);
        // Brings back a reused card that was hidden since the last call.
        card.screenObject.SetActive(true);
        return card;
    }
}
