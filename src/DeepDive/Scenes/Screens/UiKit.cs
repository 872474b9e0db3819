using System.Numerics;
using DeepDive.Flow;
using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;

namespace DeepDive.Scenes.Screens;

/// <summary>The game's widgets in its one style: deep-blue panels with a light border, light rounded buttons.</summary>
public static class UiKit
{
    public static readonly Color PanelFill = new(0.035f, 0.13f, 0.27f, 0.88f);
    /// <summary>The box a whole screen sits in (the shop, the settings): opaque, as even 3% showed the title's note and the
    /// swimmer through it.</summary>
    public static readonly Color ScreenBoxFill = PanelFill.WithAlpha(1f);
    public static readonly Color PanelBorder = new(0.72f, 0.9f, 1f, 0.9f);
    public static readonly Color ButtonFill = new(0.86f, 0.95f, 1f, 1f);
    public static readonly Color AccentFill = new(1f, 0.8f, 0.28f, 1f);
    public static readonly Color Ink = Color.FromHex("#0a2540");
    public static readonly Color Light = new(0.96f, 0.99f, 1f, 1f);
    /// <summary>The focus ring: a dark line hugging the widget and a light one outside it, so it reads on white, yellow and deep blue.</summary>
    public static readonly Color FocusInner = Ink;
    public static readonly Color FocusOuter = new(1f, 1f, 1f, 1f);
    /// <summary>Each line's width and the gap from the widget's edge, in reference pixels.</summary>
    public const float FocusLine = 3f, FocusGap = 2f;
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>Attaches a self-translating label to a text by key (set by the localisation set-up).</summary>
    public static Action<Text, string>? localize;

    internal static void ResetStatics() => localize = null;

