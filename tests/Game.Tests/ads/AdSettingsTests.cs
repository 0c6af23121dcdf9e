/*
 * Checks that ad settings are validated when the game starts. AdsFixture writes a settings file
 * with the value under test and installs the game, after which the tests read the log and the
 * settings in use. A bad value must leave one complaint and fall back to the shipped value.
 */
using Game.ads;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

public class AdSettingsTests
{
    /// <summary>
    /// The first id has 16 digits but in capitals, the second has only 15, and the third is a JSON
    /// number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("adUnitIdInterstitial", "\"70F64675AFA6000A\"", "is not 16 lowercase hexadecimal digits")]
    [InlineData("adUnitIdRewarded", "\"8eebad88cbd9838\"", "is not 16 lowercase hexadecimal digits")]
    [InlineData("attributionAppKey", "12", "is not 16 lowercase hexadecimal digits")]
    [InlineData("adMediationSdkKey", "\"short-key\"", "is not 86 letters, digits or underscores")]
    [InlineData("localAdNetwork.interstitial.fillRate", "1.5", "must lie in 0..1")]
    [InlineData("localAdNetwork.banner.fillRate", "-0.1", "must lie in 0..1")]
    [InlineData("localAdNetwork.userGeography", "3", "must be 0, 1 or 2")]
    [InlineData("connectivityProbeAddress", "\"file:///etc/passwd\"", "is not an absolute http or https address")]
    public void A_malformed_value_is_refused_with_a_line_naming_its_key_and_the_shipped_value_is_used(string key, string json, string problem)
    {
        using var f = new AdsFixture(settings: s => s[key] = System.Text.Json.Nodes.JsonNode.Parse(json));
        // Single also fails when the same key is reported twice.
        var line = f.Session.LogEntries.Single(e => e.Message.StartsWith($"Setting '{key}'", StringComparison.Ordinal)).Message;
        Assert.Contains(problem, line);
        Assert.EndsWith("the shipped value is used.", line);
        // A refused value under a name ending in "Key" must not be echoed into the log.
        if (key.EndsWith("Key", StringComparison.Ordinal)) Assert.DoesNotContain(json.Trim('"'), line);

        // This separate load bypasses the fixture's settings file, giving the values to compare
        // with.
        var shipped = Game.platform.GameSettings.Load(Engine.Resources.ResourceStore.LocateContentRoot(), null, new Engine.Logging.EngineLog(null, null));
        var s = f.Services.Settings;
        // The last arm stands for userGeography, so a new key in the test data needs its own arm.
        var used = key switch
        {
            "adUnitIdInterstitial" => s.InterstitialAdUnitId,
            "adUnitIdRewarded" => s.RewardedAdUnitId,
            "attributionAppKey" => s.AppKey,
            "adMediationSdkKey" => s.MediationSdkKey,
            "connectivityProbeAddress" => s.ProbeAddress,
            "localAdNetwork.interstitial.fillRate" => s.Network.InventoryOf(AdFormatKind.Interstitial).FillRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "localAdNetwork.banner.fillRate" => s.Network.InventoryOf(AdFormatKind.Banner).FillRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => s.Network.UserGeography.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.True(shipped.TryGet(key, out var expected));
        // Numbers are compared as raw JSON text, so a shipped 1.0 would not match a formatted "1".
        Assert.Equal(expected.ValueKind == System.Text.Json.JsonValueKind.String ? expected.GetString() : expected.GetRawText(), used);
    }

    [Fact]
    public void The_shipped_settings_read_without_a_complaint()
    {
        // The empty action still leaves the fixture's own overrides in place, so those must pass
        // validation too.
        using var f = new AdsFixture(settings: _ => { });
        Assert.DoesNotContain(f.Session.LogEntries, e => e.Message.StartsWith("Setting '", StringComparison.Ordinal));
        Assert.Equal(86, f.Manager.MediationSdkKey.Length);
        Assert.All(new[] { f.Manager.BannerAdUnitId, f.Manager.Banner2AdUnitId, f.Manager.MRecAdUnitId, f.Manager.InterstitialAdUnitId,
            f.Manager.RewardedinterstitialAdUnitId, f.Manager.RewardedAdUnitId, f.Manager.AppOpenAdUnitId, f.Manager.AppKey }, id => Assert.Matches("^[0-9a-f]{16}$", id));
    }
}
