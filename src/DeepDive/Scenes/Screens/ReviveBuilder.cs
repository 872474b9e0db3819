/*
 * Builds the revive offer on a fading, blurred panel: the cause of the run's end, a countdown ring
 * and two buttons. RevivirPanel on the root holds the time limit and takes both answers, while
 * CountdownRing draws the time from its own copy of that limit. The component must exist before
 * the ring and the buttons, which read from it and bind to it.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Platform.UI;
using static DeepDive.Scenes.Screens.UiKit;
using DeepDive.Localisation;

namespace DeepDive.Scenes.Screens;

/// <summary>The once-per-run revive offer with its countdown ring.</summary>
internal static class ReviveBuilder
{
    public static void Build(SceneContext s)
    {
        var (go, panel) = FadingPanel(s.canvas, "Revive", 0.5f, needsToBlur: true);
        var revive = go.AddComponent<RevivirPanel>();
        // The limit in seconds, set before the ring copies it further down.
        revive.secsToRev = 5f;
        revive.panel = panel;
        var box = Panel(go.transform, "Box", Centre, new Vector2(620, 520), Vector2.Zero);
        var t = box.transform;
        Label(t, "Title", "Second chance?", 48, Top, new Vector2(580, 70), new Vector2(0, -55), key: LocalizationKeys.REVIVE_TITLE, bold: true);
        var cause = go.AddComponent<RunEndNote>();
        // Empty as built, and reachable two ways: through the RunEndNote and through
        // s.refs.reviveCause, which both point to this one label.
        cause.text = Label(t, "Cause", "", 28, Top, new Vector2(580, 44), new Vector2(0, -110), bold: true, color: AccentFill);
        s.refs.reviveCause = cause.text;
        Label(t, "Offer", "Watch a video to keep swimming", 26, Top, new Vector2(580, 44), new Vector2(0, -155), key: LocalizationKeys.REVIVE_TEXT);
        var ring = Node(t, "Countdown").AddComponent<Image>();
        // Centred at -5 and 130 high, the ring reaches up to 60; the offer's label ends at 83
        // above the box's centre, so 23 stay free.
        ring.rectTransform.At(Centre, new Vector2(130, 130), new Vector2(0, -5));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.color = AccentFill;
        ring.raycastTarget = false;
        var countdown = ring.gameObject.AddComponent<CountdownRing>();
        countdown.ring = ring;
        // A float is copied, so changing secsToRev afterwards would not reach the ring.
        countdown.seconds = revive.secsToRev;
        // The starting "5" is written out by hand and has to follow secsToRev when that changes.
        countdown.secondsText = Label(ring.transform, "Seconds", "5", 48, Centre, new Vector2(120, 120), Vector2.Zero, bold: true);
        s.refs.reviveYes = Button(t, "Yes", "Revive", Bottom, new Vector2(250, 78), new Vector2(-135, 70), revive.PressedYes, key: LocalizationKeys.REVIVE_YES,
            fill: AccentFill, icon: s.Sprite(ArtKeys.Icon(IconKind.Play)));
        s.refs.reviveNo = Button(t, "No", "No, thanks", Bottom, new Vector2(230, 78), new Vector2(135, 70), revive.PressedNo, key: LocalizationKeys.REVIVE_NO);
        s.refs.revive = revive;
        // Inside a run, with no way back but its own buttons: Esc pauses the run as ever.
        UiKit.Window(go, defaultButton: s.refs.reviveYes).letsPauseOpen = true;
    }
}
