using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Rating POPs: the like button, and the flag as inappropriate.</summary>
public interface IVertexRateService
{
    void FlagVertexAsInappropriate(VertexModel vertex, FailableRequest request);

    /// <summary>Sends the POP's like state as it is before the tap is applied ("True" when it was liked).</summary>
    void LikeVertex(VertexModel vertex, FailableRequest request);
}
