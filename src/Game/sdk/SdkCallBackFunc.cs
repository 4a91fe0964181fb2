namespace Game;

/// <summary>Receives every SDK result as the JSON text of {"sdkMsg": ..., "data": ...}.</summary>
public delegate void SdkCallBackFunc(string jsonData);
