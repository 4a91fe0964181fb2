namespace Engine;

public static partial class Application
{
    /// <summary>
    /// The full address of the web page the game runs in, query included, as the platform opened
    /// it; "" when it runs in no page. The desktop program takes it from its settings.
    /// </summary>
    public static string PageAddress { get; set; } = "";

    [ProcessReset]
    internal static void ResetPageAddress() => PageAddress = "";
}
