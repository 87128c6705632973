namespace Morva.Engine.Media;

/// <summary>Per-frame media work on the main thread (recorder feeds), run by <see cref="MediaModule"/>.</summary>
internal interface IMediaPump
{
    /// <summary>After late updates, before drawing.</summary>
    void LateFrame();
    /// <summary>After drawing (screen reads).</summary>
    void EndOfFrame();
}
