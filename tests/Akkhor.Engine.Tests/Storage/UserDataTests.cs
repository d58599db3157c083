/*
 * Checks the order in which UserData picks its folder: one set for the flow with UserData.Use,
 * then the AKKHOR_DATA variable, then the platform default. The first is read through Folder, the
 * other two directly through PlatformFolder. The XDG rules are checked on Linux only.
 */
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Tests.Storage;

public class UserDataTests
{
    [Fact]
    public void The_folder_comes_from_the_flow_then_env_then_the_platform()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "nested", "data");
        using (UserData.Use(target))
        {
            Assert.Equal(target, UserData.Folder);
            Assert.True(Directory.Exists(target)); // made on first read
        }

        // Environment variables belong to the whole process, so both are saved here and put back
        // in the finally block even if a check fails. One that was unset is saved as null, and
        // setting null removes it again.
        var saved = (Environment.GetEnvironmentVariable("AKKHOR_DATA"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("AKKHOR_DATA", dir.File("env"));
            Assert.Equal(dir.File("env"), UserData.PlatformFolder());
            // Removing the variable lets the next rule take over; while it is set, it wins.
            Environment.SetEnvironmentVariable("AKKHOR_DATA", null);
            if (OperatingSystem.IsLinux())
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.File("xdg"));
                Assert.Equal(Path.Combine(dir.Path, "xdg", "akkhor"), UserData.PlatformFolder());
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                Assert.Equal(Path.Combine(home, ".local", "share", "akkhor"), UserData.PlatformFolder());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("AKKHOR_DATA", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }
}
