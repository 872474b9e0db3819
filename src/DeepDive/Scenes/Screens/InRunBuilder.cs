/*
 * Builds what the player sees during a dive, straight under the canvas, and stores the pieces
 * other code needs in the shared scene refs. One fading panel holds the oxygen box, the first-dive
 * note and the score box; a separate full-size node holds the drag marker. Only layout and wiring
 * happen here: the components attached to these nodes get their references and do the work later.
 * The context's canvas must be set before the build starts.
 */
using DeepDive.Localisation;
using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Sound;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The in-run interface: the oxygen meter, the score, and the marker of a mouse drag.</summary>
internal static class InRunBuilder
{
    public static void Build(SceneContext s)
    {
        // Canvas children draw in build order, so the drag marker, built second, lies over the
        // meters.
        BuildGameplayUi(s);
        BuildTouchIndicator(s);
    }

    static void BuildGameplayUi(SceneContext s)
    {
        var (go, panel) = FadingPanel(s.canvas, "Gameplay UI", 0.5f, needsToBlur: false);
        s.refs.gameplayUi = panel;
        var t = go.transform;

        // Offsets run from the anchor to the piece's centre: 255 - 470/2 and 58 - 76/2 both leave
        // a 20-unit margin, which the score box mirrors on the right.
        var oxygenBox = Panel(t, "Oxygen", TopLeft, new Vector2(470, 76), new Vector2(255, -58));
        Icon(oxygenBox.transform, "Tank", s.Sprite(ArtKeys.Icon(IconKind.OxygenTank)), new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0));
        var oxygenColour = Color.FromHex("#6fe3f5");
        var bar = Bar(oxygenBox.transform, "Oxygen Bar", new Vector2(0f, 0.5f), new Vector2(370, 26), new Vector2(265, 0),
            oxygenColour, 0f, Tunables.OxygenMax, interactive: false);
        // Starts the meter full; the slider's range is already 0 to this same maximum.
        bar.value = Tunables.OxygenMax;
        var oxygen = bar.gameObject.AddComponent<OxygenBar>();
        oxygen.slider = bar;
        s.refs.oxygen = oxygen;
        var warning = bar.gameObject.AddComponent<OxygenWarning>();
        warning.slider = bar;
        // The warning recolours the slider's own fill, so the bar must have been made with one;
        // its normal colour repeats the bar's.
        warning.fill = bar.fillRect!.GetComponent<Image>();
        warning.normalColour = oxygenColour;
        warning.warningColour = Color.FromHex("#ff5a3c");
        warning.source = bar.gameObject.AddComponent<AudioSource>();
        warning.source.outputGroup = AudioMixer.SFX;
        warning.alarm = s.Clip(SoundBank.LowOxygen);
        s.refs.oxygenWarning = warning;

        // The first dive of a new player says how a run pays: rising to the surface.
        var note = Panel(t, "First Dive Hint", Top, new Vector2(720, 52), new Vector2(0, -128), radius: 26);
        Label(note.transform, "Text", "Swim up to surface and cash in your trash", 25, Centre, new Vector2(690, 46), Vector2.Zero,
            key: LocalizationKeys.FIRST_DIVE_HINT, bold: true);
        note.raycastTarget = false;
        // Sits on the panel rather than on the note, which is switched off below and could not run
        // a component of its own.
        var hint = go.AddComponent<FirstDiveHint>();
        hint.note = note.gameObject;
        note.gameObject.SetActive(false);
        s.refs.firstDiveHint = note.gameObject;

        var scoreBox = Panel(t, "Score Box", TopRight, new Vector2(220, 76), new Vector2(-130, -58));
        Icon(scoreBox.transform, "Trash", s.Sprite(ArtKeys.Bottle), new Vector2(0f, 0.5f), new Vector2(48, 58), new Vector2(40, 0));
        var scoreText = Label(scoreBox.transform, "Score", "0", 44, new Vector2(0f, 0.5f), new Vector2(140, 70), new Vector2(140, 0),
            align: TextAlignment.MiddleCenter, bold: true);
        Pulse(scoreText, "Point", 0.3f, 0.35f);
        var score = scoreText.gameObject.AddComponent<Score>();
        score.scoreText = scoreText;
        s.refs.score = score;
    }

    static void BuildTouchIndicator(SceneContext s)
    {
        var go = Node(s.canvas, "Touch Indicator");
        Full(go);
        var tr = go.AddComponent<TouchRenderer>();
        var marker = Node(go.transform, "Touch Start").AddComponent<Image>();
        marker.rectTransform.At(BottomLeft, new Vector2(64, 64));
        marker.color = new Color(1f, 1f, 1f, 0.35f);
        // Half of the 64-unit side, which makes the square a circle.
        marker.cornerRadius = 32;
        marker.borderWidth = 3;
        marker.borderColor = new Color(1f, 1f, 1f, 0.8f);
        marker.raycastTarget = false;
        var lengthBar = Node(marker.transform, "Touch Length").AddComponent<Image>();
        var lr = lengthBar.rectTransform;
        lr.anchorMin = lr.anchorMax = Centre;
        // Pivoting at the bottom edge on the marker's centre makes the bar grow outwards from
        // there; with both anchors equal, sizeDelta is its real size, so height 0 shows nothing
        // until a drag sets it.
        lr.pivot = new Vector2(0.5f, 0f);
        lr.sizeDelta = new Vector2(12, 0);
        lengthBar.color = new Color(1f, 1f, 1f, 0.55f);
        lengthBar.cornerRadius = 6;
        lengthBar.raycastTarget = false;
        tr.touchStart = marker.rectTransform;
        tr.touchLength = lr;
    }
}
