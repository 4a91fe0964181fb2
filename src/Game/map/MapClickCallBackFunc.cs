namespace Game;

/// <summary>A tap on the map that hit no object: the world x and z of the point under the pointer, as text.</summary>
public delegate void MapClickCallBackFunc(string x, string y);
