/// <summary>An inner nested view (same behaviour as <see cref="ScrollRectNestedCommon"/>).</summary>
public class ScrollRectNested : ScrollRectNestedCommon { }
