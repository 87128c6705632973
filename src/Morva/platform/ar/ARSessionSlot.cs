using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>Which AR session an engine runs (one per app scene).</summary>
internal sealed class ARSessionSlot : EngineModule
{
    public ARSession? Session;
}
