/*
 * Checks how EconomyDatabase.Of picks a provider from a setting and a location, and that its
 * descriptions keep the password out.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

public sealed class EconomyDatabaseTests
{
    /// <summary>
    /// With no setting, a location starting with "Host=" in any case means PostgreSQL and a plain
    /// path means SQLite. A setting wins over the form, and its case and outer spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("", "zephra.db", EconomyProvider.Sqlite)]
    [InlineData("", "/var/lib/zephra/economy.db", EconomyProvider.Sqlite)]
    [InlineData("", "Host=127.0.0.1;Database=zephra", EconomyProvider.Postgres)]
    [InlineData("", "host=db.internal;Port=5433;Database=zephra", EconomyProvider.Postgres)]
    [InlineData("postgres", "Server=db;Database=zephra", EconomyProvider.Postgres)]
    [InlineData(" PostgreSQL ", "Host=db", EconomyProvider.Postgres)]
    [InlineData("sqlite", "Host=odd-file-name.db", EconomyProvider.Sqlite)]
    public void TheProviderComesFromTheSettingOrTheFormOfTheLocation(string provider, string location, EconomyProvider expected)
    {
        Assert.Equal(new EconomyDatabase(expected, location), EconomyDatabase.Of(provider, location));
    }

    /// <summary>
    /// An unknown provider name and a bad connection string keyword both surface as
    /// FormatException.
    /// </summary>
    [Theory]
    [InlineData("mysql", "Host=db")]
    [InlineData("postgres", "Host=db;NoSuchKeyword=1")]
    public void AnUnknownProviderOrAnUnreadableConnectionStringIsRefused(string provider, string location)
    {
        Assert.Throws<FormatException>(() => EconomyDatabase.Of(provider, location));
    }

    [Fact]
    public void TheDescriptionNamesTheDatabaseButNeverItsPassword()
    {
        var database = EconomyDatabase.Of("", "Host=db.internal;Port=5433;Database=zephra;Username=zephra;Password=s3cret-Pa55");

        Assert.Equal("PostgreSQL database 'zephra' on db.internal:5433", database.Describe());
        // ToString is checked too, since logging and string interpolation call it implicitly.
        Assert.DoesNotContain("s3cret", database.ToString(), StringComparison.Ordinal);
    }
}
