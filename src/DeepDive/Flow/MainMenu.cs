/*
 * Puts up the title screen and hands over to a run. Awake publishes the instance that BackToTitle
 * and GameOverMenu use to switch the object on again, and sets up tweening and frame pacing. Each
 * activation then resets the camera and rereads the best score and character name, so changes made
 * since the last showing appear. StartButton locks the menu before it raises onStartingGameplay.
 */
using System.Globalization;
using DeepDive.Gameplay;
using DeepDive.Localisation;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Events;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Tweening;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.World;

namespace DeepDive.Flow;

/// <summary>The title screen: best score, character name, and the start button that hands over to the run.</summary>
public sealed class MainMenu : Behaviour
{
    public static MainMenu? main;

    public GameEvent onStartingGameplay = new();
    public Text? highscore;
    public Text? charName;
    public Animator? anim;
    public CanvasGroup? canvasGroup;
    public bool vsync = true;

    protected override void Awake()
    {
        main = this;
        Tween.Init(1000);
        Screen.targetFrameRate = vsync ? 60 : -1;
        // On the desktop the switch also means syncing to the display, which caps at its refresh rate.
        Screen.vSyncCount = vsync ? 1 : 0;
        anim = GetComponent<Animator>();
        canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnEnable()
    {
        CameraEffects.camFX?.NearCamera();
        FollowObjectManager.follow?.MainMenuPerspective();
        SetHighscore();
        var skins = SkinManager.manager;
        if (charName != null && skins != null) LocalizedText.SetKey(charName, skins.GetCurrentSkin().nameKey);
    }

    public void StartButton()
    {
        // Comes before the event, so the menu has stopped taking input by the time the listeners
        // run.
        HideMenu();
        FollowObjectManager.follow?.StopSmoothX();
        FollowObjectManager.follow?.StopCamFollowY();
        onStartingGameplay.Invoke();
        SongManager.manager?.Normal(0.75f);
    }

    public void HideMenu()
    {
        anim?.SetBool("StartGame", true);
        if (canvasGroup != null) canvasGroup.interactable = false;
    }

    public void Deactivate() => gameObject.SetActive(false);

    public void SetHighscore()
    {
        if (highscore == null) return;
        bool has = Prefs.HasKey(StoredKeys.Highscore);
        // Switches the whole parent, so anything beside the number goes with it when no best score
        // is stored yet.
        highscore.transform.parent?.gameObject.SetActive(has);
        if (!has) return;
        // Prefs holds the score in its encoded form, as GameOverMenu wrote it, so it must be
        // decoded for display.
        highscore.text = Score.Decode(Prefs.GetInt(StoredKeys.Highscore)).ToString(CultureInfo.InvariantCulture);
    }

    internal static void ResetStatics() => main = null;
}
