/*
 * Builds the three power-ups with their effects on the swimmer, and the shop screen that offers
 * them. BuildPowerUps fills _r.powerUps and hangs a slot on the body; each definition carries a
 * template that builds its effect under a given parent. BuildShopScreen then makes one card per
 * row of ShopCards and pairs it with a definition by index, so BuildPowerUps has to run first. It
 * also needs the canvas, the menu and the money window in place, since it reads them while
 * building. Opening and closing the shop swaps it with the menu.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.World;
using static DeepDive.Scenes.UiKit;

using DeepDive.Scenery;

namespace DeepDive.Scenes;

public sealed partial class MainScene
{
    public sealed partial class Refs
    {
        /// <summary>
        /// Sits on the swimmer's own object, while the slot it fills hangs under the visible body.
        /// </summary>
        public PowerUpPositioner positioner = null!;
        /// <summary>Oxygen, rocket, shield: the definitions the shop sells and the positioner equips.</summary>
        public PowerUp[] powerUps = null!;
        /// <summary>The shop screen: one card per power-up, in <see cref="powerUps"/> order.</summary>
        public GameObject shopScreen = null!;
        /// <summary>
        /// Same order as powerUps and ShopCards: index 1 is the rocket in all three.
        /// </summary>
        public PowerUpButton[] shopButtons = null!;
        public Button shopBack = null!;
    }

    /// <summary>
    /// Each name identifies the definition and also names its effect object, as in "Oxygen Effect".
    /// </summary>
    public const string OxygenPowerUp = "Oxygen", RocketPowerUp = "Rocket", ShieldPowerUp = "Shield";
    public const int OxygenPrice = 300, RocketPrice = 500, ShieldPrice = 800;

    /// <summary>In front of the swimmer's picture (20); the rocket's jet goes behind it.</summary>
    const int AuraOrder = 22, JetOrder = 17;
    static readonly Color AirColour = new(0.8f, 0.96f, 1f, 0.85f);
    static readonly Color ShieldColour = new(0.55f, 0.85f, 1f, 1f);
    static readonly Color FlameColour = new(1f, 0.93f, 0.6f, 1f);

    // ---------------------------------------------------------------- power-ups

    void BuildPowerUps()
    {
        // The build method is passed as a delegate, not called: the effect's objects come into
        // being when the template's function runs with a parent.
        var oxygen = new PowerUp { powerUpName = OxygenPowerUp, price = OxygenPrice, powerUpTemplate = EffectTemplate(OxygenPowerUp, BuildOxygenEffect) };
        var rocket = new PowerUp { powerUpName = RocketPowerUp, price = RocketPrice, powerUpTemplate = EffectTemplate(RocketPowerUp, BuildRocketEffect) };
        var shield = new PowerUp { powerUpName = ShieldPowerUp, price = ShieldPrice, powerUpTemplate = EffectTemplate(ShieldPowerUp, BuildShieldEffect) };
        // The order is a contract with ShopCards: Card takes the definition at its own index, so
        // reordering one list alone would sell the wrong power-up under a picture.
        _r.powerUps = new[] { oxygen, rocket, shield };

        // The slot rides on the visible body, so the effect floats and dives with the character.
        var slot = new GameObject("Power-up Slot", _body).transform;
        var positioner = _r.swimmer.gameObject.AddComponent<PowerUpPositioner>();
        positioner.powerUpCollection = _r.powerUps;
        positioner.powerUpSlot = slot;
        _r.positioner = positioner;
    }

    /// <summary>
    /// Wraps a build method so that every effect is assembled the same way: an inactive root, then
    /// its children and wiring, then activation.
    /// </summary>
    static ObjectTemplate EffectTemplate(string name, Action<GameObject> build) => new(name, parent =>
    {
        // Inactive while it is being built, so no component wakes before its fields, such as
        // animOff and animOn, are set.
        var go = new GameObject(name + " Effect", parent, active: false);
        build(go);
        go.SetActive(true);
        return go;
    });

    /// <summary>
    /// Idle starts active and Diving inactive; the effector gets both, as animOff and animOn. The
    /// rocket and the shield follow the same layout.
    /// </summary>
    void BuildOxygenEffect(GameObject go)
    {
        var fx = go.AddComponent<OxygenEffector>();
        // Resting: a few bubbles rise from the head. Diving: an air pocket around the swimmer, streaming bubbles.
        var idle = new GameObject("Idle", go.transform);
        // Rate times life gives about 5 bubbles alive at once (3 x 1.6), well under Emitter's cap
        // of 40.
        var rising = Emitter(idle.transform, "Bubbles", new Vector3(0.15f, 0.6f, 0f), AirColour, rate: 3f, life: 1.6f, size: 0.16f, AuraOrder);
        rising.startVelocity = new Vector3(0f, 0.8f, 0f);
        rising.velocityJitter = 0.25f;
        var diving = new GameObject("Diving", go.transform, active: false);
        Halo(diving.transform, "Air Pocket", 2.6f, AirColour.WithAlpha(0.4f), AuraOrder);
        var aura = Emitter(diving.transform, "Aura", Vector3.Zero, AirColour, rate: 18f, life: 0.7f, size: 0.3f, AuraOrder);
        // Spawns across an area about the swimmer's size instead of at one point, so the bubbles
        // seem to come off the whole body.
        aura.spawnExtents = new Vector3(0.75f, 0.55f, 0f);
        aura.startVelocity = new Vector3(-1.5f, 0.6f, 0f);
        fx.animOff = idle;
        fx.animOn = diving;
    }

    /// <summary>
    /// Everything here uses JetOrder, 17, which puts it behind the swimmer's picture (20) and also
    /// behind the tail (18).
    /// </summary>
    void BuildRocketEffect(GameObject go)
    {
        var fx = go.AddComponent<RocketEffector>();
        // Resting: a small glow at the back. Diving: a hot jet and a churn of bubbles behind the swimmer.
        var idle = new GameObject("Idle", go.transform);
        var glow = Emitter(idle.transform, "Glow", new Vector3(-0.35f, 0.1f, 0f), FlameColour, rate: 6f, life: 0.6f, size: 0.3f, JetOrder);
        glow.sprite = _a.Sprite(ArtKeys.Mote);
        glow.startVelocity = new Vector3(-0.3f, 0.4f, 0f);
        glow.velocityJitter = 0.2f;
        var diving = new GameObject("Diving", go.transform, active: false);
        // A dense, short-lived stream: 60 x 0.3 is about 18 particles alive, each travelling
        // roughly 0.9 units backwards at speed 3 before it fades.
        var jet = Emitter(diving.transform, "Jet", new Vector3(-0.85f, 0f, 0f), FlameColour, rate: 60f, life: 0.3f, size: 0.75f, JetOrder);
        jet.sprite = _a.Sprite(ArtKeys.Mote);
        jet.startVelocity = new Vector3(-3f, 0f, 0f);
        jet.velocityJitter = 0.8f;
        // Replaces the fade Emitter set up, so the flame turns from pale yellow to orange as it
        // vanishes.
        jet.endColor = new Color(1f, 0.4f, 0.15f, 0f);
        jet.maxParticles = 48;
        var churn = Emitter(diving.transform, "Churn", new Vector3(-1.1f, 0f, 0f), AirColour, rate: 24f, life: 0.8f, size: 0.3f, JetOrder);
        churn.startVelocity = new Vector3(-4f, 0.8f, 0f);
        churn.velocityJitter = 1.2f;
        churn.spawnExtents = new Vector3(0.1f, 0.2f, 0f);
        fx.animOff = idle;
        fx.animOn = diving;
    }

    /// <summary>
    /// The crash effect is a sibling of Idle and Diving, not a child of either, so switching those
    /// two on or off does not hide the burst.
    /// </summary>
    void BuildShieldEffect(GameObject go)
    {
        var fx = go.AddComponent<ShieldEffector>();
        // Resting: a faint ring. Diving: the armed shield, a bright translucent bubble around the swimmer.
        var idle = new GameObject("Idle", go.transform);
        Halo(idle.transform, "Ring", 2f, ShieldColour.WithAlpha(0.3f), AuraOrder);
        var diving = new GameObject("Diving", go.transform, active: false);
        var ring = Halo(diving.transform, "Ring", 2.8f, ShieldColour.WithAlpha(0.5f), AuraOrder);
        // Additive drawing brightens what lies behind the ring instead of covering it, so the
        // swimmer stays visible through the shield.
        ring.additive = true;
        var sparkle = Emitter(diving.transform, "Sparkle", Vector3.Zero, ShieldColour, rate: 10f, life: 0.6f, size: 0.25f, AuraOrder);
        sparkle.sprite = _a.Sprite(ArtKeys.Mote);
        sparkle.spawnExtents = new Vector3(1.1f, 1.1f, 0f);
        sparkle.startVelocity = Vector3.Zero;
        // The hit: shards of the bubble burst outwards; shown for a moment by the shield itself.
        var crash = new GameObject("Crash", go.transform, active: false).AddComponent<ParticleEffect>();
        crash.sprite = _a.Sprite(ArtKeys.Bubble);
        // All 36 shards come from one burst; the zero emission rate below means no steady stream
        // follows it.
        crash.burst = 36;
        crash.emissionRate = 0f;
        crash.lifetime = 0.9f;
        crash.startVelocity = Vector3.Zero;
        // With a start velocity of zero, the jitter is the shards' whole motion, which scatters
        // them in different directions.
        crash.velocityJitter = 6f;
        crash.startSize = 0.45f;
        crash.endSize = 0.05f;
        crash.startColor = ShieldColour;
        crash.endColor = ShieldColour.WithAlpha(0f);
        crash.spawnExtents = new Vector3(0.7f, 0.7f, 0f);
        // One step above the ring and sparkles, so the shards are drawn in front of them.
        crash.sortingOrder = AuraOrder + 1;
        fx.crashParticles = crash;
        fx.animOff = idle;
        fx.animOn = diving;
    }

    /// <summary>
    /// Shows the bubble picture at a wanted width in world units by scaling it: a size of 2.8 gives
    /// 2.8 / 0.4 = 7.
    /// </summary>
    SpriteRenderer Halo(Transform parent, string name, float size, Color colour, int order)
    {
        var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        r.sprite = _a.Sprite(ArtKeys.Bubble);
        float s = size / 0.4f; // the bubble picture is 0.4 units across
        r.transform.localScale = new Vector3(s, s, 1f);
        r.color = colour;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Sets the shared look of a steady emitter: bubbles that shrink to 40% of their size and fade
    /// to clear. Callers change the returned effect afterwards for another sprite, velocity or
    /// spawn area.
    /// </summary>
    ParticleEffect Emitter(Transform parent, string name, Vector3 at, Color colour, float rate, float life, float size, int order)
    {
        var p = new GameObject(name, parent).AddComponent<ParticleEffect>();
        p.transform.localPosition = at;
        p.sprite = _a.Sprite(ArtKeys.Bubble);
        p.emissionRate = rate;
        p.lifetime = life;
        p.startSize = size;
        p.endSize = size * 0.4f;
        p.startColor = colour;
        p.endColor = colour.WithAlpha(0f);
        p.maxParticles = 40;
        // Switching the parent Idle or Diving object on is enough to start the particles. The flag
        // is set in time because the effect's root is still inactive here.
        p.playOnEnable = true;
        p.sortingOrder = order;
        return p;
    }

    // ---------------------------------------------------------------- shop

    static readonly (string name, string key, string descKey, string desc, IconKind icon)[] ShopCards =
    {
        ("Oxygen", "POWERUP_OXYGEN", "POWERUP_OXYGEN_DESC", "Your oxygen runs out more slowly", IconKind.OxygenTank),
        ("Rocket", "POWERUP_ROCKET", "POWERUP_ROCKET_DESC", "You swim faster", IconKind.Rocket),
        ("Shield", "POWERUP_SHIELD", "POWERUP_SHIELD_DESC", "Absorbs one hit per dive", IconKind.Shield),
    };

    /// <summary>
    /// CardGap is the distance between card centres, not the space between cards: 310 - 280 leaves
    /// 30 clear. Three cards span 900 of the box's 1000.
    /// </summary>
    const float CardWidth = 280f, CardHeight = 300f, CardGap = 310f;

    void BuildShopScreen()
    {
        var (go, panel) = FadingPanel(_canvas, "Shop", 0.5f, needsToBlur: true);
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0f, 0.03f, 0.08f, 0.4f);
        // Below the purse, which stays readable over the shop.
        var box = Panel(go.transform, "Box", Centre, new Vector2(1000, 520), new Vector2(0, -85), fill: PanelFill.WithAlpha(0.97f));
        var t = box.transform;
        Label(t, "Title", "Power-ups", 46, Top, new Vector2(600, 64), new Vector2(0, -40), key: "SHOP_TITLE", bold: true);
        Label(t, "Hint", "Take one power-up with you on every dive", 21, Top, new Vector2(820, 32), new Vector2(0, -84), key: "SHOP_HINT");

        var buttons = new PowerUpButton[ShopCards.Length];
        // Subtracting 1 centres exactly three cards, at x = -310, 0 and 310; another number of
        // cards needs a different offset.
        for (int i = 0; i < ShopCards.Length; i++) buttons[i] = Card(t, i, new Vector2((i - 1) * CardGap, 2f));
        // Only one card shows as chosen: each choice first puts every card back to its unselected look.
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].onSelected.AddListener(() => { for (int k = 0; k < buttons.Length; k++) buttons[k].Deselect(); });

        // No click action is given here; the listener is added further down, beside the opening
        // action it reverses.
        var back = Button(t, "Back", "Back", Bottom, new Vector2(240, 66), new Vector2(0, 44), null, key: "BACK",
            icon: _a.Sprite(ArtKeys.Icon(IconKind.ArrowLeft)));

        var menu = _r.menu.gameObject;
        go.AddComponent<CancelButton>().button = back;
        // Kept as a delegate for the menu's side to call. Switching off then on forces a fresh
        // enable; if the shop is already off, the first call changes nothing.
        _openShop = () =>
        {
            menu.SetActive(false);
            // Shown afresh even when still fading out, so every card reads the current choice again.
            go.SetActive(false);
            go.SetActive(true);
        };
        back.onClick.AddListener(() =>
        {
            // The shop fades out while the menu is already back, so for a moment both are active.
            panel.HidePanel();
            menu.SetActive(true);
        });

        _r.shopScreen = go;
        _r.shopButtons = buttons;
        _r.shopBack = back;
    }

    /// <summary>One power-up: black with a lock until bought, in colour once owned, ringed while chosen.</summary>
    PowerUpButton Card(Transform box, int index, Vector2 at)
    {
        // The index selects the texts and icon here and the matching definition in _r.powerUps
        // below.
        var (name, key, descKey, desc, icon) = ShopCards[index];
        var card = Panel(box, name, Centre, new Vector2(CardWidth, CardHeight), at, fill: new Color(0.72f, 0.9f, 1f, 0.1f), radius: 24);
        var c = card.transform;
        var button = card.gameObject.AddComponent<Button>();
        // The picture takes the looks' colours: a black silhouette while locked.
        var picture = Icon(c, "Picture", _a.Sprite(ArtKeys.Icon(icon)), Top, new Vector2(110, 110), new Vector2(0, -72));
        // The button's state colours tint the picture, not the card's panel behind it.
        button.targetGraphic = picture;
        Label(c, "Name", name, 30, Top, new Vector2(CardWidth - 20f, 44), new Vector2(0, -150), key: key, bold: true);
        Label(c, "Description", desc, 20, Top, new Vector2(CardWidth - 30f, 60), new Vector2(0, -200), key: descKey);

        var priceBox = Panel(c, "Price Box", Bottom, new Vector2(170, 46), new Vector2(0, 34), fill: UiKit.Ink.WithAlpha(0.6f), radius: 23);
        var lockMark = Icon(priceBox.transform, "Lock", _a.Sprite(ArtKeys.Icon(IconKind.Lock)), new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(26, 0));
        // The "$0" is only a starting text; the label is handed to the PowerUpButton below along
        // with the definition that holds the price.
        var price = Label(priceBox.transform, "Price", "$0", 26, Centre, new Vector2(110, 42), new Vector2(14, 0), bold: true, color: AccentFill);

        // Stands out 6 beyond the card on each side, 292 x 312, so frames of neighbouring cards
        // would still be 18 apart.
        var chosen = Panel(c, "Chosen", Centre, new Vector2(CardWidth + 12f, CardHeight + 12f), Vector2.Zero, fill: Color.clear, radius: 28);
        chosen.borderColor = AccentFill;
        chosen.borderWidth = 5f;
        // The frame lies over the whole card and would otherwise catch the clicks meant for the
        // button beneath.
        chosen.raycastTarget = false;
        // A child of the frame, so it appears and disappears with it and needs no switching of its
        // own.
        var badge = Panel(chosen.transform, "Badge", Top, new Vector2(190, 40), Vector2.Zero, fill: AccentFill, radius: 20);
        badge.borderColor = UiKit.Ink;
        badge.raycastTarget = false;
        Label(badge.transform, "Text", "Equipped", 22, Centre, new Vector2(180, 36), Vector2.Zero, key: "SHOP_EQUIPPED", bold: true, color: UiKit.Ink);

        var pb = card.gameObject.AddComponent<PowerUpButton>();
        pb.myPowerup = _r.powerUps[index];
        pb.locked = lockMark;
        pb.selected = chosen;
        pb.price = price;
        // Copies the reference as it stands now, so a money window created later would not reach
        // the card through this line.
        pb.moneyAd = _r.moneyWindow;
        pb.myButton = button;
        return pb;
    }
}
