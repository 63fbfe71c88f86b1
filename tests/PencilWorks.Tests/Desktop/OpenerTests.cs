/*
 * Checks how a link becomes a process start: OpenerCommand returns a ProcessStartInfo for the
 * market and https links and null for the others tried, and Open reports a failed start through
 * its callback.
 */
namespace PencilWorks.Tests.Desktop;

public class OpenerTests
{
    [Theory]
    [InlineData("market://details?id=org.pencilworks.game")]
    [InlineData("market://details?id=a%20b%26c%3Dd%23e")]
    [InlineData("market://details?id=")]
    [InlineData("https://example.org/a b?q=1;rm -rf /")]
    public void The_link_goes_to_the_opener_exactly_as_built_as_its_one_argument(string uri)
    {
        var psi = DesktopPlatform.OpenerCommand(uri, "xdg-open");
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // Each entry of ArgumentList is passed on as one argument, so the space and the semicolon
        // in the https case cannot split the link. Arguments has to stay empty, as Process.Start
        // refuses a start info that fills both.
        Assert.Equal(new[] { uri }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("details?id=x")]
    [InlineData("")]
    public void Anything_but_store_and_web_links_is_refused(string uri) =>
        Assert.Null(DesktopPlatform.OpenerCommand(uri, "xdg-open"));

    [Fact]
    public void A_missing_opener_is_reported_as_a_link_that_could_not_open()
    {
        // a platform whose opener is not there at all says so, once, instead of throwing
        var reasons = new List<string>();
        var psi = DesktopPlatform.OpenerCommand("market://details?id=x", "/nonexistent/pencilworks-opener")!;
        Assert.NotNull(psi);
        DesktopPlatform.Open(psi, reasons.Add);
        Assert.Single(reasons);
    }
}
