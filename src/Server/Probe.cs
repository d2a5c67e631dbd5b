namespace Zephra.Server;

/// <summary>
/// "zephra-server --probe URL": a health check for images that carry no HTTP client of their own. Exits 0 when the
/// address answers 2xx within five seconds, 1 otherwise, printing one line either way.
/// </summary>
public static class Probe
{
    public static async Task<int> Run(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Console.Error.WriteLine($"--probe: \"{url}\" is not an http or https address");
            return 2;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await http.GetAsync(uri);
            Console.WriteLine($"{uri}: {(int)answer.StatusCode}");
            return answer.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Console.WriteLine($"{uri}: {e.Message}");
            return 1;
        }
    }
}
