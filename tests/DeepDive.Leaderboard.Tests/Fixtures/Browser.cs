using Microsoft.Playwright;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>The system's Chromium driven by Playwright (browsers cannot be downloaded here), one per test run.</summary>
public static class Browser
{
    static readonly SemaphoreSlim Gate = new(1, 1);
    static IPlaywright? playwright;
    static IBrowser? browser;

    public static async Task<IBrowserContext> NewContextAsync(string locale)
    {
        await Gate.WaitAsync();
        try
        {
            playwright ??= await Playwright.CreateAsync();
            browser ??= await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = "/usr/bin/chromium",
                Headless = true,
                // Chromium's sandbox cannot start as root; anywhere else it stays on.
                Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
            });
        }
        finally
        {
            Gate.Release();
        }
        return await browser.NewContextAsync(new BrowserNewContextOptions { Locale = locale, AcceptDownloads = true });
    }
}
