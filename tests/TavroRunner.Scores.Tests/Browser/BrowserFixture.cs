using Microsoft.Playwright;

namespace TavroRunner.Scores.Tests.Browser;

/// <summary>
/// One headless Chromium for the browser tests: Debian's own build (the chromium package), driven by Playwright,
/// so nothing is downloaded. Without it installed the tests are skipped, saying why; CI installs it.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/bin/chromium";

    /// <summary>Set to a directory to keep a screenshot of every page the tests look at.</summary>
    public const string ShotsVariable = "TAVRO_PAGE_SHOTS";

    private IPlaywright? _playwright;

    public IBrowser? Browser { get; private set; }

    public static bool Available => File.Exists(ChromiumPath);

    public async Task InitializeAsync()
    {
        if (!Available)
        {
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            // Chromium's sandbox cannot start as root (CI runs as root); a user's session keeps it.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }
        _playwright?.Dispose();
    }
}
