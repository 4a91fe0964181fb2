using Engine;

namespace Game;

/// <summary>A tap on the map that hit objects: the world x and z of the point under the pointer, as text, and the hits nearest first.</summary>
public delegate void MapClickObjsCallBackFunc(string x, string y, RaycastHit[] hits);
