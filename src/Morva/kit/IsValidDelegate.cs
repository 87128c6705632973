using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>True when the object qualifies (creature filters, the nearest-object search).</summary>
public delegate bool IsValidDelegate(SceneObject obj);
