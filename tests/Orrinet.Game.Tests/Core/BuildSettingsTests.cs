/*
 * Checks where the service keys come from: an environment variable wins over the JSON file in the
 * data folder, and a value found in neither reads as empty. BuildSettings is static, so the one
 * test takes it through these states in turn and calls Reload after each change to the file.
 */
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class BuildSettingsTests
{
    [Fact]
    public void ServiceKeysComeFromTheEnvironmentElseFromTheDataFoldersFileElseAreEmpty()
    {
        using var f = new ProfileFixture();
        const string variable = "ORRINET_PRODUCT_ANALYTICS_KEY";
        string? old = Environment.GetEnvironmentVariable(variable);
        try
        {
            Environment.SetEnvironmentVariable(variable, null);
            BuildSettings.Reload();
            Assert.Equal("", BuildSettings.ProductAnalyticsKey);
            Assert.Equal("", BuildSettings.VideoAdGameId);

            File.WriteAllText(Path.Combine(f.Dir, BuildSettings.FileName),
                """{"product analytics key": "from-file", "banner unit id": "banner-1", "backend host": "https://cats.example/"}""");
            BuildSettings.Reload();
            // The host comes back without the slash that ends it in the file.
            Assert.Equal(("from-file", "banner-1", "https://cats.example"), (BuildSettings.ProductAnalyticsKey, BuildSettings.BannerUnitId, BuildSettings.BackendHost));

            Environment.SetEnvironmentVariable(variable, "from-env");
            // No Reload comes before this check, so the variable is looked up when the property is
            // read.
            Assert.Equal("from-env", BuildSettings.ProductAnalyticsKey);

            File.WriteAllText(Path.Combine(f.Dir, BuildSettings.FileName), "not json");
            BuildSettings.Reload();
            Assert.Equal("", BuildSettings.BannerUnitId);
            Assert.True(f.Logged("is not a JSON object"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, old);
            BuildSettings.Reload();
        }
    }
}
