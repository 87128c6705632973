namespace Morva.Ui.Framework;

/// <summary>Something whose current session can be ended.</summary>
public interface ICanEndSession
{
    void EndSession();
}
