namespace Morva.Server;

/// <summary>The map's live pins, and the first pull of clusters after sign-in.</summary>
public interface IMapSocketListener : IDisposable
{
    /// <summary>The first cluster pull of the signed-in user has finished.</summary>
    bool Initilized { get; set; }
}
