/*
 * Keeps a shader name, a colour and two separate property tables, so one name can hold both a
 * texture and a float.
 */
namespace DeepDive.Platform.Rendering;

/// <summary>Drawing settings with named texture and float properties ("_MainTex", "_BlurAmount", ...).</summary>
public sealed class Material(string shader)
{
    readonly Dictionary<string, Texture?> _textures = new();
    readonly Dictionary<string, float> _floats = new();

    public string shader { get; } = shader;
    public Color color { get; set; } = Color.white;

    public void SetTexture(string property, Texture? texture) => _textures[property] = texture;
    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
    /// <summary>
    /// Also true for a property set to null, which GetTexture can't tell from an unset one.
    /// </summary>
    public bool HasTexture(string property) => _textures.ContainsKey(property);
    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
}
