/*
 * Pins the profile text rules with tables of examples: which display names and picture references
 * are accepted as they stand, and how a name supplied at sign-in is turned into a usable one. The
 * first two rules answer yes or no, while the third always has to produce a name.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

public sealed class ProfileRulesTests
{
    /// <summary>
    /// The length limit lies between the two alphabet rows: 24 letters pass and 25 fail.
    /// </summary>
    [Theory]
    [InlineData("Asha Rao", true)]
    [InlineData("Guest60718f", true)]
    [InlineData("D'Souza-Jr.", true)]
    [InlineData("रवि कुमार", true)]
    [InlineData("abcdefghijklmnopqrstuvwx", true)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    [InlineData("", false)]
    [InlineData(" Asha", false)]
    [InlineData("Asha ", false)]
    [InlineData("<b>Asha</b>", false)]
    [InlineData("Asha\nRao", false)]
    [InlineData("Robert'); DROP TABLE accounts;--", false)]
    public void DisplayNamesAreLettersDigitsSpacesAndAFewMarks(string name, bool valid) =>
        Assert.Equal(valid, ProfileRules.IsValidDisplayName(name));

    [Theory]
    [InlineData("pic0", true)]
    [InlineData("pic12", true)]
    [InlineData("pic", false)]
    [InlineData("picX", false)]
    [InlineData("pic1234", false)]
    [InlineData("https://graph.example/123/picture?type=large", true)]
    [InlineData("http://127.0.0.1:8000/social/picture/5", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b.png", false)]
    [InlineData("avatar.png", false)]
    [InlineData("", false)]
    public void PicturesAreBuiltInAvatarsOrWebAddresses(string picture, bool valid) =>
        Assert.Equal(valid, ProfileRules.IsValidPictureRef(picture));

    /// <summary>
    /// When nothing usable is left, the name is Guest plus the last six characters of the user
    /// name, or all of it if shorter. Long names are cut to 24 characters, in mid-word if need be.
    /// </summary>
    [Theory]
    [InlineData("Asha   Rao", "a1b2c3d4e5f60718", "Asha Rao")]
    [InlineData("  <Asha>\t", "a1b2c3d4e5f60718", "Asha")]
    [InlineData("", "a1b2c3d4e5f60718", "Guestf60718")]
    [InlineData(null, "dev1", "Guestdev1")]
    [InlineData("<<>>", "a1b2c3d4e5f60718", "Guestf60718")]
    [InlineData("Srinivasa Ramanujan Iyengar of Kumbakonam", "x", "Srinivasa Ramanujan Iyen")]
    public void SignInNamesAreCleanedNeverRefused(string? given, string userName, string expected) =>
        Assert.Equal(expected, ProfileRules.SignInDisplayName(given, userName));
}
