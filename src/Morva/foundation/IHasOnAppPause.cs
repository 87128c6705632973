namespace Morva.Foundation;

/// <summary>A system with a lifecycle call driven by the installer.</summary>
public interface IHasOnAppPause
{
    /// <summary>Called when the app is paused (true) or resumed (false).</summary>
    void OnAppPauseChange(bool isPause);
}
