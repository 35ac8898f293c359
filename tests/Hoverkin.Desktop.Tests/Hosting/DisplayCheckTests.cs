/*
 * Checks that an X11 display name is refused when it is blank, malformed or has no local socket,
 * with a one-line reason.
 */
using Hoverkin.Desktop.Hosting;

namespace Hoverkin.Desktop.Tests.Hosting;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, "", false)]
    [InlineData("", "", false)]
    [InlineData("   ", "", false)]
    [InlineData(":0", "/tmp/.X11-unix/X0", true)]
    [InlineData(":0", "/tmp/.X11-unix/X1", false)]
    [InlineData(":12.0", "/tmp/.X11-unix/X12", true)]
    [InlineData("unix:3", "/tmp/.X11-unix/X3", true)]
    [InlineData("localhost:10.0", "", true)]
    [InlineData("no-colon", "", false)]
    [InlineData(":abc", "", false)]
    [InlineData(":", "", false)]
    public void RefusesOnlyDisplaysThatCannotExist(string? display, string existingSocket, bool usable)
    {
        // The predicate replaces the file system, so one socket path at most exists.
        // "localhost:10.0" passes without a socket because it names a host, and ":12.0" drops its
        // screen number to look for X12.
        string? problem = DisplayCheck.FindX11Problem(display, path => path == existingSocket);

        Assert.Equal(usable, problem == null);
        if (problem != null)
        {
            Assert.StartsWith("No display", problem);
            Assert.DoesNotContain('\n', problem);
        }
    }
}
