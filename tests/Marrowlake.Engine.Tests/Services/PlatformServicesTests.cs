/*
 * Tests for the desktop services reached through the static Platform class: opening addresses,
 * sharing, toasts and the version name. The constructor puts a recording launcher into the host's
 * app before each test, so an address that would be opened is only noted down. Toast times are
 * checked by advancing the host's clock.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Testing;

namespace Marrowlake.Engine.Tests.Services;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingLauncher _launcher = new();

    public PlatformServicesTests() => _host.App.SetService<IProcessLauncher>(_launcher);
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("file:///home/player/.ssh/id_rsa", false)]
    [InlineData("https://example.org/a; rm -rf ~", false)]
    [InlineData("$(reboot)", false)]
    public void The_opener_hands_only_web_addresses_to_the_desktop_as_one_argument(string address, bool opened)
    {
        Assert.Equal(opened, Platform.Opener.Open(address));
        if (!opened) { Assert.Empty(_launcher.Launched); return; }
        var (program, args) = Assert.Single(_launcher.Launched);
        Assert.Equal(AddressOpener.CommandFor(address).Program, program);
        // The whole address must arrive unchanged as a single argument, not cut up or joined with
        // other text.
        Assert.Equal(new[] { address }, args);
    }

    [Fact]
    public void A_bare_app_launches_nothing_and_is_offline()
    {
        // Platform now answers for this newer host, which has not been given the recording
        // launcher, so even a web address that the test above opens is refused.
        using var bare = new HeadlessHost();
        Assert.False(Platform.Opener.Open("https://example.org/"));
        Assert.False(Platform.Network.IsReachable);
    }

    [Fact]
    public void Sharing_copies_the_text_and_shows_a_toast_that_goes_after_two_seconds()
    {
        Assert.True(Platform.Share.Share("Marrowlake", "play this"));
        Assert.Equal("play this", ((MemoryClipboard)Platform.Clipboard).Text);
        Assert.Equal(ShareSheet.CopiedToast, Platform.Toasts.Current);
        // The two advances reach 1.9 s and 2.1 s, one on each side of the two-second life.
        _host.Advance(1.9);
        Assert.NotNull(Platform.Toasts.Current);
        _host.Advance(0.2);
        Assert.Null(Platform.Toasts.Current);
    }

    [Fact]
    public void A_new_toast_replaces_the_one_on_screen()
    {
        Platform.Toasts.Show("first");
        _host.Advance(1.5);
        Platform.Toasts.Show("second");
        // Three seconds have passed in all, but the second toast is only 1.5 s old. If the first
        // one's end at 2 s were still pending, it would take the second toast away.
        _host.Advance(1.5);
        Assert.Equal("second", Platform.Toasts.Current);
        Assert.Equal(new[] { "first", "second" }, Platform.Toasts.History);
    }

    [Fact]
    public void The_version_name_drops_build_metadata()
        => Assert.DoesNotContain("+", DesktopDeviceFacts.VersionOf(typeof(Platform).Assembly));
}
