namespace Morva.Platforms;

/// <summary>The answer of a request, on the main thread: the request as sent and the reply, or null when the transport failed.</summary>
public delegate void OnHttpRequestFinished(HttpCall request, HttpReply? response);
