namespace Morva.Engine.Rendering;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; live ones run out their lifetime.</summary>
    StopEmitting,
    StopEmittingAndClear,
}
