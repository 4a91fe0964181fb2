using Engine;

namespace Assets;

/// <summary>Makes an asset object of the requested type from the bytes of a bundle entry.</summary>
public delegate EngineObject AssetDecoder(byte[] bytes, string location, Type requestedType);
