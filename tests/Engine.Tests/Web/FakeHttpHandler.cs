using System.Net;

namespace Engine.Tests.Web;

/// <summary>Answers requests from a function; counts them and notes whether a caller gave up.</summary>
public sealed class FakeHttpHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
{
    public int Calls;
    public bool SawCancellation;

    public static FakeHttpHandler Returning(HttpStatusCode status, string body) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) }));

    /// <summary>Never answers; the request must time out.</summary>
    public static FakeHttpHandler Hanging() => new(async (_, ct) =>
    {
        await Task.Delay(Timeout.Infinite, ct);
        throw new InvalidOperationException("unreachable");
    });

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        Interlocked.Increment(ref Calls);
        try { return await respond(request, ct); }
        catch (OperationCanceledException) { SawCancellation = true; throw; }
    }
}
