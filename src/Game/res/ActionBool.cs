namespace Game;

/// <summary>A change of focus (true: gained) or of pause (true: paused).</summary>
public delegate void ActionBool(bool bOK);
