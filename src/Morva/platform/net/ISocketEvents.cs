using Morva.Foundation;

namespace Morva.Platforms;

/// <summary>
/// Named events that arrive on the app's live channel, as objects of text members. The push stand-in takes its
/// pushes from here; the app's socket service offers it.
/// </summary>
public interface ISocketEvents
{
    /// <summary>A handler for an event whose first argument is an object of text members.</summary>
    CancelToken RegisterMap(string eventName, Action<Dictionary<string, string>> handleResponse);
}
