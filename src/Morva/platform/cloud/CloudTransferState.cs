namespace Morva.Platforms;

/// <summary>
/// The progress of one store transfer. The store updates the same object for the whole transfer, so a
/// listener can tell transfers apart by the object. Its values may be written from a worker thread.
/// </summary>
public sealed class CloudTransferState
{
    private long _bytesTransferred;
    private long _totalByteCount = -1;

    public long BytesTransferred => Interlocked.Read(ref _bytesTransferred);

    /// <summary>The transfer's size in bytes; -1 while it is unknown.</summary>
    public long TotalByteCount => Interlocked.Read(ref _totalByteCount);

    internal void SetTotal(long total) => Interlocked.Exchange(ref _totalByteCount, total);

    internal void SetTransferred(long transferred) => Interlocked.Exchange(ref _bytesTransferred, transferred);

    public override string ToString() => BytesTransferred + "/" + TotalByteCount;
}
