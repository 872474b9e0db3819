namespace DeepDive.Services;

/// <summary>Hands a checked web address to the platform (the system browser or the app that handles it).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}
