namespace Morva.Server;

/// <summary>Friend requests, friendships, online states and pictures from the live channel into the profiles.</summary>
public interface IProfileSocketListener : IDisposable
{
}
