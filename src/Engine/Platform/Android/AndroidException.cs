namespace Engine;

/// <summary>A failure raised by the Android side (a missing class or method, an exception in Java).</summary>
public sealed class AndroidException(string message, Exception? inner = null) : Exception(message, inner);
