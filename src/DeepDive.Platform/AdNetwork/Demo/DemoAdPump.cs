/*
 * Each frame drains the network's answered requests, then advances the countdown of the ad card if
 * one is up. ShowCard builds the card on first use, resets its state and starts the count; Tick
 * redraws the count and reports completion once the creative's seconds have passed; Close hides
 * the card and reports the dismissal. A finished card stays up until it is closed, so completion
 * comes before dismissal, and closing early gives only the dismissal. The network field must be
 * set before the first Update or ShowCard.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.AdNetwork.Demo;

/// <summary>
/// The demo network's presence in the scene: hands its HTTP answers to the frame loop and draws its full-screen
/// ad card, in a look of its own and plainly marked as the maker's demo network.
/// </summary>
public sealed class DemoAdPump : Behaviour
{
    public const int CardSortingOrder = 900;
    static readonly Color Backdrop = new(0.16f, 0.04f, 0.22f, 1f);
    static readonly Color Banner = new(0.98f, 0.36f, 0.62f, 1f);
    static readonly Color Track = new(1f, 1f, 1f, 0.18f);

    internal DemoAdNetwork network = null!;

    GameObject? _card;
    Text _banner = null!, _title = null!, _body = null!, _count = null!, _closeLabel = null!;
    Image _bar = null!;
    Button _close = null!;
    DemoCreative? _showing;
    Action<DemoCreative>? _completed;
    Action? _dismissed;
    double _elapsed;
    bool _done;
    /// <summary>
    /// The whole second last written to the count label. The count is at least 1 while it runs, so
    /// -1 matches none and the first Tick writes the text.
    /// </summary>
    int _shownSecond = -1;

    /// <summary>The card on screen, or null; tests and the host look at it.</summary>
    public GameObject? card => _card is { activeSelf: true } ? _card : null;
    public Button closeButton => _close;
    /// <summary>
    /// Stays true after the card is closed, until the next ShowCard resets it.
    /// </summary>
    public bool finished => _done;

    internal void ShowCard(DemoCreative creative, Action<DemoCreative> completed, Action dismissed)
    {
        // Has to come first: the labels and the bar set below are null until the card has been
        // built.
        Build();
        _showing = creative;
        _completed = completed;
        _dismissed = dismissed;
        _elapsed = 0;
        _done = false;
        _shownSecond = -1;
        bool es = network.language == "es";
        _banner.text = es ? "RED DE ANUNCIOS DE DEMOSTRACIÓN · anuncio de prueba del creador del juego"
            : "DEMO AD NETWORK · a test ad from the game's maker";
        _title.text = creative.title;
        _body.text = creative.text;
        _closeLabel.text = es ? "Cerrar sin recompensa" : "Close without reward";
        _bar.fillAmount = 0f;
        _card!.SetActive(true);
        Tick();
    }

    protected override void Update()
    {
        // Drained before the early return, so answers are handled while no card is up too.
        network.Drain();
        if (_showing == null || _done) return;
        // Real time: the game behind the card is frozen.
        _elapsed += Time.unscaledDeltaTime;
        Tick();
    }

    void Tick()
    {
        var c = _showing!;
        // Two seconds into a five-second creative fill 0.4 of the bar; the clamp takes care of a
        // last frame that overshoots.
        _bar.fillAmount = (float)Math.Clamp(_elapsed / c.seconds, 0, 1);
        bool es = network.language == "es";
        if (_elapsed >= c.seconds)
        {
            // Set before the callback runs: Update then stops ticking, so the completion is not
            // reported again next frame even if the callback throws.
            _done = true;
            _count.text = es ? "¡Recompensa conseguida!" : "Reward earned!";
            _closeLabel.text = es ? "Cerrar" : "Close";
            _completed?.Invoke(c);
            return;
        }
        // Rounded up: with 3.8 s left it shows 4, and never 0 before the reward. The text is built
        // only when that number changes, not every frame.
        int left = (int)Math.Ceiling(c.seconds - _elapsed);
        if (left == _shownSecond) return;
        _shownSecond = left;
        _count.text = es ? $"Recompensa en {left} s" : $"Reward in {left} s";
    }

    void Close()
    {
        // A second close of the same showing does nothing, so the dismissal is reported once.
        if (_showing == null) return;
        _showing = null;
        _card!.SetActive(false);
        // The fields are cleared before the call, so a callback that shows another card at once
        // does not have its new callbacks wiped.
        var dismissed = _dismissed;
        _dismissed = null;
        _completed = null;
        dismissed?.Invoke();
    }

    void Build()
    {
        // Built once, then hidden and shown again. It starts inactive, so nothing appears before
        // ShowCard has filled in the texts.
        if (_card != null) return;
        _card = new GameObject("Demo Ad Card", transform, active: false);
        RectTransform.Ensure(_card).Stretch();
        var canvas = _card.AddComponent<Canvas>();
        canvas.sortingOrder = CardSortingOrder;
        var back = _card.AddComponent<Image>();
        back.color = Backdrop;

        var strip = Node("Banner", new Vector2(0.5f, 1f), new Vector2(1280, 64), Vector2.Zero).AddComponent<Image>();
        strip.color = Banner;
        _banner = Label(strip.transform, 24, Color.white, new Vector2(1200, 56), Vector2.Zero, bold: true);
        var frame = Node("Creative", new Vector2(0.5f, 0.5f), new Vector2(820, 380), new Vector2(0, 30)).AddComponent<Image>();
        frame.color = new Color(1f, 1f, 1f, 0.07f);
        frame.cornerRadius = 8;
        frame.borderWidth = 3;
        frame.borderColor = Banner;
        _title = Label(frame.transform, 60, Color.white, new Vector2(760, 90), new Vector2(0, 90), bold: true);
        _body = Label(frame.transform, 28, new Color(1f, 0.85f, 0.95f, 1f), new Vector2(740, 120), new Vector2(0, -30));
        _count = Label(frame.transform, 26, Color.white, new Vector2(600, 40), new Vector2(0, -140));

        var track = Node("Progress", new Vector2(0.5f, 0f), new Vector2(820, 14), new Vector2(0, 172)).AddComponent<Image>();
        track.color = Track;
        // The fill is stretched over the whole track and cut by fillAmount: 0.4 covers 328 of its
        // 820 units.
        var barGo = new GameObject("Fill", track.transform);
        RectTransform.Ensure(barGo).Stretch();
        _bar = barGo.AddComponent<Image>();
        _bar.color = Banner;
        _bar.type = ImageType.Filled;
        _bar.fillMethod = FillMethod.Horizontal;
        _bar.raycastTarget = false;

        var closeGo = Node("Close", new Vector2(0.5f, 0f), new Vector2(360, 70), new Vector2(0, 75));
        var closeImage = closeGo.AddComponent<Image>();
        closeImage.color = new Color(1f, 1f, 1f, 0.92f);
        closeImage.cornerRadius = 35;
        _close = closeGo.AddComponent<Button>();
        _close.targetGraphic = closeImage;
        _close.onClick.AddListener(Close);
        // Keys only: Enter and Esc close the card, as a click on its button does.
        var window = _card.AddComponent<Window>();
        window.defaultButton = _close;
        window.cancelButton = _close;
        _closeLabel = Label(closeGo.transform, 26, Backdrop, new Vector2(340, 60), Vector2.Zero, bold: true);
    }

    /// <summary>
    /// Parents the new object to the card, so the card must exist before this is called.
    /// </summary>
    GameObject Node(string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name, _card!.transform);
        RectTransform.Ensure(go).Place(anchor, size, pos);
        return go;
    }

    static Text Label(Transform parent, float size, Color color, Vector2 box, Vector2 pos, bool bold = false)
    {
        var go = new GameObject("Text", parent);
        RectTransform.Ensure(go).Place(new Vector2(0.5f, 0.5f), box, pos);
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.raycastTarget = false;
        return t;
    }
}
