namespace DeepDive.Platform.Tweening;

/// <summary>Something with an alpha a fade tween can drive (canvas groups).</summary>
public interface IFadeable
{
    float alpha { get; set; }
}
