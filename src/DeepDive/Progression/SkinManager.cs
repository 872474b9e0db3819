using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Progression;

/// <summary>Holds every character's outfits, remembers the chosen one and puts its model on stage.</summary>
public sealed class SkinManager : Behaviour
{
    /// <summary>The characters, in the customization menu's browsing order.</summary>
    public enum Character
    {
        tovaro = 0,
        pelun = 1,
        wendro = 2,
        solim = 3,
        dunfey = 4,
        secret = 5,
    }

    /// <summary>One character's outfits; the index in <see cref="skins"/> is the outfit number.</summary>
    [Serializable]
    public sealed class SkinCollection
    {
        public Character charType;
        public Skin[] skins = Array.Empty<Skin>();
    }

    public static SkinManager? manager;

    public SkinCollection[] skinCollections = Array.Empty<SkinCollection>();
    public GameObject? skinInstance;

    protected override void Awake() => manager = this;

    protected override void Start() => SpawnCurrentCharacter();

    public Skin GetSkin(Character character, int clothes) => skinCollections[(int)character].skins[clothes];

    public int GetClothCollectionLength(Character character) => skinCollections[(int)character].skins.Length;

    public Character GetCurrentChar()
    {
        RepairStoredChoice();
        return (Character)Prefs.GetInt(StoredKeys.CurrentChar);
    }

    public int GetCurrentClothes()
    {
        RepairStoredChoice();
        return Prefs.GetInt(StoredKeys.CurrentClothes);
    }

    public void SetCharacter(Character newChar) => Prefs.SetInt(StoredKeys.CurrentChar, (int)newChar);

    public void SetClothes(int clothIndex) => Prefs.SetInt(StoredKeys.CurrentClothes, clothIndex);

    public Skin GetCurrentSkin() => GetSkin(GetCurrentChar(), GetCurrentClothes());

    public void SpawnCurrentCharacter() => SpawnCharacter(GetCurrentChar(), GetCurrentClothes());

    public void SpawnCharacter(Character character, int clothes)
    {
        if (skinInstance != null) Objects.Destroy(skinInstance);
        skinInstance = null;
        var template = GetSkin(character, clothes).skinTemplate;
        if (template == null)
        {
            Debug.LogWarning($"Outfit {clothes} of {character} has no model");
            return;
        }
        skinInstance = Objects.Instantiate(template, null);
        skinInstance.transform.SetParent(transform, true);
        skinInstance.transform.localPosition = System.Numerics.Vector3.Zero;
        var follow = FollowObjectManager.follow;
        if (follow != null) follow.target = skinInstance.transform;
    }

    /// <summary>
    /// Writes the defaults when the keys are missing, and puts a choice that no longer names an outfit
    /// (outfits removed, a damaged store) back to the first outfit of the first character, so the game
    /// always has something to show.
    /// </summary>
    void RepairStoredChoice()
    {
        int c = Prefs.GetOrCreateInt(StoredKeys.CurrentChar, 0);
        int k = Prefs.GetOrCreateInt(StoredKeys.CurrentClothes, 0);
        if (Names(c, k)) return;
        Debug.LogWarning($"Stored outfit {k} of character {c} does not exist; back to the first outfit of {Character.tovaro}");
        Prefs.SetInt(StoredKeys.CurrentChar, (int)Character.tovaro);
        Prefs.SetInt(StoredKeys.CurrentClothes, 0);
    }

    bool Names(int character, int clothes) =>
        character >= 0 && character < skinCollections.Length
        && skinCollections[character] != null
        && clothes >= 0 && clothes < skinCollections[character].skins.Length;

    internal static void ResetStatics() => manager = null;
}
