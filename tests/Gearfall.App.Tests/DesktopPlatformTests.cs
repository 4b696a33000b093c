/*
 * Checks which addresses the desktop platform hands to the system's opener, and how refusals and
 * failed launches are reported. The launcher is replaced by a recorder, so no browser starts and
 * the process description can be inspected.
 */
using System.Diagnostics;
using Gearfall.App;
using Gearfall.Engine;

namespace Gearfall.App.Tests;

public class DesktopPlatformTests
{
    private static (DesktopPlatform Platform, List<ProcessStartInfo> Started, EngineLog Log) Create(bool offline = false, bool launches = true)
    {
        var log = new EngineLog();
        var started = new List<ProcessStartInfo>();
        // Records each launch and answers with the chosen result; launches: false plays an opener
        // that did not start.
        var p = new DesktopPlatform(offline, log) { Launcher = info => { started.Add(info); return launches; } };
        return (p, started, log);
    }

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.gearfall&hl=en")]
    [InlineData("http://example.com/privacy")]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        var (p, started, _) = Create();
        Assert.True(p.OpenUrl(url));
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        // The address must arrive as a single list entry. The "&" in the first row would end a
        // command if a shell read the line.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// The rows cover other schemes, text that looks like an option or a shell command, and http
    /// with no host. Refusal means no launch at all as well as a false result.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.gearfall")]
    [InlineData("--help")]
    [InlineData("example.com; rm -rf ~")]
    [InlineData("http://")]
    [InlineData("")]
    public void Anything_else_is_refused_and_logged(string url)
    {
        var (p, started, log) = Create();
        Assert.False(p.OpenUrl(url));
        Assert.Empty(started);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open"));
    }

    [Fact]
    public void An_opener_that_does_not_start_is_reported_not_thrown()
    {
        var (p, _, log) = Create(launches: false);
        Assert.False(p.OpenUrl("https://example.com"));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Could not open https://example.com"));

        // A launcher can fail in two ways, by returning false or by throwing as Process.Start does
        // for a missing program. Both must end as false.
        var failing = new DesktopPlatform(false, log) { Launcher = _ => throw new System.ComponentModel.Win32Exception(2, "No such file") };
        Assert.False(failing.OpenUrl("https://example.com"));
    }

    [Fact]
    public void Offline_reports_no_network_and_quit_is_remembered()
    {
        var (p, _, _) = Create(offline: true);
        Assert.False(p.NetworkReachable);
        Assert.False(p.QuitRequested);
        p.Quit();
        Assert.True(p.QuitRequested);
    }
}
