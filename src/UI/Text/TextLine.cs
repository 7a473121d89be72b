namespace Quillmarsh.UI.Text;

/// <summary>Records one laid-out line of a text: where it starts, how many chars it holds and how wide it prints.</summary>
/// <param name="Start">Index of the line's first char in the text.</param>
/// <param name="Length">Number of chars on the line, trailing blanks and the line break excluded.</param>
/// <param name="Width">Printed width of the line in pixels.</param>
public readonly record struct TextLine(int Start, int Length, float Width);
