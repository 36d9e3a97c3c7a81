namespace Vireline.UI;

/// <summary>
/// Marks a field that every template carrying the component must set (a part of the window the
/// controller works with). Loading a template reports each such field left unset.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute { }
