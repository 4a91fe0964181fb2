namespace Game.Tests;

/// <summary>Window tests need an X display; without one they fail with the command that provides it.</summary>
public static class WindowTestGuard
{
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a window and needs an X display. Run the tests under a virtual one: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Game.Tests");
    }
}
