using Morva.Engine.Scenes;

namespace Morva.Device;

/// <summary>The Android side's listener object; it has no behaviour of its own.</summary>
public sealed class AndroidListener : SceneComponent;
