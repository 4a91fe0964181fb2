using Engine;

namespace Game;

/// <summary>A text input that types through the web page's input box; off the web it carries nothing.</summary>
public sealed class TextInputEx_WebGL : Component
{
}
