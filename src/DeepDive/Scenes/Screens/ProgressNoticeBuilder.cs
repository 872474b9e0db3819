using System.Numerics;
using DeepDive.Flow;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The title's one-time note that some progress could not be read.</summary>
internal static class ProgressNoticeBuilder
{
    public static void Build(Transform title)
    {
        var node = Node(title, "Progress Notice");
        Full(node);
        var notice = node.AddComponent<ProgressNotice>();
        // Top left, clear of the game's name and the purse.
        var box = Panel(notice.transform, "Note", TopLeft, new Vector2(560, 50), new Vector2(300, -40), radius: 20);
        Label(box.transform, "Text", "Some of your progress could not be read.", 22, Centre, new Vector2(540, 44), Vector2.Zero,
            key: LocalizationKeys.PROGRESS_UNREAD, bold: true);
        notice.note = box.gameObject;
        box.gameObject.SetActive(false);
    }
}
