using System.Globalization;
using Corsavel.Server.Portal.Operators;
using Corsavel.Server.Tests.Hunts;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using SkiaSharp;

namespace Corsavel.Server.Tests.Portal;

/// <summary>
/// The portal in a real browser (the system's chromium, driven through its chromedriver): a maker charts and
/// publishes a hunt the game then lists, a merchant adds a coupon with a picture, an operator changes the
/// crucial news. Each page is kept as a screenshot where CORSAVEL_PORTAL_SHOTS points.
/// </summary>
public sealed class RealBrowserTests(PortalSqliteServer fx) : IClassFixture<PortalSqliteServer>, IDisposable
{
    private const string Chromium = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";

    private ChromeDriver? browser;

    private ChromeDriver Open()
    {
        if (!File.Exists(Chromium) || !File.Exists(Driver)) Assert.Skip("no chromium and chromedriver installed (apt-get install chromium chromium-driver)");
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1000,1300");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        browser = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        browser.Manage().Timeouts().ImplicitWait = TimeSpan.FromSeconds(5);
        return browser;
    }

    private string Url(string page) => new Uri(fx.Server.PortalBase, "corsavel/huntMaker/" + page).ToString();

    private static void Shot(ChromeDriver b, string name, int width = 1000)
    {
        if (Environment.GetEnvironmentVariable("CORSAVEL_PORTAL_SHOTS") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        // The whole page, not only the window (measured at the width it is shot at).
        b.Manage().Window.Size = new System.Drawing.Size(width, 1300);
        var height = Convert.ToInt32(b.ExecuteScript("return document.documentElement.scrollHeight"), CultureInfo.InvariantCulture);
        b.Manage().Window.Size = new System.Drawing.Size(width, Math.Clamp(height + 120, 600, 6000));
        b.GetScreenshot().SaveAsFile(Path.Combine(dir, $"portal-{name}.png"));
        b.Manage().Window.Size = new System.Drawing.Size(1000, 1300);
    }

    private static void Type(ChromeDriver b, string id, string text)
    {
        var e = b.FindElement(By.Id(id));
        e.Clear();
        e.SendKeys(text);
    }

    /// <summary>Clicks and waits until the browser has left the page (the clicked element is gone with it).</summary>
    private static void Submit(ChromeDriver b, IWebElement button)
    {
        button.Click();
        new OpenQA.Selenium.Support.UI.WebDriverWait(b, TimeSpan.FromSeconds(20)).Until(_ => IsStale(button));
    }

    private static bool IsStale(IWebElement e)
    {
        try
        {
            _ = e.Enabled;
            return false;
        }
        catch (StaleElementReferenceException)
        {
            return true;
        }
        catch (UnknownErrorException ex) when (ex.Message.Contains("does not belong to the document", StringComparison.Ordinal))
        {
            // Asked while the old page is going: chromium names the element's node gone this way.
            return true;
        }
    }

    private void SignIn(ChromeDriver b, string page, string name)
    {
        b.Navigate().GoToUrl(Url($"{page}?code=&username={Uri.EscapeDataString(name)}"));
        Assert.Equal(name, b.FindElement(By.Id("username")).GetAttribute("value"));
        Type(b, "password", Client.Password);
        Submit(b, b.FindElement(By.CssSelector("button[type=submit]")));
    }

    [Fact]
    public async Task Maker_merchant_and_operator_work_their_pages_in_chromium()
    {
        var b = Open();
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();

        b.Navigate().GoToUrl(Url($"auth.php?code=&username={name}"));
        Shot(b, "signin");
        SignIn(b, "auth.php", name);
        Assert.Contains("Your hunts", b.PageSource, StringComparison.Ordinal);

        // Chart a hunt, one clue at a time (each save offers the next empty clue).
        Submit(b, b.FindElement(By.Id("new-hunt")));
        var hunt = "Chromium " + ServerFixture.UniqueName("h");
        Type(b, "name", hunt);
        Type(b, "city", "Provo");
        string[] clues = ["Bell", "Oak", "Well"];
        for (var i = 0; i < clues.Length; i++)
        {
            Type(b, $"clue{i}_name", clues[i]);
            Type(b, $"clue{i}_text", "Find the " + clues[i]);
            for (var h = 1; h <= 5; h++) Type(b, $"clue{i}_hint{h}", $"Hint {h} for the {clues[i]}");
            Type(b, $"clue{i}_lat", (40.250 + i * 0.001).ToString(CultureInfo.InvariantCulture));
            Type(b, $"clue{i}_lon", (-111.660 - i * 0.001).ToString(CultureInfo.InvariantCulture));
            Submit(b, b.FindElement(By.Id("save")));
            Assert.Equal("Hunt saved.", b.FindElement(By.Id("saved")).Text);
        }
        // Where the build restored the map library, a click on the map places the clue being written (the new one).
        if (Server.Portal.PortalEndpoints.HasMap)
        {
            var map = b.FindElement(By.Id("map"));
            Assert.True(map.Displayed);
            Assert.Equal(3L, b.ExecuteScript("return document.querySelectorAll('#map path.leaflet-interactive').length"));
            map.Click();
            Assert.Matches(@"^-?\d+\.\d{6}$", b.FindElement(By.Id("clue3_lat")).GetAttribute("value"));
            Type(b, "clue3_lat", "");
            Type(b, "clue3_lon", "");
        }
        // Down on the first clue trades it with the second; Enter in a field saves without moving anything.
        Submit(b, b.FindElement(By.CssSelector("button[name=move][value='0:down']")));
        Assert.Equal("Oak", b.FindElement(By.Id("clue0_name")).GetAttribute("value"));
        var city = b.FindElement(By.Id("city"));
        city.SendKeys(OpenQA.Selenium.Keys.Enter);
        new OpenQA.Selenium.Support.UI.WebDriverWait(b, TimeSpan.FromSeconds(20)).Until(_ => IsStale(city));
        Assert.Equal("Hunt saved.", b.FindElement(By.Id("saved")).Text);
        Assert.Equal(["Oak", "Bell", "Well"], Enumerable.Range(0, 3).Select(i => b.FindElement(By.Id($"clue{i}_name")).GetAttribute("value")).ToArray());
        Shot(b, "hunt-edit");
        // A wrong value is named next to its field.
        Type(b, "clue0_lat", "95");
        Submit(b, b.FindElement(By.Id("save")));
        Assert.Contains("-90 to 90", b.FindElement(By.Id("clue0_lat-problem")).Text, StringComparison.Ordinal);
        Shot(b, "hunt-problem");

        // The preview: the card, the clues in their new order, the map without a click to place anything.
        b.Navigate().GoToUrl(Url("auth.php"));
        Submit(b, b.FindElement(By.LinkText(hunt)));
        Submit(b, b.FindElement(By.Id("preview")));
        Assert.StartsWith("Location 1/3: Oak", b.FindElement(By.CssSelector("#preview-clue0 h3")).Text, StringComparison.Ordinal);
        Shot(b, "hunt-preview");

        b.Navigate().GoToUrl(Url("auth.php"));
        Submit(b, b.FindElement(By.XPath($"//tr[td/a[text()='{hunt}']]//button[text()='Publish']")));
        Shot(b, "hunts");
        // A phone's width: nothing may stick out sideways.
        b.Manage().Window.Size = new System.Drawing.Size(400, 900);
        Assert.True(Convert.ToInt64(b.ExecuteScript("return document.documentElement.scrollWidth"), CultureInfo.InvariantCulture) <= 400);
        Shot(b, "hunts-phone", 400);
        b.Manage().Window.Size = new System.Drawing.Size(1000, 1300);
        var listed = (await player.FindAsync("normal")).Split('|').Select(r => r.Split('^')).Single(f => f[2] == hunt);
        Assert.Equal("3", listed[11]);

        // The same account as a merchant: a business and a coupon with a picture.
        await fx.SetAsync(name, "`merchantStatus` = 'merchant'");
        b.Navigate().GoToUrl(Url("business.php"));
        Type(b, "businessName", "The Salty Biscuit");
        Type(b, "address", "4 Quay Street");
        Type(b, "latitude", "40.2505");
        Type(b, "longitude", "-111.6605");
        Submit(b, b.FindElement(By.XPath("//button[text()='Save business']")));
        var picture = Path.Combine(fx.DataDir, "biscuit.png");
        using (var bmp = new SKBitmap(120, 80))
        {
            bmp.Erase(SKColors.Goldenrod);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            await File.WriteAllBytesAsync(picture, data.ToArray());
        }
        Type(b, "couponText", "A free biscuit with any grog");
        Type(b, "poe", "15");
        b.FindElement(By.Id("startDate")).SendKeys("01012026");
        b.FindElement(By.Id("endDate")).SendKeys("12312027");
        b.FindElement(By.Id("picture")).SendKeys(picture);
        Submit(b, b.FindElement(By.XPath("//button[text()='Add coupon']")));
        var img = b.FindElement(By.CssSelector("img.coupon"));
        Assert.True(Convert.ToBoolean(b.ExecuteScript("return arguments[0].complete && arguments[0].naturalWidth === 120", img), CultureInfo.InvariantCulture));
        Shot(b, "business");
        // The coupon edited to show at hunt clues at the business.
        Submit(b, b.FindElement(By.LinkText("Edit")));
        Shot(b, "coupon-edit");
        b.FindElement(By.Id("featured")).Click();
        Type(b, "poe", "20");
        Submit(b, b.FindElement(By.XPath("//button[text()='Save coupon']")));
        Assert.Contains("shown at clues", b.FindElement(By.CssSelector("tr[id^=coupon-]")).Text, StringComparison.Ordinal);
        Assert.Matches(@"^\d{5}$", b.FindElement(By.Id("one-time-code")).Text);

        // And as an operator: the crucial news the game shows at its next start.
        Assert.True(await OperatorAccounts.SetAsync(fx.Db, add: true, name));
        b.Navigate().GoToUrl(Url("adminLogin.php"));
        var news = "Fog in the bay " + ServerFixture.UniqueName("n");
        Type(b, "key-crucialNews", news);
        Submit(b, b.FindElement(By.XPath("//textarea[@id='key-crucialNews']/following-sibling::button")));
        Assert.Contains(news, b.FindElement(By.Id("key-crucialNews")).GetAttribute("value"), StringComparison.Ordinal);
        Shot(b, "office");

        // The live event's page and the puzzle pictures, a picture uploaded as an operator would.
        b.Navigate().GoToUrl(Url("event.php"));
        Type(b, "clue-text", "Under the third plank of the pier");
        b.FindElement(By.Id("clue-date")).SendKeys("01012026");
        Submit(b, b.FindElement(By.XPath("//button[text()='Add the clue']")));
        Assert.Contains("Under the third plank of the pier", b.FindElement(By.Id("event-clues")).Text, StringComparison.Ordinal);
        Shot(b, "event");
        b.Navigate().GoToUrl(Url("puzzles.php"));
        var rows = b.FindElements(By.CssSelector("#puzzles tr")).Count;
        b.FindElement(By.Id("puzzle-picture")).SendKeys(picture);
        Submit(b, b.FindElement(By.XPath("//button[text()='Upload']")));
        Assert.Equal(rows + 1, b.FindElements(By.CssSelector("#puzzles tr")).Count);
        var last = b.FindElement(By.CssSelector("#puzzles tr:last-child img.jigsaw"));
        Assert.True(Convert.ToBoolean(b.ExecuteScript("return arguments[0].complete && arguments[0].naturalWidth === 1600", last), CultureInfo.InvariantCulture));
        Shot(b, "puzzles");
        var (_, crucial) = await player.SelectAsync(Contract.Templates.CoreTemplates.KeyServerVariable.Compose(("key", "crucialNews")));
        Assert.Equal(news, crucial);

        Submit(b, b.FindElement(By.XPath("//button[starts-with(text(),'Sign out')]")));
        Assert.Contains("You have signed out", b.PageSource, StringComparison.Ordinal);
    }

    public void Dispose() => browser?.Quit();
}
