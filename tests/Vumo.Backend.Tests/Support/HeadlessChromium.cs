using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Vumo.Backend.Tests.Support;

/// <summary>
/// Chromium driven through its ChromeDriver (Debian's chromium and chromium-driver, installed by
/// scripts/test.sh), headless, with a profile of its own and none of its background traffic.
/// Found as VUMO_CHROMIUM / VUMO_CHROMEDRIVER or on PATH; without them the browser tests fail and
/// say how to get them, rather than passing without having run.
/// </summary>
public sealed class HeadlessChromium : IDisposable
{
    private readonly TempFolder _profile = new();

    public HeadlessChromium(string? acceptLanguage = null, int width = 1100, int height = 820)
    {
        var browser = Find("VUMO_CHROMIUM", "chromium", "chromium-browser", "google-chrome");
        var driverPath = Find("VUMO_CHROMEDRIVER", "chromedriver");
        DownloadFolder = Directory.CreateDirectory(Path.Combine(_profile.Path, "downloads")).FullName;
        var options = new ChromeOptions { BinaryLocation = browser };
        options.AddArguments(
            "--headless=new",
            "--disable-gpu",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--no-first-run",
            "--disable-dev-shm-usage",
            $"--window-size={width},{height}",
            $"--user-data-dir={Path.Combine(_profile.Path, "profile")}");

        // Chromium's sandbox refuses to start as root; the project's users are not root.
        if (Environment.IsPrivilegedProcess)
        {
            options.AddArgument("--no-sandbox");
        }

        if (acceptLanguage is not null)
        {
            options.AddArgument($"--lang={acceptLanguage}");
            options.AddUserProfilePreference("intl.accept_languages", acceptLanguage);
        }

        options.AddUserProfilePreference("download.default_directory", DownloadFolder);
        options.AddUserProfilePreference("download.prompt_for_download", false);

        // The driver named by path: nothing is looked up or fetched on the network.
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driverPath)!, Path.GetFileName(driverPath));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        Driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
    }

    public ChromeDriver Driver { get; }

    /// <summary>Where the browser saves downloads.</summary>
    public string DownloadFolder { get; }

    /// <summary>Opens an address and waits for its page.</summary>
    public void Open(string url) => Driver.Navigate().GoToUrl(url);

    /// <summary>The element, once the page shows it (at most 10 s).</summary>
    public IWebElement Wait(By by) => new WebDriverWait(Driver, TimeSpan.FromSeconds(10)).Until(d => d.FindElements(by).FirstOrDefault(e => e.Displayed));

    /// <summary>Waits until <paramref name="condition"/> holds (at most 10 s).</summary>
    public void WaitUntil(Func<IWebDriver, bool> condition) => new WebDriverWait(Driver, TimeSpan.FromSeconds(10)).Until(condition);

    /// <summary>Types into a field, replacing what it held.</summary>
    public void Type(string id, string text)
    {
        var field = Wait(By.Id(id));
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Clicks and waits for the page the click leads to (a mark left on this page is gone, and the next one has loaded).</summary>
    public void ClickAndWait(By by)
    {
        Driver.ExecuteScript("window.vumoOldPage = true;");
        Wait(by).Click();
        WaitUntil(_ =>
        {
            try
            {
                return (bool)Driver.ExecuteScript("return window.vumoOldPage !== true && document.readyState === 'complete';")!;
            }
            catch (WebDriverException)
            {
                // Between two pages there is no document to ask.
                return false;
            }
        });
    }

    /// <summary>The page's visible text.</summary>
    public string Text => Driver.FindElement(By.TagName("body")).Text;

    /// <summary>
    /// Saves a screenshot as PNG into VUMO_SCREENSHOTS when it is set (docs/ holds the ones taken
    /// so), of the window or, with <paramref name="height"/>, of that much of the page.
    /// </summary>
    public void Screenshot(string name, int? height = null)
    {
        if (Environment.GetEnvironmentVariable("VUMO_SCREENSHOTS") is not { Length: > 0 } folder)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        var window = Driver.Manage().Window;
        var size = window.Size;
        if (height is { } tall)
        {
            window.Size = new System.Drawing.Size(size.Width, tall);
        }

        Driver.GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
        window.Size = size;
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        _profile.Dispose();
    }

    private static string Find(string variable, params string[] names)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } set)
        {
            return set;
        }

        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in names)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new InvalidOperationException(
            $"No {names[0]} was found on PATH or in {variable}, so the browser tests cannot run. Run ./scripts/test.sh (it installs Debian's chromium and chromium-driver), or set {variable}.");
    }
}
