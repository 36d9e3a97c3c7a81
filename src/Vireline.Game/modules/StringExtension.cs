namespace Vireline.Module;

/// <summary>Looks up the text the player reads by its locale key.</summary>
public static class StringExtension
{
    /// <summary>The localised text of <paramref name="key"/>, or the key when there is no text for it.</summary>
    public static string ToLocale(this string key)
    {
        var resolver = GameServices.Current.ResolveLocale;
        if (resolver == null) return key;
        try { return resolver(key) ?? key; }
        catch (Exception) { return key; }
    }
}
