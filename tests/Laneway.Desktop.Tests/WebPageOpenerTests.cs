namespace Laneway.Desktop.Tests;

public class WebPageOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("--help")]
    [InlineData("example.org/privacy")]
    [InlineData("http://")]
    [InlineData("")]
    public void Only_http_and_https_pages_are_opened(string url)
    {
        Assert.Null(WebPageOpener.StartInfoFor(url, out var refusal));
        Assert.Contains("only http and https", refusal, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://laneway.example.org/privacy", "https://laneway.example.org/privacy")]
    [InlineData("http://example.org/a b;rm -rf ~", "http://example.org/a%20b;rm%20-rf%20~")]
    public void A_page_goes_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        var start = WebPageOpener.StartInfoFor(url, out var refusal);

        Assert.NotNull(start);
        Assert.Null(refusal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
            Assert.Equal([argument], start.ArgumentList);
        }
    }
}
