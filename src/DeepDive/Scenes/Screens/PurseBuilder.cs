using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Platform.Audio;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Sound;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The purse in the corner: the money, its change pulse and ding.</summary>
internal static class PurseBuilder
{
    public static void Build(SceneContext s)
    {
        var box = Panel(s.canvas, "Purse", TopRight, new Vector2(230, 64), new Vector2(-135, -142), radius: 32);
        Icon(box.transform, "Coin", s.Sprite(ArtKeys.Icon(IconKind.Coin)), new Vector2(0f, 0.5f), new Vector2(46, 46), new Vector2(36, 0));
        var text = Label(box.transform, "Money", "0", 32, new Vector2(0f, 0.5f), new Vector2(150, 56), new Vector2(135, 0), bold: true, color: AccentFill);
        var pop = Pulse(text, "Change", 0.35f, 0.25f);
        var display = box.gameObject.AddComponent<EconomyDisplay>();
        display.text = text;
        display.anim = pop;
        var ding = box.gameObject.AddComponent<AudioSource>();
        ding.clip = s.Clip(SoundBank.Pickup);
        ding.outputGroup = AudioMixer.SFX;
        ding.volume = 0.5f;
        display.audioSource = ding;
        // Under the settings there is no money to show: it fades out as they fade in (wired in MainScene).
        var fade = box.gameObject.AddComponent<CanvasGroup>();
        s.refs.purseMakesWay = box.gameObject.AddComponent<MakesWay>();
        s.refs.purseMakesWay.group = fade;
        s.refs.purse = display;
    }
}
