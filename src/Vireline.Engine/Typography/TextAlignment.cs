namespace Vireline.Engine.Typography;

/// <summary>Horizontal placement of each line in the text box. In a right-to-left paragraph
/// <see cref="Left"/> means the start side (right) and <see cref="Right"/> the end side (left), so the
/// same setting reads naturally in every language.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>Vertical placement of the block of lines in the text box.</summary>
public enum TextVerticalAlignment { Top, Middle, Bottom }

/// <summary>Base direction of paragraphs: from their first strong character, or forced.</summary>
public enum TextDirection { Auto, LeftToRight, RightToLeft }
