namespace Morva.Ui.Framework.Toolkit;

/// <summary>Something that has been running for a while (a hold, a recording).</summary>
public interface IHasTimeProgress
{
    TimeSpan TimeProgress { get; }
}
