namespace Morva.Ui.Framework.Pooling;

/// <summary>Payload of a pooled object's return event.</summary>
public readonly struct OnPooledObjectReturn
{
    public OnPooledObjectReturn(IPooledObject subject)
    {
        Subject = subject;
    }

    public IPooledObject Subject { get; }
}
