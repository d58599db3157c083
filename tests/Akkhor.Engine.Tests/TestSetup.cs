using System.Runtime.CompilerServices;
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Tests;

internal static class TestSetup
{
    // Tests that set no folder of their own must not write into the real player's data folder.
    [ModuleInitializer]
    internal static void UseScratchDataFolder() =>
        UserData.DefaultFolder = Path.Combine(Path.GetTempPath(), "akkhor-engine-tests");
}
