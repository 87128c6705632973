namespace Morva.Data;

/// <summary>A push-message kind whose payload, under the data key <see cref="PayloadKey"/>, reads as a T.</summary>
public readonly record struct FcmUrl<T>(string UrlValue, string PayloadKey) : IFcmUrl;
