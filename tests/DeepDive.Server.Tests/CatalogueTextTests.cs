/*
 * Checks that BumpVersions adds one to the whole number after a key ending in CurrentVer and
 * leaves all other text, line endings included, as it was.
 */
namespace DeepDive.Server.Tests;

public class CatalogueTextTests
{
    /// <summary>
    /// 9 becomes 10, growing by a digit. A leading space, a decimal, a minus sign and 2147483647,
    /// the largest int, keep a row unchanged, as does a key that goes on after CurrentVer.
    /// </summary>
    [Theory]
    [InlineData("DeepDiveCurrentVer,1\n", "DeepDiveCurrentVer,2\n")]
    [InlineData("a,b\r\nDeepDiveCurrentVer,9\r\nc,d", "a,b\r\nDeepDiveCurrentVer,10\r\nc,d")]
    [InlineData("DeepDiveCurrentVer,3\rOtherCurrentVer,7\r", "DeepDiveCurrentVer,4\rOtherCurrentVer,8\r")]
    [InlineData("DeepDiveCurrentVer,12,extra,fields\n\n", "DeepDiveCurrentVer,13,extra,fields\n\n")]
    [InlineData("DeepDiveCurrentVer, 3\nDeepDiveCurrentVer,3.5\nDeepDiveCurrentVer,-1\nDeepDiveCurrentVer,2147483647\n", "DeepDiveCurrentVer, 3\nDeepDiveCurrentVer,3.5\nDeepDiveCurrentVer,-1\nDeepDiveCurrentVer,2147483647\n")]
    [InlineData("CurrentVer_ENGLISH,http://x/TRAILER.mp4,1\nDeepDiveCurrentVersion,1", "CurrentVer_ENGLISH,http://x/TRAILER.mp4,1\nDeepDiveCurrentVersion,1")]
    [InlineData("", "")]
    public void OnlyWholeVersionNumbersMoveUpAndEveryOtherByteStays(string csv, string bumped) =>
        Assert.Equal(bumped, CatalogueText.BumpVersions(csv));
}
