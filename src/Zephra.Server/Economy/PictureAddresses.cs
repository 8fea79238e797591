namespace Zephra.Server.Economy;

/// <summary>
/// Which picture references may reach other players. Every seat downloads a player's picture, so
/// a picture is a built-in avatar ("pic" and digits) or one this server serves itself: the default
/// profile picture, or a social stand-in account's picture ("/{id}/picture"), at the address the
/// players reach this server at. Anything else (another host, an internal one, another path) is
/// replaced by <see cref="ProfileRules.DefaultPicture"/>. Until the server's address is known only
/// built-in avatars pass. Thread-safe.
/// </summary>
public sealed class PictureAddresses
{
    /// <summary>Where the server serves its default profile picture.</summary>
    public const string DefaultPicturePath = "/pictures/default-profile.png";

    private static readonly string[] PictureTypes = ["small", "square", "normal", "large"];

    private volatile Uri? _base;

    /// <summary>The address players reach this server at (scheme, host and port; a path is ignored).</summary>
    public void ServeAt(Uri publicBase)
    {
        ArgumentNullException.ThrowIfNull(publicBase);
        _base = new Uri(publicBase.GetLeftPart(UriPartial.Authority));
    }

    /// <summary>The reference to keep and show for <paramref name="picture"/>: itself in its canonical form when allowed, else the default.</summary>
    public string Accept(string? picture)
    {
        if (!ProfileRules.IsValidPictureRef(picture))
        {
            return ProfileRules.DefaultPicture;
        }

        if (picture!.StartsWith("pic", StringComparison.Ordinal))
        {
            return picture;
        }

        return _base is { } server && Uri.TryCreate(picture, UriKind.Absolute, out var address) && IsOurs(address, server, out var path)
            ? server.GetLeftPart(UriPartial.Authority) + path
            : ProfileRules.DefaultPicture;
    }

    private static bool IsOurs(Uri address, Uri server, out string path)
    {
        path = "";
        if (!string.Equals(address.Scheme, server.Scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(address.IdnHost, server.IdnHost, StringComparison.OrdinalIgnoreCase)
            || address.Port != server.Port
            || address.UserInfo.Length > 0)
        {
            return false;
        }

        if (address.AbsolutePath == DefaultPicturePath)
        {
            path = DefaultPicturePath;
            return true;
        }

        // "/{id}/picture" of a social stand-in account; only the picture size survives from the query.
        var parts = address.AbsolutePath.Split('/');
        if (parts is not ["", { Length: > 0 and <= 20 } id, "picture"] || !id.All(char.IsAsciiDigit))
        {
            return false;
        }

        var type = System.Web.HttpUtility.ParseQueryString(address.Query)["type"];
        path = $"/{id}/picture" + (type is not null && PictureTypes.Contains(type) ? "?type=" + type : "");
        return true;
    }
}
