/*
 * Tests single outfits first, then the manager that puts the stored outfit on stage. The unlock
 * tests use a bare Skin or SecretSkin and its stored key, which is the skin's name followed by
 * "Unlocked". The manager tests build a stage with six characters of two outfits each, store a
 * choice where they need one, and only then step the host, because the first step is when the
 * choice is read and the model appears. The camera rig is built along with the stage, so the tests
 * can check that it follows the current model.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Progression;
using DeepDive.Tests.Flow;
using DeepDive.World;
using Character = DeepDive.Progression.SkinManager.Character;

namespace DeepDive.Tests.Progression;

public class SkinTests
{
    readonly HeadlessHost _host = FreshProcess.Start();

    static Skin Make(string name, bool secret = false, int price = 100, bool byDefault = false)
    {
        Skin s = secret ? new SecretSkin() : new Skin();
        s.skinName = name;
        s.nameKey = name; // not in the table: shown as it is
        s.price = price;
        s.unlockedByDefault = byDefault;
        // The model's scale of 2 is set inside the template, which lets the manager tests check
        // that it survives being put on a scaled stage.
        s.skinTemplate = new ObjectTemplate(name, parent =>
        {
            var go = new GameObject(name, parent);
            go.transform.localScale = new Vector3(2f, 2f, 1f);
            return go;
        });
        return s;
    }

    [Theory]
    // secret, byDefault, stored key, money → buy result, visible before, key after (null = missing)
    [InlineData(false, false, null, 100, true, true, 1)]
    [InlineData(false, false, null, 99, false, true, null)]
    [InlineData(false, true, null, 0, false, true, null)] // default-unlocked never creates its key
    [InlineData(true, false, null, 1000, false, false, 0)] // money cannot buy a secret
    [InlineData(true, false, 1, 0, false, true, 1)] // unlocked by an ad: shown like any outfit
    public void Unlock_rules(bool secret, bool byDefault, int? stored, int money, bool bought, bool visible, int? keyAfter)
    {
        var skin = Make("Coral", secret, 100, byDefault);
        if (stored.HasValue) Prefs.SetInt("CoralUnlocked", stored.Value);

        // Visible and Buy both run before the key is checked. For the plain outfit at 99 coins
        // they leave it missing; for the locked secret one they leave a stored 0.
        Assert.Equal(visible, skin.Visible());
        Assert.Equal(bought, skin.Buy(money));
        Assert.Equal(keyAfter.HasValue, Prefs.HasKey("CoralUnlocked"));
        if (keyAfter.HasValue) Assert.Equal(keyAfter.Value, Prefs.GetInt("CoralUnlocked"));
        // Asked last, because reading a locked outfit creates its key with 0 and would spoil the
        // HasKey check above.
        if (bought || byDefault || stored == 1) Assert.True(skin.IsUnlocked());
    }

    [Fact]
    public void Reading_a_locked_outfit_creates_its_key_with_zero()
    {
        var skin = Make("Kelp");
        Assert.False(skin.IsUnlocked());
        Assert.Equal(0, Prefs.GetInt("KelpUnlocked", -1));
        skin.Unlock();
        Assert.True(skin.IsUnlocked());
    }

    (SkinManager manager, FollowObjectManager follow) BuildManager()
    {
        var follow = new GameObject("CameraRig").AddComponent<FollowObjectManager>();
        var stage = new GameObject("Stage");
        stage.transform.position = new Vector3(3f, -1f, 0f);
        // At half scale, a model with a local scale of 2 would come out at 2 × 0.5 = 1 in the
        // world. Keeping 2 there takes a local scale of 4.
        stage.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var manager = stage.AddComponent<SkinManager>();
        var collections = new SkinManager.SkinCollection[6];
        // The index doubles as the character's enum value, so collections[c] belongs to character
        // c. Outfits are named after both, such as "tovaro0", and only the secret character's
        // first outfit is a SecretSkin.
        for (int c = 0; c < 6; c++)
        {
            var ch = (Character)c;
            collections[c] = new SkinManager.SkinCollection
            {
                charType = ch,
                skins = new[] { Make(ch + "0", ch == Character.secret), Make(ch + "1") },
            };
        }
        manager.skinCollections = collections;
        return (manager, follow);
    }

    [Fact]
    public void Fresh_install_shows_first_outfit_of_the_first_character()
    {
        var (manager, follow) = BuildManager();
        _host.Step();

        Assert.Equal(0, Prefs.GetInt(StoredKeys.CurrentChar, -1));
        Assert.Equal(0, Prefs.GetInt(StoredKeys.CurrentClothes, -1));
        var model = manager.skinInstance!;
        Assert.Equal("tovaro0", model.name);
        Assert.Same(manager.transform, model.transform.parent);
        // The stage stands at (3, -1, 0), so a local zero means the model has moved to the stage
        // instead of staying at the world's origin.
        Assert.Equal(Vector3.Zero, model.transform.localPosition);
        // The template's world scale is kept under the scaled stage.
        Assert.Equal(2f, model.transform.lossyScale.X, 4);
        Assert.Same(model.transform, follow.target);
    }

    [Fact]
    public void Spawning_twice_leaves_one_model_followed_by_the_camera()
    {
        var (manager, follow) = BuildManager();
        _host.Step();
        var first = manager.skinInstance;

        manager.SpawnCharacter(Character.pelun, 1);
        manager.SpawnCharacter(Character.solim, 0);
        // The children are counted after a frame, so the test demands nothing about how many
        // models exist between the two spawns.
        _host.Step();

        Assert.Equal(1, manager.transform.childCount);
        Assert.Equal("solim0", manager.skinInstance!.name);
        Assert.False(Objects.Alive(first));
        Assert.Same(manager.skinInstance.transform, follow.target);
        // Previewing stores nothing.
        Assert.Equal(Character.tovaro, manager.GetCurrentChar());
    }

    /// <summary>
    /// The stage has characters 0 to 5 with outfits 0 and 1. The first two rows miss the character,
    /// the last two only the outfit.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 5)]
    [InlineData(2, -3)]
    public void A_stored_choice_that_names_no_outfit_falls_back_and_is_logged(int character, int clothes)
    {
        var (manager, _) = BuildManager();
        Prefs.SetInt(StoredKeys.CurrentChar, character);
        Prefs.SetInt(StoredKeys.CurrentClothes, clothes);
        using var log = Debug.Capture();

        _host.Step();

        Assert.Equal("tovaro0", manager.skinInstance!.name);
        Assert.Equal("tovaro0", manager.GetCurrentSkin().skinName);
        // The character is reset even where only the outfit was wrong: (2, 5) falls back to
        // "tovaro0", not to the first outfit of character 2.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.CurrentChar));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("does not exist"));
    }

    [Fact]
    public void A_valid_stored_choice_is_shown()
    {
        var (manager, _) = BuildManager();
        // Both halves of the choice are stored before the first step, so the stage opens with this
        // outfit.
        manager.SetCharacter(Character.dunfey);
        manager.SetClothes(1);
        _host.Step();
        Assert.Equal("dunfey1", manager.skinInstance!.name);
        Assert.Equal(2, manager.GetClothCollectionLength(Character.dunfey));
    }
}
