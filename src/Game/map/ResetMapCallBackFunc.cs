namespace Game;

/// <summary>Called with no arguments when the area map has committed a new map.</summary>
public delegate void ResetMapCallBackFunc();
