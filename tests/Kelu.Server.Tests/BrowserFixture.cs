using Microsoft.Playwright;

namespace Kelu.Server.Tests;

/// <summary>
/// Headless Chromium driven by Playwright, shared by the tests of a class: the system's chromium found on
/// PATH (Playwright's own browser download is never used). Where there is none, the tests that ask for a
/// page skip with the reason, unless KELU_REQUIRE_BROWSER=1 (as in CI), where they fail.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private IPlaywright? playwright;
    private IBrowser? browser;
    private string? missing;

    public async ValueTask InitializeAsync()
    {
        var exe = FindOnPath("chromium") ?? FindOnPath("chromium-browser");
        if (exe is null)
        {
            missing = "No chromium on PATH: install Debian's chromium package to run the console's browser tests.";
            return;
        }
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = exe, Headless = true, Args = ["--no-sandbox"] });
    }

    /// <summary>A fresh page in a context of its own (no cookies shared with other tests).</summary>
    public Task<IPage> NewPageAsync() => NewPageAsync(1280, bypassCsp: false);

    /// <summary>
    /// A fresh page <paramref name="width"/> pixels wide; <paramref name="bypassCsp"/> lets a test inject its own
    /// script (axe-core) past the console's content security policy.
    /// </summary>
    public async Task<IPage> NewPageAsync(int width, bool bypassCsp)
    {
        if (missing is not null)
        {
            if (Environment.GetEnvironmentVariable("KELU_REQUIRE_BROWSER") == "1")
            {
                Assert.Fail(missing);
            }

            Assert.Skip(missing);
        }
        var context = await browser!.NewContextAsync(new() { ViewportSize = new() { Width = width, Height = 900 }, BypassCSP = bypassCsp });
        return await context.NewPageAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.DisposeAsync();
        }

        playwright?.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
