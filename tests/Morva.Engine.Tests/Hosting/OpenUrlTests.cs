/*
 * Checks that each opened address is recorded whether or not an opener is set, and that an
 * exception from the opener ends in the log and does not reach the caller.
 */
using Morva.Engine.Hosting;

namespace Morva.Engine.Tests.Hosting;

[Collection("Engine")]
public class OpenUrlTests
{
    [Fact]
    public void Opened_addresses_are_recorded_in_order_and_handed_to_the_opener_whose_failure_is_only_logged()
    {
        using var host = new HeadlessHost();
        var handed = new List<string>();
        // No opener is set yet, so this address is recorded but missing from the handed list.
        Application.OpenURL("https://example.org/a");
        host.Context.Application.UrlOpener = url =>
        {
            handed.Add(url);
            throw new InvalidOperationException("no browser");
        };
        Application.OpenURL("http://example.org/b");

        Assert.Equal(["https://example.org/a", "http://example.org/b"], host.Context.Application.OpenedUrls);
        Assert.Equal(["http://example.org/b"], handed);
        Assert.True(host.Log.Contains("could not open 'http://example.org/b': no browser"));
    }
}
