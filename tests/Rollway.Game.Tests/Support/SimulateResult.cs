using System.Text.Json.Nodes;

namespace Rollway.Game.Tests.Support;

/// <summary>What a <c>rollway simulate</c> run printed, with the parts the level tests read.</summary>
public sealed class SimulateResult(JsonObject summary)
{
    public JsonObject Summary { get; } = summary;

    /// <summary>The scenes entered, in order: build index, name and run time.</summary>
    public IReadOnlyList<(int Index, string Name, double Time)> Scenes =>
        Summary["scenes"]!.AsArray().Select(s => ((int)s!["index"]!, (string)s["name"]!, (double)s["time"]!)).ToList();

    public IReadOnlyList<string> Errors =>
        Summary["log"]!.AsArray().Where(l => (string)l!["level"]! == "error").Select(l => (string)l!["text"]!).ToList();

    public int? StoredInt(string key) => Summary["store"]?[key] is { } entry && (string)entry["type"]! == "int" ? (int)entry["value"]! : null;

    public override string ToString() =>
        string.Join(", ", Scenes.Select(s => $"{s.Name} (index {s.Index}) at {s.Time:0.00} s")) + $"; ball {Summary["player"]?["position"]?.ToJsonString()}";
}