    /// <summary>A fixed size whose centre sits <paramref name="centre"/> away from the anchor point of the parent.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 size, Vector2 centre = default)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return rt;
    }

    public static GameObject Node(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        RectTransform.Ensure(go);
        return go;
    }

    public static RectTransform Full(GameObject go) => RectTransform.Ensure(go).Stretch(0, 0, 0, 0);

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color? fill = null, float radius = 22f)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.rectTransform.At(anchor, size, pos);
        img.color = fill ?? PanelFill;
        img.cornerRadius = radius;
        img.borderWidth = 2f;
        img.borderColor = PanelBorder;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 pos,
        string? key = null, TextAlignment align = TextAlignment.MiddleCenter, bool bold = false, Color? color = null, bool shadow = false)
    {
        var t = Node(parent, name).AddComponent<Text>();
        t.rectTransform.At(anchor, box, pos);
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.bold = bold;
        t.color = color ?? Light;
        t.shadow = shadow;
        t.raycastTarget = false;
        if (key != null) localize?.Invoke(t, key);
        return t;
    }

    /// <summary>A rounded button with a centred label; the label is returned for texts the code changes.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 pos,
        Action? onClick, string? key = null, Color? fill = null, float fontSize = 28f, Sprite? icon = null)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.rectTransform.At(anchor, size, pos);
        img.color = fill ?? ButtonFill;
        img.cornerRadius = MathF.Min(18f, size.Y * 0.5f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        float textLeft = 12f;
        if (icon != null)
        {
            float s = size.Y - 18f;
            var ic = Node(img.transform, "Icon").AddComponent<Image>();
            ic.rectTransform.At(new Vector2(0f, 0.5f), new Vector2(s, s), new Vector2(12f + s * 0.5f, 0f));
            ic.sprite = icon;
            ic.preserveAspect = true;
            ic.raycastTarget = false;
            textLeft = 18f + s;
        }
        var t = Node(img.transform, "Label").AddComponent<Text>();
        t.rectTransform.Stretch(label.Length == 0 ? 0f : textLeft, 4f, 12f, 4f);
        t.text = label;
        t.fontSize = fontSize;
        t.bold = true;
        t.color = Ink;
        t.raycastTarget = false;
        if (key != null) localize?.Invoke(t, key);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Makes a key hint name the keyboard's keys or the pad's buttons, whichever the player used last.</summary>
    public static DeviceHint DeviceHints(Text hint, string keyboardKey, string padKey)
    {
        var d = hint.gameObject.AddComponent<DeviceHint>();
        d.text = hint;
        d.keyboardKey = keyboardKey;
        d.padKey = padKey;
        return d;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.rectTransform.At(anchor, size, pos);
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A full-screen panel that fades with <see cref="PanelBehaviour"/>; inactive until shown.</summary>
    /// <summary>Makes <paramref name="go"/> a window: while it is open only its widgets take the keys, the pad and the pointer.</summary>
    public static Window Window(GameObject go, Button? defaultButton = null, Button? cancelButton = null)
    {
        var w = go.AddComponent<Window>();
        w.defaultButton = defaultButton;
        w.cancelButton = cancelButton;
        return w;
    }

    /// <summary>A note: drawn above whatever window was open when it showed, taking no keys from it.</summary>
    public static Window Note(GameObject go)
    {
        var w = go.AddComponent<Window>();
        w.takesInput = false;
        return w;
    }

    public static (GameObject go, PanelBehaviour panel) FadingPanel(Transform parent, string name, float disableDelay, bool needsToBlur, bool active = false)
    {
        var go = Node(parent, name, active);
        Full(go);
        go.AddComponent<CanvasGroup>();
        var p = go.AddComponent<PanelBehaviour>();
        p.disableDelay = disableDelay;
        p.needsToBlur = needsToBlur;
        return (go, p);
    }

    /// <summary>A clip on the text's object that swells it and lets it settle back (a point scored, coins counted).</summary>
    public static ClipPlayer Pulse(Text text, string clipName, float seconds, float swell)
    {
        var player = text.gameObject.AddComponent<ClipPlayer>();
        var t = text.transform;
        player.AddClip(clipName, seconds, k =>
        {
            float s = 1f + swell * MathF.Sin(k * MathF.PI);
            t.localScale = new Vector3(s, s, 1f);
        }, () => t.localScale = Vector3.One);
        return player;
    }

    /// <summary>A horizontal bar slider with a rounded track and fill.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color fillColour, float min, float max, bool interactive)
    {
        var track = Node(parent, name).AddComponent<Image>();
        track.rectTransform.At(anchor, size, pos);
        track.color = new Color(0.02f, 0.07f, 0.16f, 0.9f);
        track.cornerRadius = size.Y * 0.5f;
        track.borderWidth = 2f;
        track.borderColor = PanelBorder;
        track.raycastTarget = interactive;
        var fill = Node(track.transform, "Fill").AddComponent<Image>();
        fill.rectTransform.Stretch(0, 0, 0, 0);
        fill.color = fillColour;
        fill.cornerRadius = size.Y * 0.5f;
        fill.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.interactable = interactive;
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill.rectTransform;
        // A read-only bar keeps its colours: it is a meter, not a dimmed control.
        slider.disabledColor = Color.white;
        return slider;
    }

    /// <summary>A one-line text box: a dark rounded field, its text on the left and a dim hint while it is empty.</summary>
    public static InputField Field(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, string placeholder, string placeholderKey,
        float fontSize = 24f)
    {
        var back = Node(parent, name).AddComponent<Image>();
        back.rectTransform.At(anchor, size, pos);
        back.color = new Color(0.02f, 0.07f, 0.16f, 0.95f);
        back.cornerRadius = 12f;
        back.borderWidth = 2f;
        back.borderColor = PanelBorder;
        var field = back.gameObject.AddComponent<InputField>();
        field.targetGraphic = back;
        var text = Node(back.transform, "Text").AddComponent<Text>();
        text.rectTransform.Stretch(14f, 4f, 14f, 4f);
        text.fontSize = fontSize;
        text.alignment = TextAlignment.MiddleLeft;
        text.wrap = false;
        text.color = Light;
        text.raycastTarget = false;
        field.textComponent = text;
        var hint = Node(back.transform, "Placeholder").AddComponent<Text>();
        hint.rectTransform.Stretch(14f, 4f, 14f, 4f);
        hint.text = placeholder;
        hint.fontSize = fontSize;
        hint.alignment = TextAlignment.MiddleLeft;
        hint.wrap = false;
        hint.color = Light.WithAlpha(0.45f);
        hint.raycastTarget = false;
        localize?.Invoke(hint, placeholderKey);
        field.placeholder = hint;
        return field;
    }
}
