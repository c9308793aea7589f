/*
 * Checks how ClusterSettings.TryRead turns named variables into settings, or into an error that
 * names the variable at fault. Each test passes its own lookup function, so the process
 * environment is neither read nor changed.
 */
using System.Net;

namespace Orbisdale.Cluster.Tests;

public class ClusterSettingsTests
{
    /// <summary>
    /// The password holds a marker text that the tests search for in printed settings and errors.
    /// </summary>
    const string Database = "Host=db.internal;Port=5433;Database=orbisdale;Username=game;Password=s3cret-Pa55";

    [Fact]
    public void UnsetVariablesGiveALoneSiloOnLoopback()
    {
        Assert.True(ClusterSettings.TryRead(_ => null, out var settings, out var error), error);
        Assert.Equal(ClusterSettings.Default, settings);
        Assert.Equal((null, 11111, 30000, "orbisdale", IPAddress.Loopback),
            (settings!.Database, settings.SiloPort, settings.GatewayPort, settings.ClusterId, settings.SiloAddress));
    }

    [Fact]
    public void EveryVariableIsRead()
    {
        var env = new Dictionary<string, string>
        {
            [ClusterSettings.DatabaseVariable] = Database,
            [ClusterSettings.SiloPortVariable] = "12000",
            [ClusterSettings.GatewayPortVariable] = "31000",
            [ClusterSettings.ClusterIdVariable] = "tables-eu.1",
            [ClusterSettings.SiloAddressVariable] = "10.1.2.3",
        };
        Assert.True(ClusterSettings.TryRead(env.GetValueOrDefault, out var s, out var error), error);
        // Compared by value, so a variable that was ignored or landed in the wrong place fails
        // here.
        Assert.Equal(new ClusterSettings(Database, 12000, 31000, "tables-eu.1", IPAddress.Parse("10.1.2.3")), s);
        Assert.Equal("PostgreSQL db.internal:5433/orbisdale as game", s!.StorageText);
        Assert.DoesNotContain("s3cret", s.ToString());
    }

    [Theory]
    [InlineData(ClusterSettings.DatabaseVariable, "")]
    [InlineData(ClusterSettings.DatabaseVariable, "Database=orbisdale;Password=s3cret-Pa55")]
    [InlineData(ClusterSettings.DatabaseVariable, "Hots=db;Password=s3cret-Pa55")]
    [InlineData(ClusterSettings.SiloPortVariable, "0")]
    [InlineData(ClusterSettings.SiloPortVariable, "65536")]
    [InlineData(ClusterSettings.SiloPortVariable, "-5")]
    [InlineData(ClusterSettings.GatewayPortVariable, "")]
    [InlineData(ClusterSettings.GatewayPortVariable, "11111")]
    [InlineData(ClusterSettings.ClusterIdVariable, "")]
    [InlineData(ClusterSettings.ClusterIdVariable, "tables eu")]
    [InlineData(ClusterSettings.SiloAddressVariable, "silo-1")]
    [InlineData(ClusterSettings.SiloAddressVariable, "0.0.0.0")]
    public void AWrongValueNamesItsVariableAndNeverThePassword(string variable, string value)
    {
        // Only the variable under test has a value. The rest are unset, which is valid by itself,
        // so the error can only come from this one.
        Assert.False(ClusterSettings.TryRead(v => v == variable ? value : null, out var settings, out var error));
        Assert.Null(settings);
        Assert.StartsWith("Invalid " + variable, error);
        Assert.DoesNotContain("s3cret", error);
    }
}
