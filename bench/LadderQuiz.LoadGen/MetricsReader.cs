using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LadderQuiz.LoadGen;

/// <summary>Reads a node's /metrics (and resets them where the node allows it), stamped with when each read returned.</summary>
public sealed class MetricsReader
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Uri _metrics;
    private readonly Uri _reset;

    public MetricsReader(string server)
    {
        var root = new Uri(server.TrimEnd('/') + "/");
        _metrics = new Uri(root, "metrics");
        _reset = new Uri(root, "metrics/reset");
    }

    public async Task ResetAsync()
    {
        using var response = await _http.PostAsync(_reset, content: null);
        response.EnsureSuccessStatusCode();
    }

    public async Task<Snapshot> ReadAsync()
    {
        var text = await _http.GetStringAsync(_metrics);
        var at = Stopwatch.GetElapsedTime(0);
        return new Snapshot(JsonDocument.Parse(text).RootElement.Clone(), at);
    }

    /// <summary>One read of the counters; <see cref="At"/> is a monotonic time, only differences mean anything.</summary>
    public sealed record Snapshot(JsonElement Root, TimeSpan At)
    {
        public long Long(params string[] path) => (long)Double(path);

        public double Double(params string[] path)
        {
            var element = Root;
            foreach (var name in path)
            {
                element = element.GetProperty(name);
            }

            return element.ValueKind == JsonValueKind.Number ? element.GetDouble() : double.Parse(element.GetString() ?? "0", CultureInfo.InvariantCulture);
        }
    }
}
