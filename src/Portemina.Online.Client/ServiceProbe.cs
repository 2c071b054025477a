using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>Tells whether an online service answers at an address (used before hosting one inside the game).</summary>
public static class ServiceProbe
{
    public static async Task<bool> IsAnsweringAsync(Uri serverUrl, TimeSpan timeout, CancellationToken ct = default)
    {
        using var http = new HttpClient { BaseAddress = serverUrl, Timeout = timeout };
        try
        {
            using var response = await http.GetAsync(RecordsPaths.Health, ct);
            return response.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return false;
        }
    }
}
