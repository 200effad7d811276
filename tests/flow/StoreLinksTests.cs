using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Flow;

public class StoreLinksTests
{
    /// <summary>
    /// A path is cut off and the value still accepted, whereas another scheme, user details or a
    /// query cause the whole value to be dropped for the default.
    /// </summary>
    [Theory]
    [InlineData(null, "https://play.google.com/")]
    [InlineData("https://store.example", "https://store.example/")]
    [InlineData("https://store.example/deep/path", "https://store.example/")]
    [InlineData("http://store.example", "https://play.google.com/")]
    [InlineData("file:///etc/passwd", "https://play.google.com/")]
    [InlineData("https://user:pw@store.example", "https://play.google.com/")]
    [InlineData("https://store.example/?id=evil", "https://play.google.com/")]
    [InlineData("javascript:alert(1)", "https://play.google.com/")]
    public void The_base_address_setting_accepts_only_an_https_origin(string? configured, string expected)
    {
        var sink = new MemoryLogSink();
        // The setting is read through a function, so the test needs no real environment variable;
        // any other name yields null.
        var uri = StoreLinks.BaseAddress(k => k == StoreLinks.BaseAddressVariable ? configured : null, new DebugLog(sink));
        Assert.Equal(expected, uri.AbsoluteUri);
        // A rejected value logs one line; an unset or accepted one logs none.
        Assert.Equal(configured == null || expected != "https://play.google.com/" ? 0 : 1, sink.Lines.Count);
    }

    [Fact]
    public void Links_keep_the_fixed_path_and_escape_the_id()
    {
        var b = new Uri("https://store.example");
        Assert.Equal("https://store.example/store/apps/developer?id=Ridgeline%20Games", StoreLinks.Build(b, StoreLinks.DeveloperPath, StoreLinks.DeveloperName).AbsoluteUri);
        // Escaping &, = and / keeps the id a single query value: it can add neither a parameter
        // nor a path segment. Dots need no escaping and stay.
        Assert.Equal("https://store.example/store/apps/details?id=a%26b%3Dc%2F..%2Fx", StoreLinks.Build(b, StoreLinks.DetailsPath, "a&b=c/../x").AbsoluteUri);
    }

    [Fact]
    public void Only_https_addresses_reach_the_system()
    {
        var e = new Engine();
        var opened = new List<Uri>();
        // A list takes the place of the system call, so nothing is really opened and refused
        // addresses can be seen to be missing.
        e.App.Opener = opened.Add;
        Assert.False(e.App.OpenUrl(new Uri("file:///etc/passwd")));
        Assert.False(e.App.OpenUrl(new Uri("http://example.com")));
        Assert.True(e.App.OpenUrl(new Uri("https://example.com/store/apps/details?id=x")));
        Assert.Single(opened);
    }

    [Theory]
    [InlineData("none")]   // no browser in this run at all
    [InlineData("throws")] // the opener could not be started
    [InlineData("later")]  // it started, and then said no browser took the address
    public void A_store_link_no_browser_could_open_says_so_on_screen_with_the_address(string how)
    {
        var host = new HeadlessHost();
        host.Engine.RegisterScene("MainMenu", MainMenuScreen.Build);
        host.Engine.LoadSceneNow("MainMenu");
        host.Run(2);
        var app = host.Engine.App;
        app.Opener = how switch
        {
            "throws" => _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found"),
            "later" => a => System.Threading.Tasks.Task.Run(() => app.ReportOpenFailed(a, "xdg-open exited with code 3")).Wait(),
            _ => null,
        };
        Assert.Empty(host.Engine.Ui.Notices.Current);
        Assert.True(host.Engine.Ui.ClickButton("MoreGames"));
        host.Run(2);
        string notice = Assert.Single(host.Engine.Ui.Notices.Current);
        Assert.StartsWith("No browser could be opened. The page is https://", notice, StringComparison.Ordinal);
        Assert.Contains(StoreLinks.DeveloperPath, notice, StringComparison.Ordinal);
    }
}
