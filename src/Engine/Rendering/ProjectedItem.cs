namespace Engine;

/// <summary>A projector falling on one item of a camera's <see cref="DrawList"/>.</summary>
public readonly record struct ProjectedItem(Projector Projector, int Item);
