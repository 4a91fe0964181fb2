using Engine;

namespace Game;

/// <summary>A text input that types through the WeChat container's keyboard; off that container it carries nothing.</summary>
public sealed class TextInputEx_WeChat : Component
{
}
