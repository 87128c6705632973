using Morva.Data;

namespace Morva.Server;

/// <summary>The base URL of each server target; every one ends with "/".</summary>
public interface IAppServerDirectory
{
    string GetAppUrl(ServerTarget server);
}
