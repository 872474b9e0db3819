namespace DeepDive.Platform.UI;

/// <summary>A stretch of a label's shown text with one style; colour applies only when <see cref="hasColor"/>.</summary>
public readonly record struct TextRun(int start, int length, bool bold, bool italic, bool hasColor, Color color, float fontSize);
