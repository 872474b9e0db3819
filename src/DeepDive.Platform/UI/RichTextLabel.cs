namespace DeepDive.Platform.UI;

/// <summary>A label that reads style markup; found separately from plain texts (translations prefer it).</summary>
public sealed class RichTextLabel : Text
{
    public RichTextLabel() { richText = true; }
}
