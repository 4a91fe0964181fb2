namespace Engine;

/// <summary>One state of an <see cref="Animator"/>: a name, the clip it plays, and how.</summary>
public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>The clip's name among the animator's clips; the state's own name when empty.</summary>
    public string Clip = "";

    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float Speed = 1f;

    /// <summary>Whether the state starts over at the clip's end; null goes by the clip.</summary>
    public bool? Loop;
}
