using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace FireDrill.Records;

/// <summary>
/// Sends the statements a store keeps to the LRS, each with PUT under its own id (so a resend of a
/// statement the LRS already has changes nothing), and marks those the LRS took. Whatever is not
/// taken (refused, unreachable, too slow) stays in the store for the next time.
/// </summary>
public sealed class XapiClient(XapiSettings settings, TimeSpan timeout) : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = timeout };

    /// <summary>
    /// Sends what waits for this sender (claimed in the store, so another sender of the same store
    /// does not send it too); returns how many were taken and how many still wait, with the first reason.
    /// </summary>
    public async Task<(int Sent, int Waiting, string? Reason)> SendPendingAsync(SessionStore store, CancellationToken cancel = default)
    {
        var (claim, pending) = store.ClaimPendingStatements();
        var sent = new List<Guid>();
        string? reason = null;
        try
        {
            await SendAsync(pending, sent, r => reason = r, cancel).ConfigureAwait(false);
        }
        finally
        {
            // What went is marked; the rest waits again, for any sender, also when this send was cut short.
            store.MarkSent(sent);
            store.Release(claim, pending.Select(p => p.Id).Except(sent));
        }
        return (sent.Count, pending.Count - sent.Count, reason);
    }

    /// <summary>PUTs the statements in order until the LRS takes one not; <paramref name="sent"/> gets the ids it took.</summary>
    private async Task SendAsync(IReadOnlyList<(Guid Id, string Body)> pending, List<Guid> sent, Action<string> refused, CancellationToken cancel)
    {
        string? reason = null;
        foreach (var (id, body) in pending)
        {
            try
            {
                using var response = await PutAsync(id, body, cancel).ConfigureAwait(false);
                // 409: the LRS already holds a statement of this id, which can only be this one.
                if (response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.Conflict)
                {
                    sent.Add(id);
                    continue;
                }
                reason = $"the LRS answered {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            catch (HttpRequestException ex)
            {
                reason = $"the LRS cannot be reached ({ex.Message})";
            }
            catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
            {
                reason = $"the LRS did not answer within {_http.Timeout.TotalSeconds:0} s";
            }
            // One refusal is enough to know: the rest wait for the next time too.
            refused(reason);
            break;
        }
    }

    /// <summary>
    /// One PUT, tried a second time when the connection fails before an answer: a kept-alive
    /// connection the server has just closed fails that way, and a PUT of the same statement twice
    /// is one statement.
    /// </summary>
    private async Task<HttpResponseMessage> PutAsync(Guid id, string body, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(settings.Endpoint, $"statements?statementId={id:D}"))
                {
                    Content = new StringContent(body, Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("X-Experience-API-Version", XapiStatements.Version);
                if (settings.Username is { } user)
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
                        Convert.ToBase64String(Encoding.UTF8.GetBytes($"{user}:{settings.Password}")));
                }
                return await _http.SendAsync(request, cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException) when (attempt == 1)
            {
            }
        }
    }

    public void Dispose() => _http.Dispose();
}
