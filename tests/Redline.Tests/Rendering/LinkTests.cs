/*
 * Checks which links LinkOpener accepts, how it would start the process that opens them, and the
 * facts Application reads from an assembly. Resolve turns a link into the address to open, or into
 * null when it is refused. StartInfo only describes the process, and no test starts it, so running
 * these opens no browser.
 */
using Redline.Engine;

namespace Redline.Tests.Rendering;

public class LinkTests
{
    [Theory]
    [InlineData("https://example.com/redline", "https://example.com/redline")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("market://details?id=com.redline.motorbike", LinkOpener.StoreWebPage + "details?id=com.redline.motorbike")]
    [InlineData("market://dev?id=Redline+Studio", LinkOpener.StoreWebPage + "dev?id=Redline+Studio")]
    public void Web_and_store_links_pass_and_store_links_become_the_web_store_page(string link, string opened) =>
        Assert.Equal(opened, LinkOpener.Resolve(link));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com")]
    [InlineData("example.com")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\n--flag")]
    [InlineData("market://details")]
    [InlineData("market://../x?id=1")]
    [InlineData("-https://example.com")]
    public void Everything_else_is_refused(string? link) => Assert.Null(LinkOpener.Resolve(link));

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        var info = LinkOpener.StartInfo("https://example.com/a;b&c");
        Assert.False(info.UseShellExecute);
        Assert.Equal("https://example.com/a;b&c", info.ArgumentList[^1]);
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "cmd.exe" });
    }

    [Fact]
    public void Application_facts_come_from_the_build()
    {
        // ReadFrom fills the static properties checked below, so it has to run first.
        Application.ReadFrom(typeof(Redline.WindowRunner).Assembly);
        Assert.Equal("Redline", Application.ProductName);
        Assert.Matches(@"^\d+\.\d+$", Application.Version);
        Assert.False(string.IsNullOrEmpty(Application.Identifier));
    }
}
