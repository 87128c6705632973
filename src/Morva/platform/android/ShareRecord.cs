namespace Morva.Platforms;

/// <summary>One share to another app: the copy placed in the share-out folder and the caption file beside it.</summary>
public sealed record ShareRecord(string MediaType, string SharedFile, string TextFile, string ShareText, string Subject);
