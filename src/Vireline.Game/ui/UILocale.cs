using Vireline.Engine;
using Vireline.Module;

namespace Vireline.UI;

/// <summary>Fills a static label of a template from its locale key when it is created.</summary>
public sealed class UILocale : Behaviour
{
    /// <summary>The label filled (the one on this object).</summary>
    public Text? text;
    /// <summary>The locale key.</summary>
    public string? _key;

    /// <summary>The locale key; setting it refills the label.</summary>
    public string? key
    {
        get => _key;
        set
        {
            _key = value;
            UpdateText();
        }
    }

    /// <summary>The text of the key in the player's language, or null without a key.</summary>
    public string? localizedText => string.IsNullOrEmpty(_key) ? null : _key.ToLocale();

    protected override void Awake()
    {
        text = GetComponent<Text>();
        UpdateText();
    }

    /// <summary>Sets the label to the key's text; a label without a key is left as it is.</summary>
    public void UpdateText()
    {
        if (text is null || string.IsNullOrEmpty(_key)) return;
        text.text = localizedText!;
    }
}
