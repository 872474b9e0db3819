using DeepDive.Ads;

namespace DeepDive.Tests.Ads;

/// <summary>A loaded remote configuration holding exactly the given settings.</summary>
public sealed class TestConfig(Dictionary<string, string> values) : IAdConfig
{
    public bool RequestValue(string key, ref string result)
    {
        if (!values.TryGetValue(key, out var v)) return false;
        result = v;
        return true;
    }
}
