namespace Engine;

/// <summary>The bones that move one vertex of a skinned mesh, by index into its bones, and how much each counts (the weights add up to 1).</summary>
public readonly record struct BoneWeights(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);
