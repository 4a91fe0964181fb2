namespace Game;

/// <summary>
/// The hosting page's own input box, shown over the game so that the player can type Chinese
/// text, which the page sends to the scene object named <c>targetName</c>. Off the web there
/// is no page and nothing shows. Not for scripts.
/// </summary>
public static class ChineseInputWebGL
{
    public static void InputShow(string targetName, string InputID, string text, string fontsize, string indexStr, string inputRectStr, bool isMultiLine) { }

    public static void InputHide() { }
}
