/*
 * Builds two dark halves and the two clips that move them in mirror image, then puts
 * TransitionManager on the same object as the clip player and the whoosh.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.UI;
using DeepDive.Sound;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The screen transition: two halves that close over everything and open again, with a whoosh.</summary>
internal static class CurtainBuilder
{
    /// <summary>
    /// 720 * 0.52 = 374.4 units, the distance of each half from its closed position at the open end
    /// of both clips.
    /// </summary>
    const float Travel = 720f * 0.52f;

    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Curtain");
        Full(go);
        var top = Node(go.transform, "Top").AddComponent<Image>();
        var bottom = Node(go.transform, "Bottom").AddComponent<Image>();
        var topRt = top.rectTransform.Stretch(0, 0, 0, 0);
        topRt.pivot = new Vector2(0.5f, 1f);
        var bottomRt = bottom.rectTransform.Stretch(0, 0, 0, 0);
        bottomRt.pivot = new Vector2(0.5f, 0f);
        top.color = bottom.color = Ink;
        top.raycastTarget = bottom.raycastTarget = false;
        var clips = go.AddComponent<ClipPlayer>();
        // Fast at first and slowing as the halves meet: at k = 0.5, e is 0.75 and 93.6 units
        // remain. It ends at offset 0, where "Open" begins, so the two clips join without a jump.
        clips.AddClip("Close", 0.5f, k =>
        {
            float e = 1f - (1f - k) * (1f - k);
            topRt.anchoredPosition = new Vector2(0f, Travel * (1f - e));
            bottomRt.anchoredPosition = new Vector2(0f, -Travel * (1f - e));
        });
        // Slow at first, then faster: at k = 0.5, e is 0.25 and the halves have moved 93.6 units.
        clips.AddClip("Open", 0.6f, k =>
        {
            float e = k * k;
            topRt.anchoredPosition = new Vector2(0f, Travel * e);
            bottomRt.anchoredPosition = new Vector2(0f, -Travel * e);
        });
        var whoosh = go.AddComponent<AudioSource>();
        whoosh.clip = s.Clip(SoundBank.Curtain);
        whoosh.outputGroup = AudioMixer.SFX;
        whoosh.volume = 0.7f;
        s.refs.curtain = go.AddComponent<TransitionManager>();
    }
}
