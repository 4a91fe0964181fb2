namespace Game;

/// <summary>Multisampling of a shadow texture; the value is the number of samples per texel.</summary>
public enum AntiAliasing
{
    None = 1,
    Samples2 = 2,
    Samples4 = 4,
    Samples8 = 8,
}
