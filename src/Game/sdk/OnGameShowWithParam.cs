namespace Game;

/// <summary>The DouYin container's show event, with its parameters as JSON text.</summary>
public delegate void OnGameShowWithParam(string jsonStr);
