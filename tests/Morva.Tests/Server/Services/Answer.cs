using Morva.Foundation;

namespace Morva.Tests.Server.Services;

/// <summary>Collects the answers of one request: how many came, and the last value or failure.</summary>
internal sealed class Answer<T>
{
    public Answer() => Request = new FailableRequest<T>(v => { Value = v; Count++; }, f => { Failure = f; Count++; });

    public FailableRequest<T> Request { get; }
    public int Count { get; private set; }
    public T? Value { get; private set; }
    public RequestFailure? Failure { get; private set; }
    public bool Done => Count > 0;

    /// <summary>The value; fails the test with the failure's text when the answer was a failure.</summary>
    public T Ok()
    {
        Assert.True(Failure is null, "failed: '" + Failure?.LocalizedMessage + "'");
        return Value!;
    }

    public string Failed()
    {
        Assert.True(Failure is not null, "succeeded where a failure was expected");
        return Failure!.LocalizedMessage ?? "";
    }
}

/// <summary>Collects the answers of one request without a value.</summary>
internal sealed class Answer
{
    public Answer() => Request = new FailableRequest(() => Count++, f => { Failure = f; Count++; });

    public FailableRequest Request { get; }
    public int Count { get; private set; }
    public RequestFailure? Failure { get; private set; }
    public bool Done => Count > 0;

    public void Ok() => Assert.True(Failure is null, "failed: '" + Failure?.LocalizedMessage + "'");

    public string Failed()
    {
        Assert.True(Failure is not null, "succeeded where a failure was expected");
        return Failure!.LocalizedMessage ?? "";
    }
}
